/*
 * Compares worlds that reach the same level by different routes: drawn or headless, built at once
 * or over frames, with collision made on a worker or collider by collider. Load gives the plain
 * route, and the staged tests start theirs from a routine on a persistent entity. Two results are
 * then reduced to comparable data, by Fingerprint for the exact contents or by Hits for what rays
 * meet. Two further tests cover the level list, whose map pictures are made only when read.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Tests.Content;

/// <summary>A world without a render device prepares a level as data only, and its colliders, markers and walkable grid match the drawn level's.</summary>
public sealed class LevelPreparationTests
{
    /// <summary>
    /// The headless flag is set before the content is registered and the scene loaded, because
    /// preparation reads it to decide whether meshes are made. The caller owns the harness and must
    /// dispose it.
    /// </summary>
    private static Harness Load(string scene, bool headless)
    {
        var h = new Harness(scene);
        h.World.Application.IsHeadless = headless;
        GameContent.Register(h.World);
        Assert.True(h.World.Scenes.Load(scene));
        h.Step();
        return h;
    }

    [Theory]
    [InlineData(LevelScenes.Sandbox)]
    [InlineData(LevelScenes.Arena)]
    public void Headless_preparation_builds_the_same_colliders_markers_and_grid_and_no_meshes(string scene)
    {
        // Both worlds stay alive side by side, so the comparison at the end reads two finished
        // levels under one set of rules.
        using var drawn = Load(scene, headless: false);
        using var headless = Load(scene, headless: true);

        Assert.Null(LevelScenes.PrepareFor(headless.World, scene).Meshes);
        Assert.Empty(headless.World.FindAll<MeshRenderer>(includeInactive: true));
        Assert.NotEmpty(drawn.World.FindAll<MeshRenderer>(includeInactive: true));
        Assert.NotEmpty(headless.World.FindAll<MeshCollider>());
        // The bytes are compared in order, so the two worlds must also create their objects in the
        // same order.
        Assert.Equal(Fingerprint(drawn.World), Fingerprint(headless.World));
    }

    /// <summary>
    /// Has no behaviour of its own: a routine needs a component to run on, and this is the smallest
    /// one.
    /// </summary>
    private sealed class Caller : Component;

    [Fact]
    public void A_level_built_over_frames_ends_as_one_built_at_once_and_shows_no_marker_before_it_is_whole()
    {
        using var once = Load(LevelScenes.Sandbox, headless: true);
        using var staged = new Harness("staged");
        staged.World.Application.IsHeadless = true;
        GameContent.Register(staged.World);
        // A budget this small is used up by any piece of work, so the build has to stop after each
        // piece and go on in the next frame.
        staged.World.Scenes.BuildBudget = 1e-9;
        var keeper = staged.World.CreateEntity("Keeper");
        // The entity must outlive the scene change that its own routine asks for.
        keeper.Persistent = true;
        keeper.AddComponent<Caller>().StartRoutine(LoadSandbox());

        var frames = 0;
        // The loaded check comes first, so frames counts exactly the steps taken. The limit of
        // 1000 ends the loop if the scene never loads, and the comparisons below then fail instead
        // of the test hanging.
        while (!staged.World.Scenes.IsLoaded(LevelScenes.Sandbox) && frames++ < 1000)
        {
            Assert.Empty(staged.World.FindAll<LevelMarker>());
            staged.Step();
        }
        // Load also takes one step after its scene is loaded, so both worlds are read at the same
        // stage.
        staged.Step();

        // The terrain and every collision piece each took a frame of their own.
        Assert.True(frames > LevelScenes.Solids(LevelScenes.Sandbox).Collision.Count, $"{frames} frames");
        Assert.Equal(Fingerprint(once.World), Fingerprint(staged.World));
        Assert.Empty(staged.Errors);

        // The first yield puts the request into a later resumption of the routine, so the load
        // begins from inside a running frame and not from the test's own call.
        System.Collections.IEnumerator LoadSandbox()
        {
            yield return null;
            staged.World.Scenes.Load(LevelScenes.Sandbox);
        }
    }

    [Fact]
    public void A_level_whose_collision_was_made_ahead_on_a_worker_is_hit_exactly_as_one_built_collider_by_collider()
    {
        // The dedicated server's way: prepared while the lobby waits, then built over frames.
        using var server = new Harness("prepared");
        server.World.Application.IsHeadless = true;
        GameContent.Register(server.World);
        server.World.Scenes.BuildBudget = 0.012;
        // Must come before the load request: the point is that the collision is already being made
        // when the scene asks for it.
        server.World.Scenes.PrepareAhead(LevelScenes.Sandbox);
        var keeper = server.World.CreateEntity("Keeper");
        keeper.Persistent = true;
        keeper.AddComponent<Caller>().StartRoutine(LoadSandbox());
        // The worker is given wall-clock time: a busy machine may run many empty frames before it is scheduled.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!server.World.Scenes.IsLoaded(LevelScenes.Sandbox) && clock.Elapsed < TimeSpan.FromSeconds(30)) server.Step();
        Assert.True(server.World.Scenes.IsLoaded(LevelScenes.Sandbox));

        using var plain = new Harness("plain");
        plain.World.Application.IsHeadless = true;
        // The reference skips scene loading and the prepared collision altogether and builds
        // straight from the same solids.
        plain.World.Build(() => LevelBuilder.Build(plain.World, LevelScenes.Solids(LevelScenes.Sandbox)));

        Assert.Equal(Hits(plain.World), Hits(server.World));
        Assert.Empty(server.Errors);

        System.Collections.IEnumerator LoadSandbox()
        {
            yield return null;
            server.World.Scenes.Load(LevelScenes.Sandbox);
        }
    }

    /// <summary>What rays down onto a grid over the level, and level with the ground along it, hit: the collider and the point.</summary>
    private static List<string> Hits(World world)
    {
        var physics = PhysicsSystem.Of(world);
        var half = LevelScenes.Solids(LevelScenes.Sandbox).Level.MinimapSize * 0.5f;
        var hits = new List<string>();
        // A step of 7.3 m shifts against edges laid out on whole metres, so the rays strike walls,
        // roofs and ground at varied offsets.
        for (var x = -half; x <= half; x += 7.3f)
            for (var z = -half; z <= half; z += 7.3f)
            {
                var down = physics.Raycast(new Vector3(x, 300f, z), -Vector3.UnitY, out var hit, 600f);
                // Three decimals compare the points to a millimetre, and the invariant format
                // keeps the text free of the machine's culture. A miss is written as a dash so
                // that it counts in the comparison too.
                hits.Add(down ? FormattableString.Invariant($"{hit.Entity!.Name} {hit.Point.X:0.000} {hit.Point.Y:0.000} {hit.Point.Z:0.000}") : "-");
                if (!down) continue;
                var across = physics.Raycast(hit.Point + new Vector3(0, 1.2f, 0), Vector3.Normalize(new Vector3(1, 0, 0.3f)), out var side, 40f);
                // The height is left out because this ray is level: it can only hit at the height
                // it started from.
                hits.Add(across ? FormattableString.Invariant($"{side.Entity!.Name} {side.Point.X:0.000} {side.Point.Z:0.000}") : "-");
            }
        return hits;
    }

    [Fact]
    public void Building_the_level_list_paints_no_map_until_a_picture_is_read()
    {
        using var h = new Harness("levels");
        GameContent.Register(h.World);
        var asked = new List<string>();
        var picture = new Texture(4, 4);

        // The callback stands in for the map painter and records each scene it is asked for, which
        // makes the moment of painting visible.
        var presets = GameContent.Levels(h.World, scene =>
        {
            asked.Add(scene);
            return picture;
        });

        Assert.NotEmpty(presets);
        // Has to be checked before the next assertion, because reading Minimap is what triggers
        // the callback.
        Assert.Empty(asked);
        Assert.Same(picture, presets[0].Minimap);
        // One read asks for one scene, so opening the first preset's picture does not paint the
        // others.
        Assert.Equal([presets[0].SceneName], asked);
    }

    [Fact]
    public void Every_preset_shows_its_levels_map_picture()
    {
        using var h = new Harness("levels");
        GameContent.Register(h.World);

        foreach (var preset in GameContent.Levels(h.World))
        {
            var level = LevelScenes.Solids(preset.SceneName).Level;
            // Same demands one shared texture, so asking for a scene's map again must return the
            // picture already made.
            Assert.Same(LevelScenes.Minimap(preset.SceneName), preset.Minimap);
            Assert.Equal(level.MinimapSize, preset.MinimapSize);
        }
    }

    /// <summary>Everything of a loaded level that physics, navigation and the match read, in creation order.</summary>
    private static byte[] Fingerprint(World world)
    {
        using var stream = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it before the bytes are
        // taken; ToArray still works on a closed MemoryStream.
        using (var w = new BinaryWriter(stream))
        {
            foreach (var t in world.FindAll<TerrainCollider>())
            {
                Write(w, t.Transform.Position);
                foreach (var height in t.Data!.Heights) w.Write(height);
            }
            foreach (var c in world.FindAll<MeshCollider>())
            {
                w.Write(c.Entity.Name);
                foreach (var p in c.Mesh!.Positions) Write(w, p);
                foreach (var i in c.Mesh.Indices) w.Write(i);
            }
            foreach (var m in world.FindAll<LevelMarker>())
            {
                w.Write(m.Entity.Name);
                w.Write((byte)m.Kind);
                w.Write(m.Grade);
                Write(w, m.Transform.Position);
                Write(w, m.Transform.LossyScale);
                // A turn about the vertical axis lives entirely in the Y and W parts of a
                // quaternion, so these two describe a marker's heading.
                w.Write(m.Transform.Rotation.Y);
                w.Write(m.Transform.Rotation.W);
            }
            var grid = world.GetSystem<NavigationSystem>()!.Grid!;
            w.Write(grid.Width);
            w.Write(grid.Depth);
            // Cells go in row by row after the width and depth, so grids of different shape cannot
            // produce the same bytes by chance.
            for (var z = 0; z < grid.Depth; z++)
                for (var x = 0; x < grid.Width; x++)
                    w.Write(grid.IsWalkable(x, z));
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the raw floats without rounding, so a difference in the last bit is enough to make
    /// two fingerprints unequal.
    /// </summary>
    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
