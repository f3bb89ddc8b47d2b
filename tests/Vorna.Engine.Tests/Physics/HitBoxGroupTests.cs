/*
 * Checks that queries find the colliders under a HitBoxGroup at their present pose, and when the
 * group does the work of posing them. Body builds a root with the group and one child box; a test
 * then moves the box or picks the group's radius and fires rays, sweeps or overlaps at it. The
 * radius is a sphere round the root that a query must meet first, and it grows when a member turns
 * out to lie outside it, which the tests use as a sign that posing took place.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class HitBoxGroupTests
{
    /// <summary>
    /// Keeps one name per call, so a member reported twice would show as two entries.
    /// </summary>
    private sealed class Entered : Component
    {
        public readonly List<string> Names = new();
        protected internal override void OnTriggerEnter(Collider other) => Names.Add(other.Entity.Name);
    }

    /// <summary>A group at the origin with one query-only box 0.2 m wide, 1 m in front of its centre.</summary>
    private static (HitBoxGroup Group, BoxCollider Box) Body(PhysicsScene s, float radius)
    {
        var root = s.World.CreateEntity("Body");
        var group = root.AddComponent<HitBoxGroup>();
        group.Radius = radius;
        var part = s.World.CreateEntity("Limb", root.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0, 1);
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f);
        box.QueryOnly = true;
        return (group, box);
    }

    [Fact]
    public void Members_are_found_by_sweeps_overlaps_and_triggers_where_they_are_now_not_at_the_last_step()
    {
        using var s = new PhysicsScene();
        var (_, box) = Body(s, 1.5f);
        s.Step();
        // No step runs between this move and the queries below, so they can only succeed by using
        // the transform as it is now.
        box.Transform.LocalPosition = new Vector3(0.5f, 0, 1);
        Assert.True(s.System.SphereCast(new Vector3(0.5f, 0, -3), 0.05f, Vector3.UnitZ, out var swept, 10f));
        // The box's near face is at z = 0.9, 3.9 m from the start; the sphere touches it 0.05 m
        // earlier, at 3.85.
        Assert.Equal(("Limb", 3.85f), (swept.Entity!.Name, MathF.Round(swept.Distance, 2)));
        Assert.Equal(["Limb"], s.System.OverlapSphere(new Vector3(0.5f, 0, 1.2f), 0.15f).Select(static c => c.Entity.Name));
        Assert.Empty(s.System.OverlapSphere(new Vector3(0, 0, 1), 0.05f));

        var trigger = s.Box("Gate", new Vector3(0.5f, 0, 1), new Vector3(1, 1, 0.1f), trigger: true);
        var entered = trigger.Entity.AddComponent<Entered>();
        s.Step();
        Assert.Equal(["Limb"], entered.Names);
    }

    [Fact]
    public void A_member_found_outside_its_sphere_grows_the_sphere_so_the_next_shot_at_it_lands()
    {
        using var s = new PhysicsScene();
        var (group, _) = Body(s, 0.3f);
        s.Step();
        // The shot at the part passes wide of the too-small sphere and misses.
        Assert.False(s.System.Raycast(new Vector3(0, 0.9f, 1), -Vector3.UnitY, out _, 2f));
        // One through the sphere poses the group and finds the part outside it.
        Assert.False(s.System.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out _, 2f));
        // The box reaches to z = 1.1, and its far corners are about 1.11 from the centre.
        Assert.True(group.Radius >= 1.1f, $"radius {group.Radius}");
        Assert.True(s.System.Raycast(new Vector3(0, 0.9f, 1), -Vector3.UnitY, out var hit, 2f));
        Assert.Equal("Limb", hit.Entity!.Name);
    }

    [Theory]
    [InlineData("any solid", true)]
    [InlineData("layers without the member's", false)]
    [InlineData("from the body itself", false)]
    public void Only_a_query_that_would_test_a_member_poses_the_group(string query, bool poses)
    {
        using var s = new PhysicsScene();
        var (group, box) = Body(s, 0.3f);
        box.Entity.Layer = 5;
        s.Step();
        // Posing shows as the too-small sphere growing round the part it finds outside.
        var from = new Vector3(0, 1, 0);
        // Whether the ray hits is of no interest: it runs down through the centre and passes 0.9 m
        // from the box in every case. Only the radius afterwards tells the cases apart.
        _ = query switch
        {
            "any solid" => s.System.Raycast(from, -Vector3.UnitY, out _, 2f),
            "layers without the member's" => s.System.Raycast(from, -Vector3.UnitY, out _, 2f, LayerMask.All & ~(1 << 5)),
            _ => s.System.Raycast(from, -Vector3.UnitY, 2f, LayerMask.All, group.Entity, out _),
        };
        Assert.Equal(poses, group.Radius > 1f);
    }

    [Fact]
    public void A_group_switched_off_hands_its_members_to_the_tree_and_back()
    {
        using var s = new PhysicsScene();
        var (group, box) = Body(s, 1.5f);
        s.Step();
        // From z = -3 to the near face at 0.9 is 3.90; a miss gives null.
        string? Shot() => s.System.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 10f) ? $"{hit.Entity!.Name} {hit.Distance:0.00}" : null;
        Assert.Equal("Limb 3.90", Shot());
        group.Enabled = false;
        Assert.Equal("Limb 3.90", Shot());
        group.Enabled = true;
        // The near face is now at 0.4, so a pose left from before the move would still give 3.90
        // instead of 3.40.
        box.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        Assert.Equal("Limb 3.40", Shot());
        // The box is a child of the group's entity and goes with it.
        s.World.Destroy(group.Entity);
        s.Step();
        Assert.Null(Shot());
    }
}
