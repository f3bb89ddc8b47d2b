/*
 * Checks how transforms combine local poses along the parent chain, solve local values from world
 * ones, and keep or drop the world pose on reparenting. Most cases start from Pair, whose parent
 * is moved, turned and scaled at once, so a mistake in the order of those operations shows up in
 * the numbers. Near compares vectors with a small tolerance, and Version serves as the change
 * stamp of a world pose.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's local (0,0,1) is scaled to (0,0,2), turned by the 90° yaw to (2,0,0) and shifted
    /// to (12,0,0), the world position the tests rely on. The caller disposes the harness, which
    /// owns the world.
    /// </summary>
    private static (Harness h, Transform parent, Transform child) Pair()
    {
        var h = new Harness();
        var parent = h.World.CreateEntity("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = h.World.CreateEntity("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        return (h, parent, child);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain_and_updates_when_an_ancestor_moves()
    {
        var (h, parent, child) = Pair();
        using var _ = h;
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(-Vector3.UnitZ, child.Right);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        var version = child.Version;
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
        Assert.NotEqual(version, child.Version);
    }

    [Fact]
    public void A_deep_child_follows_every_move_above_it_and_its_version_never_returns_to_a_value_it_had()
    {
        var (h, parent, child) = Pair();
        using var _ = h;
        var grandchild = h.World.CreateEntity("Grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        var fresh = h.World.CreateEntity("Fresh").Transform;
        // Holds each version seen so far; Add returns false for a repeat, so Changed catches an
        // old value coming back as well as one that did not change.
        var seen = new HashSet<int> { grandchild.Version };
        void Changed()
        {
            Assert.True(seen.Add(grandchild.Version), $"version {grandchild.Version} came back");
        }
        // Moves with and without a read in between: an unread subtree must still see the second move.
        for (var i = 1; i <= 3; i++)
        {
            parent.Position = new Vector3(i, 0, 0);
            Changed();
            parent.Position = new Vector3(i, 10, 0);
            Changed();
            // The child adds 2 along X, and the grandchild's local height of 1 is doubled by the
            // parent's scale: (i, 10, 0) becomes (i + 2, 12, 0).
            Near(new Vector3(i + 2, 12, 0), grandchild.Position);
        }
        // The grandchild sits on the child's Y axis, so this yaw turns it without moving it, and
        // the version still has to change.
        child.LocalRotation = Rotations.Yaw(90);
        Changed();
        // Without the world pose kept, the local (0,1,0) is now read under Fresh, which stands at
        // the origin. Moving back with the pose kept leaves the position equal, yet the version
        // must differ again.
        grandchild.SetParent(fresh, keepWorldPose: false);
        Changed();
        Near(new Vector3(0, 1, 0), grandchild.Position);
        grandchild.SetParent(child, keepWorldPose: true);
        Changed();
        Near(new Vector3(0, 1, 0), grandchild.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_solves_the_local_ones()
    {
        var (h, parent, child) = Pair();
        using var _ = h;
        child.Position = new Vector3(10, 0, 4);
        Near(new Vector3(10, 0, 4), child.Position);
        // The offset from the parent is (0,0,4); undoing the yaw gives (-4,0,0), and dividing by
        // the scale of 2 gives (-2,0,0).
        Near(new Vector3(-2, 0, 0), child.LocalPosition);

        child.Rotation = Rotations.Yaw(180);
        Assert.True(Rotations.Angle(Rotations.Yaw(180), child.Rotation) < 0.01f);
        Assert.True(Rotations.Angle(Rotations.Yaw(90), child.LocalRotation) < 0.01f);

        Near(new Vector3(10, 0, 4), parent.TransformPoint(parent.InverseTransformPoint(new Vector3(10, 0, 4))));
        // Directions ignore position and scale, so the result keeps length 1 despite the parent's
        // scale of 2.
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        var (h, parent, child) = Pair();
        using var _ = h;
        var other = h.World.CreateEntity("other").Transform;
        other.Position = new Vector3(0, 0, -3);

        // Leaving out keepWorldPose keeps the world pose, as the next two checks show.
        child.SetParent(other);
        Near(new Vector3(12, 0, 0), child.Position);
        Assert.True(Rotations.Angle(Rotations.Yaw(90), child.Rotation) < 0.01f);
        Assert.Same(other, child.Parent);
        Assert.Empty(parent.Children);

        child.SetParent(parent, keepWorldPose: false);
        // The local position solved under the other parent, (12,0,3), is carried over as it is,
        // which puts the child at (16,0,-24).
        Near(new Vector3(10, 0, 0) + 2 * Vector3.Transform(child.LocalPosition, Rotations.Yaw(90)), child.Position);

        // The child is below the parent at this point, so the call would close a loop in the
        // hierarchy; it has to throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        child.SetParent(null);
        Assert.Null(child.Parent);
        Assert.Contains(child.Entity, h.World.RootEntities);
    }

    [Fact]
    public void Look_at_turns_forward_towards_the_target()
    {
        using var h = new Harness();
        var t = h.World.CreateEntity("cam").Transform;
        t.Position = new Vector3(0, 10, 0);
        t.LookAt(new Vector3(10, 10, 0));
        Near(Vector3.UnitX, t.Forward);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
        // Straight down is the awkward case: the view direction is parallel to the vertical axis,
        // so the target alone fixes no heading. Only forward and pitch are checked.
        t.LookAt(new Vector3(0, 0, 0));
        Near(-Vector3.UnitY, t.Forward);
        Assert.Equal(-90f, t.EulerAngles.X, 2);
    }

    [Fact]
    public void Euler_properties_use_pitch_yaw_roll_degrees()
    {
        using var h = new Harness();
        var t = h.World.CreateEntity("t").Transform;
        t.LocalEulerAngles = new Vector3(20, 30, 0);
        Assert.Equal(20f, t.LocalEulerAngles.X, 2);
        Assert.Equal(30f, t.LocalEulerAngles.Y, 2);
        // Positive pitch looks up, which agrees with the -90 for straight down in the look-at
        // test.
        Assert.True(t.Forward.Y > 0);
    }

    [Fact]
    public void Finding_children_by_name_and_sibling_order()
    {
        var (h, parent, child) = Pair();
        using var _ = h;
        var second = h.World.CreateEntity("second", parent).Transform;
        Assert.Same(child, parent.Find("child"));
        Assert.Null(parent.Find("nobody"));
        Assert.Equal(1, second.SiblingIndex);
        // Moving to index 0 pushes the first child back one place, and Children must list the new
        // order.
        second.SetSiblingIndex(0);
        Assert.Equal([second, child], parent.Children);
    }
}
