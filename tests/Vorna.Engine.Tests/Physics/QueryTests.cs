/*
 * Checks rays, sphere overlaps, sphere sweeps and the search for ground against scenes whose
 * distances can be worked out by hand. Most tests ask the scene's physics system directly; some go
 * through the static Physics class, which needs a world entered with World.Enter. Queries can be
 * made as soon as colliders are placed, but a collider moved later is expected at its new place
 * after the next step. Expected distances run to a box's near face, which is its centre less half
 * its size.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Near faces are at z = 4.5, 9.5 and 14.5 on the +Z axis. B alone is on layer 3, which the
    /// mask test relies on. The caller disposes the scene.
    /// </summary>
    private static PhysicsScene ThreeBoxes()
    {
        var s = new PhysicsScene();
        s.Box("A", new Vector3(0, 0, 5), Vector3.One).Entity.Tag = "Player";
        s.Box("B", new Vector3(0, 0, 10), Vector3.One, layer: 3);
        s.Box("C", new Vector3(0, 0, 15), Vector3.One);
        return s;
    }

    [Fact]
    public void Nearest_hit_reports_point_normal_distance_collider_and_tag()
    {
        using var s = ThreeBoxes();
        Assert.True(s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("A", hit.Entity!.Name);
        Assert.Equal("Player", hit.Tag);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.IsType<BoxCollider>(hit.Collider);
    }

    [Fact]
    public void All_hits_come_nearest_first_and_respect_the_distance()
    {
        using var s = ThreeBoxes();
        var all = s.System.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(new[] { "A", "B", "C" }, all.Select(h => h.Entity!.Name));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, all.Select(h => MathF.Round(h.Distance, 2)));

        // A reach of 12 m lies between B's face at 9.5 and C's at 14.5.
        var shortRay = s.System.RaycastAll(Vector3.Zero, Vector3.UnitZ, 12f);
        Assert.Equal(new[] { "A", "B" }, shortRay.Select(h => h.Entity!.Name));
    }

    /// <summary>
    /// A mask has one bit per layer. With bit 0 cleared, B on layer 3 is the nearest hit although A
    /// stands in front of it; a mask of 0 allows nothing.
    /// </summary>
    [Theory]
    [InlineData(~(1 << 0), "B")]          // layer 0 masked out: A and C are skipped
    [InlineData(1 << 0, "A")]
    [InlineData(0, null)]
    public void Layer_masks_filter_hits(int mask, string? expected)
    {
        using var s = ThreeBoxes();
        var found = s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected is not null, found);
        if (expected is not null) Assert.Equal(expected, hit.Entity!.Name);
    }

    [Fact]
    public void A_ray_that_misses_or_is_malformed_reports_nothing()
    {
        using var s = ThreeBoxes();
        Assert.False(s.System.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f));
        // A zero direction, like the NaN origin below, must give a plain miss and not an
        // exception.
        Assert.False(s.System.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
        Assert.False(s.System.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        // The ray ends half a metre short of A's face at 4.5.
        Assert.False(s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.Empty(s.System.RaycastAll(Vector3.Zero, -Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Triggers_are_hit_only_when_asked()
    {
        using var s = new PhysicsScene();
        s.Box("Zone", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        s.Box("Wall", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out var solid, 100f));
        Assert.Equal("Wall", solid.Entity!.Name);
        // The zone's face at 2.5 is nearer than the wall's at 5.5, so once triggers are allowed
        // the zone must win.
        Assert.True(s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out var any, 100f, hitTriggers: true));
        Assert.Equal("Zone", any.Entity!.Name);
    }

    [Fact]
    public void Overlap_finds_what_touches_the_sphere_and_nothing_else()
    {
        using var s = new PhysicsScene();
        s.Box("Touching", new Vector3(2.4f, 0, 0), Vector3.One);           // near face at 1.9, inside r = 2
        s.Box("CornerOutside", new Vector3(2f, 2f, 0), Vector3.One);       // AABB overlaps, corner at 2.12 m
        s.Box("Far", new Vector3(10, 0, 0), Vector3.One);
        var ball = s.World.CreateEntity("Ball");
        ball.Transform.Position = new Vector3(0, -2.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 1f;                    // surface at 1.5 m
        // Sorted by name because the order of the overlap results is not part of what is tested.
        var names = s.System.OverlapSphere(Vector3.Zero, 2f).Select(c => c.Entity.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Ball", "Touching" }, names);
    }

    [Fact]
    public void Terrain_is_hit_by_the_ground_search_and_disabled_colliders_are_not()
    {
        using var s = new PhysicsScene();
        var terrain = s.Terrain(100f, 2f, (x, z) => 0.1f * x);
        // The static Physics calls below work on the world that has been entered, so the scope
        // must stay open until the last of them.
        using var scope = s.World.Enter();
        var ground = Vorna.Engine.Physics.Physics.GroundBelow(new Vector3(10, 50, 0));
        Assert.Equal(1f, ground.Y, 2);
        Assert.Equal(1f, terrain.SampleHeight(new Vector3(10, 0, 0)), 3);
        Assert.True(s.System.Raycast(new Vector3(10, 50, 0), -Vector3.UnitY, out var hit));
        // A rise of 0.1 per metre along +X tilts the normal back to about (-0.1, 0.995, 0).
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.X < 0f, $"normal {hit.Normal}");

        terrain.Enabled = false;
        var none = Vorna.Engine.Physics.Physics.GroundBelow(new Vector3(10, 50, 0));
        // With no ground to find, the search returns the height it was given, so a caller cannot
        // tell a miss from ground at exactly that height.
        Assert.Equal(50f, none.Y);
        terrain.Enabled = true;
        // Enabling the terrain takes effect at once; no step comes in between.
        Assert.True(s.System.Raycast(new Vector3(10, 50, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_mesh_building_is_hit_from_outside_and_inside_and_holds_a_dropped_crate()
    {
        using var s = new PhysicsScene();
        var house = s.World.CreateEntity("House");
        house.Transform.Position = new Vector3(0, 3, 20);
        // The mesh spans z from 15 to 25 and y from 0 to 6, which gives the distances 15 from
        // outside and 5 from its centre.
        house.AddComponent<MeshCollider>().Mesh = Vorna.Engine.Rendering.MeshGen.Box(new Vector3(10, 6, 10));
        Assert.True(s.System.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, out var outside, 100f));
        Assert.Equal(15f, outside.Distance, 3);
        Assert.Equal(-1f, outside.Normal.Z, 3);
        Assert.True(s.System.Raycast(new Vector3(0, 3, 20), Vector3.UnitZ, out var inside, 100f));
        Assert.Equal(5f, inside.Distance, 3);
        // The far wall's outward side faces +Z. The normal is expected at -1, so it is turned to
        // face the ray when a wall is hit from behind.
        Assert.Equal(-1f, inside.Normal.Z, 3);

        var crate = s.DynamicBox("Crate", new Vector3(0, 9, 20), Vector3.One);
        s.Step(150);
        // The roof is at y = 6 and the crate's half height is 0.5.
        Assert.InRange(crate.Position.Y, 6.4f, 6.6f);
    }

    [Fact]
    public void A_collider_that_moves_without_a_body_is_found_where_it_went()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Door", new Vector3(0, 0, 5), Vector3.One);
        box.Transform.Position = new Vector3(0, 0, 8);
        s.Step();
        Assert.True(s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    // A still collider is looked at only when its transform says it moved; every way of moving it must say so.
    [Theory]
    [InlineData("itself", false)]
    [InlineData("its parent", false)]
    [InlineData("its grandparent, twice in one step", false)]
    [InlineData("its parent, after its pose was read", false)]
    [InlineData("its parent, after a step", false)]
    [InlineData("its parent", true)]
    public void A_still_collider_follows_whatever_moves_it_at_the_next_step(string mover, bool queryOnly)
    {
        using var s = new PhysicsScene();
        var top = s.World.CreateEntity("Top");
        var middle = s.World.CreateEntity("Middle", top.Transform);
        var box = s.Box("Door", new Vector3(0, 0, 5), Vector3.One);
        // Both parents are still at the origin, so the door stays at z = 5. From here on its place
        // is the sum of the three positions.
        box.Transform.SetParent(middle.Transform);
        box.QueryOnly = queryOnly;
        s.Step();
        // Null on a miss, so a lost collider fails as clearly as a misplaced one.
        float? Distance() => s.System.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f) ? MathF.Round(hit.Distance, 3) : null;
        Assert.Equal(4.5f, Distance());

        // Each route moves the door by 3 m in all, so the same final distance of 8 - 0.5 = 7.5
        // fits them.
        switch (mover)
        {
            case "itself":
                box.Transform.Position = new Vector3(0, 0, 8);
                break;
            case "its parent":
                middle.Transform.Position = new Vector3(0, 0, 3);
                break;
            case "its grandparent, twice in one step":
                top.Transform.Position = new Vector3(0, 0, 1);
                // The second change comes before any step has dealt with the first and must not
                // get lost.
                top.Transform.Position = new Vector3(0, 0, 3);
                break;
            case "its parent, after its pose was read":
                middle.Transform.Position = new Vector3(0, 0, 1);
                // Reading the pose may bring it up to date, after which a further move of the
                // parent must mark it as changed again.
                _ = box.Transform.Position;
                middle.Transform.Position = new Vector3(0, 0, 3);
                break;
            default:
                middle.Transform.Position = new Vector3(0, 0, 1);
                s.Step();
                // Here the parent's 1 m has already been taken in by a step (6 - 0.5 = 5.5); then
                // the grandparent adds another 2 m.
                Assert.Equal(5.5f, Distance());
                top.Transform.Position = new Vector3(0, 0, 2);
                break;
        }
        s.Step();
        Assert.Equal(7.5f, Distance());
    }

    [Fact]
    public void Queries_without_a_world_or_physics_report_nothing()
    {
        // A plain world in which no physics has been set up: queries must report nothing and
        // GroundBelow must return its input unchanged.
        using var world = new World("bare");
        using var scope = world.Enter();
        Assert.False(Vorna.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Empty(Vorna.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 5f));
        Assert.Equal(new Vector3(1, 2, 3), Vorna.Engine.Physics.Physics.GroundBelow(new Vector3(1, 2, 3)));
    }

    [Fact]
    public void A_solid_sweep_starts_inside_the_ignored_body_and_passes_triggers_and_query_only_shapes_to_the_wall()
    {
        using var s = new PhysicsScene();
        var body = s.Box("Body", Vector3.Zero, new Vector3(1, 2, 1));
        var limb = s.World.CreateEntity("Limb", body.Transform);
        // The limb reaches 1.5 m along the sweep and is a child of the ignored body, so ignoring
        // an entity has to cover its children too.
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 3f);
        s.Box("Trigger", new Vector3(0, 0, -2), new Vector3(3, 3, 0.2f), trigger: true);
        s.Box("Switch", new Vector3(0, 0, -3), new Vector3(3, 3, 0.2f)).QueryOnly = true;
        var wall = s.World.CreateEntity("Wall");
        wall.Transform.Position = new Vector3(0, 0, -5);
        wall.AddComponent<MeshCollider>().Mesh = Vorna.Engine.Rendering.MeshGen.Box(new Vector3(4, 4, 0.3f));
        s.Step();

        Assert.True(s.System.SphereCast(Vector3.Zero, 0.2f, -Vector3.UnitZ, 10f, LayerMask.All, body.Entity, out var hit));
        Assert.Same(wall, hit.Entity);
        // The sweep measures how far the sphere's centre travels: wall centre 5, less half the
        // thickness 0.15, less the radius 0.2, gives 4.65.
        Assert.Equal(5f - 0.15f - 0.2f, hit.Distance, 2);
        // At 4 m the sweep passes the trigger at 2 and the switch at 3 but ends before 4.65, so a
        // hit here would mean one of those had counted.
        Assert.False(s.System.SphereCast(Vector3.Zero, 0.2f, -Vector3.UnitZ, 4f, LayerMask.All, body.Entity, out _));
        // The plain sweep stops at once in the body it starts in.
        Assert.True(s.System.SphereCast(Vector3.Zero, 0.2f, -Vector3.UnitZ, out var plain, 10f));
        Assert.Equal(0f, plain.Distance, 3);
    }
}
