/*
 * Loads finished scenes into a world and compares what physics, navigation and the camera report
 * with the level data the scenes were built from. Load prepares the world, and the expected values
 * come from LevelScenes.Prepare or LevelScenes.Solids for the same scene. The tests cover markers,
 * ground and roof heights, walls and doors, the walkable grid, the map picture, the camera tour
 * and the switch between near and far detail. Each one loads its own world where it needs one and
 * disposes it at the end. Changes made after loading take effect only once the harness has been
 * stepped.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;
using Vorna.Game.Items;

namespace Vorna.Game.Tests.Content;

/// <summary>Loads the level scenes into a world with physics and checks what the match and the crates rely on through real ray casts.</summary>
public sealed class LevelSceneTests
{
    /// <summary>
    /// Registers the level scenes alone, not the rest of the game content. The render system runs
    /// on a null backend, so drawn levels can be built without a graphics device. One step follows
    /// the load before a test looks at the world, and the caller disposes the harness.
    /// </summary>
    private static Harness Load(string scene, bool headless = false)
    {
        var h = new Harness(scene);
        h.World.Application.IsHeadless = headless;
        h.World.AddSystem(new RenderSystem(new NullRenderBackend()));
        LevelScenes.Register(h.World);
        Assert.True(h.World.Scenes.Load(scene));
        h.Step();
        return h;
    }

    [Theory]
    [InlineData(LevelScenes.Island)]
    [InlineData(LevelScenes.Arena)]
    public void Markers_are_found_by_name_and_kind(string scene)
    {
        using var h = Load(scene);
        // The level data supplies the expected values, so the test follows the generator when a
        // layout changes.
        var level = LevelScenes.Prepare(scene).Level;

        var centre = h.World.FindByName("CentreOfBattle");
        Assert.NotNull(centre);
        Assert.Equal(level.MarkersOf(MarkerKind.CentreOfBattle).Single().Position, centre.Transform.Position);
        var spawns = h.World.FindAll<LevelMarker>().Where(m => m.Kind == MarkerKind.PlayerSpawn).ToList();
        // Sequences are compared element by element, so the spawns must appear in the world in the
        // same order as in the data.
        Assert.Equal(level.MarkersOf(MarkerKind.PlayerSpawn).Select(m => m.Position), spawns.Select(m => m.Transform.Position));
        Assert.All(spawns, m => Assert.Equal("PlayerSpawner", m.Entity.Name));
        if (scene == LevelScenes.Island)
        {
            var plane = h.World.FindByName("AirplaneSpawner")!;
            // The plane's circle reaches the match as the marker's scale, so losing the scale on
            // the way into the world would lose the flight path.
            Assert.Equal(LevelScenes.IslandLevel.AirplaneCircle, plane.Transform.LossyScale.X, 3);
        }
    }

    [Fact]
    public void Ground_search_from_above_lands_loot_on_its_floor_and_crates_on_roofs()
    {
        using var h = Load(LevelScenes.Island);
        var physics = h.World.GetSystem<PhysicsSystem>()!;
        var level = LevelScenes.Prepare(LevelScenes.Island).Level;

        foreach (var m in level.MarkersOf(MarkerKind.Loot))
        {
            // Starting only 0.9 m above the marker keeps the ray under the ceiling of the room, so
            // it finds the loot's own floor and not the roof.
            Assert.True(physics.Raycast(m.Position + new Vector3(0, 0.9f, 0), Vector3.UnitY * -1f, out var hit, 1000f), $"nothing under loot at {m.Position}");
            // A loot marker floats 0.05 m above its floor. One at height 10.05 should land at
            // 10.00, and anything strictly between 9.85 and 10.15 passes.
            Assert.True(MathF.Abs(hit.Point.Y - (m.Position.Y - 0.05f)) < 0.15f, $"loot at {m.Position} would land at {hit.Point.Y}");
        }
        foreach (var f in level.Footprints.Where(f => f.HalfSize.X > 3f))
        {
            // A crate dropped over a building: the ray from the plane's height stops on the roof, not inside.
            var above = new Vector3(f.Centre.X, 300f, f.Centre.Y) + new Vector3(0.5f, 0, -0.7f);
            Assert.True(physics.Raycast(above, -Vector3.UnitY, out var hit, 1000f));
            // The hit may be up to 1.1 m above the stated roof height, which leaves room for
            // something standing on the roof, but only 5 cm below it, so a ray that got inside
            // fails.
            Assert.InRange(hit.Point.Y, f.RoofHeight - 0.05f, f.RoofHeight + 1.1f);
        }
    }

    /// <summary>
    /// Sits on the target and counts the hit messages that reach it, whatever damage they carry.
    /// </summary>
    private sealed class HitCount : Component
    {
        public int Hits;
        [Message] public void OnHit(Game.Characters.DamagePackage pack) => Hits++;
    }

    [Fact]
    public void A_sniper_shot_that_passes_one_body_still_stops_at_a_buildings_wall()
    {
        using var h = Load(LevelScenes.Arena, headless: true);
        var level = LevelScenes.Solids(LevelScenes.Arena).Level;
        // Only buildings with a door are used, and at most four of them, as each one adds a target
        // and a shooter to the same world.
        var buildings = level.Footprints.Where(f => f.Door is not null).Take(4).ToList();
        Assert.NotEmpty(buildings);
        foreach (var f in buildings)
        {
            // From 5 m outside a side wall, below the windows, at a target standing in the middle of the room.
            var side = DetMath.Heading(f.Yaw);
            // Turns the building's heading by a right angle to point at a side wall: a heading of
            // (0, 1) gives (1, 0).
            var across = new Vector2(side.Y, -side.X);
            var at = new Vector3(f.Centre.X, f.Base + 0.6f, f.Centre.Y);
            // HalfSize.X reaches from the centre to the side wall, so with a half size of 4 the
            // shot starts 9 m from the target and must cross that wall.
            var from = at + new Vector3(across.X, 0, across.Y) * (f.HalfSize.X + 5f);
            HitCount target = null!;
            FPSRayActive rays = null!;
            h.World.Build(() =>
            {
                var e = h.World.CreateEntity("Target");
                e.Transform.Position = at;
                var box = e.AddComponent<BoxCollider>();
                box.Size = new Vector3(1f, 1.6f, 1f);
                box.QueryOnly = true;
                target = e.AddComponent<HitCount>();
                rays = h.World.CreateEntity("Sniper").AddComponent<FPSRayActive>();
            });
            // The step lets physics take in the new target before the shot; without it, a count of
            // zero could just mean that the box was not there yet.
            h.Step();
            // The shot is fired from test code between frames, so the world has to be entered for
            // the length of the call.
            using (h.World.Enter()) rays.ShootRay(from, Vector3.Normalize(at - from), 1, 0, 0, 85, 400, 2, 1, 0);
            // The target stands right on the line of fire, so only the wall can keep the count at
            // zero.
            Assert.Equal(0, target.Hits);
        }
    }

    [Fact]
    public void Walking_height_matches_the_drawn_ground()
    {
        using var h = Load(LevelScenes.Island);
        var physics = h.World.GetSystem<PhysicsSystem>()!;
        var terrain = LevelScenes.Prepare(LevelScenes.Island).Level.Terrain;
        var ground = h.World.FindByName(LevelBuilder.GroundName)!.GetComponent<TerrainCollider>()!;

        for (var i = 0; i < 200; i++)
        {
            // The 200 points run diagonally across the island, from (-480, 300) to about (481,
            // -317), and so cross shore, flat land and hills.
            var p = new Vector3(-480f + i * 4.83f, 0f, 300f - i * 3.1f);
            Assert.Equal(terrain.HeightAt(p.X, p.Z), ground.SampleHeight(p), 3);
        }
        // Straight down at the centre of the island the first thing hit is the terrain or something standing on it.
        Assert.True(physics.Raycast(new Vector3(3f, 500f, 3f), -Vector3.UnitY, out var hit, 1000f));
        Assert.True(hit.Point.Y >= terrain.HeightAt(3f, 3f) - 0.01f);
    }

    [Fact]
    public void The_map_picture_is_centred_on_the_origin_with_north_up()
    {
        var level = LevelScenes.Solids(LevelScenes.Arena).Level;
        var map = LevelScenes.Minimap(LevelScenes.Arena);
        var size = level.MinimapSize;

        // Each building's roof shows at the pixel its centre projects to: x right, +z up, origin in the middle.
        foreach (var f in level.Footprints.Where(f => f.HalfSize.X > 3f))
        {
            // Dividing by the map size gives -0.5 to 0.5, and adding a half moves the origin to
            // the middle. With a size of 200 and a width of 400, a centre at x = 50 falls on pixel
            // 300.
            var px = (int)((f.Centre.X / size + 0.5f) * map.Width);
            // Rows count downwards while +z points up, hence the subtraction: with the same size
            // and a height of 400, z = 50 falls on row 100, in the upper half.
            var py = (int)((0.5f - f.Centre.Y / size) * map.Height);
            // The picture shows roofs slightly brighter than their stored colour, so the same
            // factor has to be applied here.
            Assert.Equal(f.Roof.Scale(1.1f), map.GetPixel(px, py));
        }
    }

    [Fact]
    public void The_tour_flies_round_the_island_then_visits_the_standard_views()
    {
        using var h = Load(LevelScenes.IslandTour);
        var camera = Camera.Main(h.World)!;
        var tour = h.World.FindFirst<IslandTour>()!;
        // Short times keep the test quick. They are set before any further step, and the sums
        // below are worked out from them.
        tour.LoopSeconds = 4f;
        tour.ViewSeconds = 2f;
        h.FrameTime = 0.1f;
        var first = camera.Transform.Position;
        h.StepSeconds(1f);
        Assert.NotEqual(first, camera.Transform.Position);
        Assert.True(camera.Transform.Position.Y >= tour.Height - 0.01f);

        // One second has already passed, so this brings the total to 4 + 1 = 5 s: the loop is over
        // and the first view, which lasts from 4 to 6 s, is half done.
        h.StepSeconds(tour.LoopSeconds - 1f + tour.ViewSeconds * 0.5f);
        var town = LevelViews.For(tour.Level!)[0];
        Assert.Equal(town.Position, camera.Transform.Position);
    }

    [Fact]
    public void The_walkable_grid_links_the_settlements_and_keeps_out_of_the_sea()
    {
        using var h = Load(LevelScenes.Island);
        var level = LevelScenes.Prepare(LevelScenes.Island).Level;
        var grid = h.World.GetSystem<NavigationSystem>()?.Grid;
        Assert.NotNull(grid);

        var heart = level.MarkersOf(MarkerKind.CentreOfBattle).Single().Position;
        // A point at 0.49 of the map size lies just inside the northern edge, where there is only
        // sea.
        var (sx, sz) = grid.CellOf(new Vector3(0, 0, level.MinimapSize * 0.49f));
        Assert.False(grid.IsWalkable(sx, sz));
        var corners = new List<Vector3>();
        foreach (var s in level.Settlements.Skip(1))
        {
            var to = new Vector3(s.Centre.X, s.Height, s.Centre.Y);
            // A settlement's centre may itself be covered, so the walk aims for the nearest
            // walkable point and falls back on the centre if there is none.
            Assert.True(grid.FindPath(heart, grid.NearestPoint(to) ?? to, corners), $"no walk from the centre to {s.Name}");
        }

        // The open ground between them too, hillsides included (a character lands anywhere from the plane):
        // a walk from the centre reaches nearly every walkable spot of bare terrain on a 25 m lattice.
        int tried = 0, reached = 0;
        var unreached = new List<Vector3>();
        for (var x = -level.MinimapSize * 0.5f; x < level.MinimapSize * 0.5f; x += 25f)
            for (var z = -level.MinimapSize * 0.5f; z < level.MinimapSize * 0.5f; z += 25f)
            {
                var spot = new Vector3(x, level.Terrain.HeightAt(x, z), z);
                var (cx, cz) = grid.CellOf(spot);
                // HeightAt gives a cell's topmost surface, so a difference of more than 0.3 m from
                // the terrain means something stands there. Such cells are left out, because only
                // bare ground is being measured.
                if (!grid.IsWalkable(cx, cz) || MathF.Abs(grid.HeightAt(cx, cz) - spot.Y) > 0.3f) continue;
                tried++;
                // A search can succeed by settling for the nearest point it reached, so its result
                // alone proves little. The last corner must also lie within one and a half cells
                // of the spot, measured on the flat.
                if (grid.FindPath(heart, spot, corners) && corners.Count > 0 && Vector2.Distance(new(corners[^1].X, corners[^1].Z), new(x, z)) <= grid.CellSize * 1.5f) reached++;
                else unreached.Add(spot);
            }
        // Three in a hundred spots may fail: with 1000 tried, 970 must be reached. The message
        // lists up to twelve of the others to show where to look.
        Assert.True(reached >= tried * 0.97f, $"{reached} of {tried} reached; not: {string.Join(" ", unreached.Take(12))}");
    }

    [Theory]
    [InlineData(LevelScenes.Island)]
    [InlineData(LevelScenes.Arena)]
    public void Every_building_can_be_walked_into_through_its_front_door(string scene)
    {
        using var h = Load(scene);
        var physics = h.World.GetSystem<PhysicsSystem>()!;
        var buildings = LevelScenes.Prepare(scene).Level.Footprints.Where(f => f.Door is not null).ToList();
        Assert.NotEmpty(buildings);

        foreach (var f in buildings)
        {
            var door = f.Door!.Value;
            // Height is left out of the direction, so the rays stay level even where the door
            // point and the building's base differ.
            var inward = new Vector3(f.Centre.X - door.X, 0, f.Centre.Y - door.Z);
            inward = Vector3.Normalize(inward);
            // From 1.5 m outside, at waist and head height, the way is clear to 1.5 m inside but for the door itself.
            foreach (var height in new[] { 0.6f, 1.7f })
            {
                var from = door - inward * 1.5f + new Vector3(0, height, 0);
                // The ray is 3 m long, half outside and half inside. Hits on anything beneath a
                // DoorFrame are dropped, so a closed door does not count as a wall; a hit without
                // an entity does.
                var walls = physics.RaycastAll(from, inward, 3f).Where(static hit => hit.Entity?.GetComponentInParent<DoorFrame>() is null).ToList();
                Assert.True(walls.Count == 0, $"door of the building at {f.Centre} is blocked at {walls.FirstOrDefault().Point}");
            }
        }
    }

    [Fact]
    public void The_walkable_cells_worked_out_from_data_agree_with_a_bake_from_physics()
    {
        using var h = Load(LevelScenes.Arena);
        var meshes = LevelScenes.Prepare(LevelScenes.Arena);
        var cells = meshes.Solids.Walkable;
        var half = meshes.Level.MinimapSize * 0.5f;
        var physics = h.World.GetSystem<PhysicsSystem>()!;
        // The bake gets the same settings and the same square as the cells from data; otherwise
        // widths, depths and indices would not correspond. The box reaches 50 m above the highest
        // ground to take in the roofs.
        var baked = NavGrid.Bake(physics, new Vector3(-half, -20f, -half), new Vector3(half, meshes.Level.Terrain.Heights.Max() + 50f, half), cells.Settings);

        Assert.Equal(baked.Width, cells.Width);
        Assert.Equal(baked.Depth, cells.Depth);
        // Counts a cell once at most, either for differing walkability or for heights more than 5
        // cm apart. Up to one cell in 200 may differ, so 40,000 cells allow 200.
        var differ = 0;
        for (var z = 0; z < cells.Depth; z++)
            for (var x = 0; x < cells.Width; x++)
            {
                // Cells are stored row by row: with a width of 100, the cell at x = 3, z = 2 has
                // index 203.
                var i = z * cells.Width + x;
                if (baked.IsWalkable(x, z) != cells.Walkable[i]) differ++;
                else if (cells.Walkable[i] && MathF.Abs(baked.HeightAt(x, z) - cells.Height[i]) > 0.05f) differ++;
            }
        // Only cells right at a slope or clearance limit, or whose centre grazes a box's edge, may fall either way.
        Assert.True(differ <= cells.Walkable.Length / 200, $"{differ} of {cells.Walkable.Length} cells disagree");
        // The running grid also counts the floors beneath a cell's top surface, so these are added
        // to the walkable top cells.
        Assert.Equal(cells.Walkable.Count(w => w) + cells.Floors.Count, h.World.GetSystem<NavigationSystem>()!.Grid!.WalkableCount);
    }

    [Fact]
    public void Cells_draw_their_detail_near_the_camera_and_their_cheap_version_far_away()
    {
        using var h = Load(LevelScenes.Island);
        var camera = h.World.CreateEntity("Camera");
        camera.Tag = Camera.MainCameraTag;
        h.World.Build(() => camera.AddComponent<Camera>());
        // Cells with only one of the two versions have nothing to switch between and are skipped.
        var lods = h.World.FindAll<DistanceLod>().Where(l => l.Far.Count > 0 && l.Near.Count > 0).ToList();
        var cell = lods.First(l => l.Entity.Name == "structures");

        camera.Transform.Position = cell.Centre + new Vector3(0, 20f, 0);
        // The switch is made during a step, so each camera move needs one before the renderers are
        // checked.
        h.Step();
        Assert.True(cell.ShowsNear);
        Assert.All(cell.Near, r => Assert.True(r.Enabled));
        Assert.All(cell.Far, r => Assert.False(r.Enabled));

        camera.Transform.Position = cell.Centre + new Vector3(cell.SwitchDistance * 1.2f, 20f, 0);
        h.Step();
        Assert.False(cell.ShowsNear);
        Assert.All(cell.Near, r => Assert.False(r.Enabled));
        Assert.All(cell.Far, r => Assert.True(r.Enabled));

        // Just inside the line again: the slack keeps the cheap version until the camera is clearly back.
        camera.Transform.Position = cell.Centre + new Vector3(cell.SwitchDistance * 0.99f, 0f, 0);
        // The near version returns at a shorter distance than it leaves, which stops flicker at
        // the line. With a switch distance of 100, a camera at 99 still sees the cheap version and
        // one at 90 gets the detail back.
        h.Step();
        Assert.False(cell.ShowsNear);
        camera.Transform.Position = cell.Centre + new Vector3(cell.SwitchDistance * 0.9f, 0f, 0);
        h.Step();
        Assert.True(cell.ShowsNear);
    }
}
