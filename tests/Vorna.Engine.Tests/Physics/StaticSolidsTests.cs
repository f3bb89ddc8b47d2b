/*
 * Checks bodies prepared by StaticSolids.Build against bodies that a world's own mesh colliders
 * build from the same meshes. Build comes first, Adopt hands the result to one world, and a
 * collider added afterwards can claim the ready body of its mesh if it stands at the origin.
 * Waiting tells how many bodies are still unclaimed, which is how the tests know whether a
 * collider took a ready body or built its own. Rays then show what can really be hit.
 */
using System.Numerics;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Physics;

/// <summary>Static meshes made into bodies on another thread and taken over by a world behave as if the world had built them.</summary>
public sealed class StaticSolidsTests
{
    /// <summary>Three rocks as level meshes: vertices in world space, placed at the origin.</summary>
    private static readonly Mesh[] Rocks = [Rock(new Vector3(0, 1, 0), 2f, "a"), Rock(new Vector3(6, 2, 1), 3f, "b"), Rock(new Vector3(-5, 1.5f, -4), 1.5f, "c")];

    /// <summary>
    /// Turns the vertices about the box's own middle first and shifts them afterwards, so the tilt
    /// does not move the rock off its centre. Position and tilt live in the vertices, which lets
    /// the entity keep an untouched transform.
    /// </summary>
    private static Mesh Rock(Vector3 centre, float size, string name)
    {
        var mesh = MeshGen.Box(new Vector3(size, size * 1.5f, size), name);
        mesh.Positions = mesh.Positions.Select(p => Vector3.Transform(p, Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f)) + centre).ToArray();
        return mesh;
    }

    /// <summary>
    /// Hands over the very Mesh objects that Build was given and leaves each entity at the origin,
    /// where the ready bodies belong. The mesh name becomes the entity name, which is what the ray
    /// results report.
    /// </summary>
    private static void AddRocks(PhysicsScene s, IEnumerable<Mesh> meshes)
    {
        foreach (var mesh in meshes) s.World.CreateEntity(mesh.Name).AddComponent<MeshCollider>().Mesh = mesh;
    }

    /// <summary>Down, sideways and slanted rays across the rocks, what each hits (or none).</summary>
    private static List<string> Probe(PhysicsScene s)
    {
        var seen = new List<string>();
        var ways = new[] { -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, -1, 0.5f)) };
        for (var x = -8f; x <= 8f; x += 0.7f)
            for (var z = -7f; z <= 5f; z += 0.9f)
                foreach (var way in ways)
                {
                    // Steps back 10 m along the ray, so it passes through the grid point at height
                    // 6. A ray pointing down starts at y = 16 and, being 30 m long, ends at y =
                    // -14.
                    var from = new Vector3(x, 6f, z) - way * 10f;
                    // Text with fixed decimals makes two worlds comparable line by line, points to
                    // a millimetre and normals to a hundredth. The invariant culture keeps the
                    // decimal sign the same on every machine.
                    seen.Add(s.System.Raycast(from, way, out var hit, 30f)
                        ? FormattableString.Invariant($"{hit.Entity!.Name} {hit.Point.X:0.000} {hit.Point.Y:0.000} {hit.Point.Z:0.000} {hit.Normal.X:0.00} {hit.Normal.Y:0.00} {hit.Normal.Z:0.00}")
                        : "-");
                }
        return seen;
    }

    [Fact]
    public async Task Ready_bodies_are_hit_exactly_as_bodies_built_in_the_world_and_survivors_move_over()
    {
        using var built = new PhysicsScene();
        AddRocks(built, Rocks);
        built.Step();

        var solids = await Task.Run(() => StaticSolids.Build(Rocks));
        using var adopted = new PhysicsScene();
        // In the world before the adoption, to show that Adopt leaves existing bodies alone. Its
        // underside at y = 19.5 is above the highest probe start, y = 16, so it cannot make the
        // two probe lists differ.
        var keeper = adopted.Box("Keeper", new Vector3(0, 20, 0), new Vector3(1, 1, 1));
        Assert.True(adopted.System.Adopt(solids));
        AddRocks(adopted, Rocks);
        adopted.Step();

        // Each ready body was claimed. Without this check the comparison below could pass with
        // colliders that had built their own bodies.
        Assert.Equal(0, solids.Waiting);
        // Two lists of nothing but misses would also be equal, so at least one ray has to hit.
        Assert.Contains(Probe(built), static h => h != "-");
        Assert.Equal(Probe(built), Probe(adopted));
        Assert.True(adopted.System.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, out var top, 20f));
        Assert.Same(keeper, top.Collider);
        Assert.Empty(adopted.Harness.Errors);
    }

    [Fact]
    public void A_mesh_collider_moved_off_the_origin_builds_its_own_body_where_it_stands()
    {
        var solids = StaticSolids.Build(Rocks);
        using var s = new PhysicsScene();
        s.System.Adopt(solids);
        var moved = s.World.CreateEntity("moved");
        moved.Transform.Position = new Vector3(0, 0, 30);
        // A ready body exists for this mesh, but its vertices are fixed around the origin, so
        // using it here would leave the rock 30 m from its entity.
        moved.AddComponent<MeshCollider>().Mesh = Rocks[0];
        s.Step();

        Assert.Equal(Rocks.Length, solids.Waiting);
        Assert.True(s.System.Raycast(new Vector3(0, 10, 30), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("moved", hit.Entity!.Name);
        // The ready body at the origin belongs to nobody, so nothing is found there.
        Assert.False(s.System.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f));
    }

    [Fact]
    public void Solids_go_to_one_world_once_and_a_scene_load_drops_those_not_taken()
    {
        var solids = StaticSolids.Build(Rocks);
        using var first = new PhysicsScene();
        using var second = new PhysicsScene();
        Assert.True(first.System.Adopt(solids));
        // The refusal comes back as false together with a logged error, not as an exception, and
        // the second world stays usable: its colliders build their own bodies and the waiting
        // count does not move.
        Assert.False(second.System.Adopt(solids));
        Assert.Contains(second.Harness.Errors, static e => e.Message.Contains("taken already"));
        AddRocks(second, Rocks);
        second.Step();
        Assert.Equal(Rocks.Length, solids.Waiting);
        Assert.True(second.System.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("a", hit.Entity!.Name);

        // A new scene starts from an empty world: its colliders build themselves, and the old ready bodies are gone.
        first.World.Scenes.Register("next", static _ => { });
        first.World.Scenes.Load("next");
        // Adds the first rock only, so that a ray through the place of rock "b" would find its old
        // ready body if the scene load had left it behind.
        AddRocks(first, Rocks[..1]);
        first.Step();
        // Dropping the ready bodies does not count as taking them: the number stays at three, and
        // rock "a" was built anew.
        Assert.Equal(Rocks.Length, solids.Waiting);
        Assert.True(first.System.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("a", hit.Entity!.Name);
        Assert.False(first.System.Raycast(new Vector3(6, 10, 1), -Vector3.UnitY, out _, 20f));
    }
}
