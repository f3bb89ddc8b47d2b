/*
 * Checks colliders marked QueryOnly: rays must find them at their current pose, while bodies pass
 * through them and no contact is reported. HitBox builds such a collider and Hit sums up a ray's
 * result as text, so one comparison covers both name and distance. Rays see a moved box after the
 * next step.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class QueryOnlyTests
{
    private static BoxCollider HitBox(PhysicsScene s, Vector3 position, Vector3 size)
    {
        var c = s.Box("HitBox", position, size);
        c.QueryOnly = true;
        return c;
    }

    /// <summary>
    /// Gives null on a miss and otherwise something like "HitBox 4.90"; the ray reaches 50 m.
    /// </summary>
    private static string? Hit(PhysicsScene s, Vector3 origin, Vector3 direction) =>
        s.System.Raycast(origin, direction, out var hit, 50f) ? $"{hit.Entity!.Name} {hit.Distance:0.00}" : null;

    // A pose held long enough lets the body rest; a move after that must still reach the tree.
    [Theory]
    [InlineData(1)]
    [InlineData(150)]
    public void A_moved_hit_box_is_hit_at_its_new_pose_on_the_next_step(int restSteps)
    {
        using var s = new PhysicsScene();
        var box = HitBox(s, new Vector3(0, 0, 5), new Vector3(0.2f, 2f, 0.2f));
        s.Step(restSteps);
        // The box's centre is at z = 5 and its half depth is 0.1, hence 4.90.
        Assert.Equal("HitBox 4.90", Hit(s, Vector3.Zero, Vector3.UnitZ));

        // Moved aside and laid flat along X: the old ray misses, one through the new pose hits its side.
        box.Transform.SetPositionAndRotation(new Vector3(3, 1, 5), Rotations.Euler(0, 0, 90));
        s.Step();
        Assert.Null(Hit(s, Vector3.Zero, Vector3.UnitZ));
        // Turned by 90 degrees, the 2 m side lies along X and covers x from 2 to 4. A ray at 3.9
        // hits and one at 4.1 misses, so both position and rotation must have arrived.
        Assert.Equal("HitBox 4.90", Hit(s, new Vector3(3.9f, 1, 0), Vector3.UnitZ));
        Assert.Null(Hit(s, new Vector3(4.1f, 1, 0), Vector3.UnitZ));
        // A few more steps make sure the new pose lasts and does not slip back.
        s.Step(3);
        Assert.Equal("HitBox 4.90", Hit(s, new Vector3(3.9f, 1, 0), Vector3.UnitZ));
    }

    /// <summary>
    /// The first case is the control: the same floor as an ordinary collider must stop the crate
    /// and report a contact.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_query_only_volume_pushes_nothing_and_makes_no_contacts(bool queryOnly, bool stopsTheFall)
    {
        using var s = new PhysicsScene();
        var floor = s.Box("Floor", Vector3.Zero, new Vector3(4, 1, 4));
        floor.QueryOnly = queryOnly;
        var touched = 0;
        var crate = s.DynamicBox("Crate", new Vector3(0, 2, 0), Vector3.One);
        crate.Entity.AddComponent<ContactCounter>().Touched = () => touched++;
        s.Step(100);
        // The floor's top is at 0.5, so a crate that is held rests with its centre at about 1.
        Assert.Equal(stopsTheFall, crate.Transform.Position.Y > 0.9f);
        Assert.Equal(stopsTheFall, touched > 0);
        Assert.True(s.System.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Floor", hit.Entity!.Name);
    }

    [Fact]
    public void A_query_only_volume_under_a_rigid_body_stays_out_of_it()
    {
        using var s = new PhysicsScene();
        var rb = s.DynamicBox("Crate", new Vector3(0, 5, 0), Vector3.One);
        var child = s.World.CreateEntity("Sensor", rb.Transform);
        var c = child.AddComponent<SphereCollider>();
        c.QueryOnly = true;
        // A collider on a child entity would otherwise join the body above it. No step is run, so
        // this must hold as soon as QueryOnly is set.
        Assert.Null(c.AttachedRigidBody);
        Assert.DoesNotContain(c, rb.Colliders);
    }

    private sealed class ContactCounter : Component
    {
        public Action? Touched;

        protected internal override void OnCollisionEnter(Collision collision) => Touched?.Invoke();
    }
}
