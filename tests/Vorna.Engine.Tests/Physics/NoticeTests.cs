/*
 * Checks which trigger and collision events physics raises, on which side and how often, and how
 * layers and child colliders take part. A Recorder put on an entity turns its callbacks into short
 * texts, a verb followed by the other side's name, and the tests count these after stepping. A
 * recorder has to be in place before the contact begins, because it knows only the events raised
 * while it is attached. The scenes use the default frame time of 0.02 s, so 50 steps make one
 * second.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class NoticeTests
{
    /// <summary>
    /// Texts are kept in order of arrival, while LastCollision holds just the latest hit, so read
    /// it only where a single hit is expected.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public Collision? LastCollision;
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
        protected internal override void OnCollisionEnter(Collision collision) { Events.Add("hit " + collision.Entity.Name); LastCollision = collision; }
        /// <summary>
        /// Matches by prefix: "enter Ball" would also count "enter Ball 2". Within a scene, no name
        /// may be the beginning of another.
        /// </summary>
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_passing_through_a_trigger_fires_enter_once_and_exit_once_on_both_sides()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Entity.AddComponent<Recorder>();
        var ball = s.DynamicBox("Ball", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Without gravity the ball keeps to the X axis and crosses the middle of the zone.
        ball.UseGravity = false;
        var ballLog = ball.Entity.AddComponent<Recorder>();
        s.Step();
        ball.Velocity = new Vector3(5, 0, 0);
        s.Step(150);
        Assert.Equal(1, zoneLog.Count("enter Ball"));
        Assert.Equal(1, zoneLog.Count("exit Ball"));
        // The ball overlaps the zone from x = -1.25 to 1.25, which at 0.1 m per step is about 25
        // steps. The low bound checks that stay repeats without fixing the exact number.
        Assert.True(zoneLog.Count("stay Ball") > 5);
        Assert.Equal(1, ballLog.Count("enter Zone"));
        Assert.Equal(1, ballLog.Count("exit Zone"));
        Assert.True(ball.Position.X > 5f, "a trigger does not stop the body");
    }

    [Fact]
    public void Static_colliders_do_not_trigger_each_other_and_a_disabled_collider_exits()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.Entity.AddComponent<Recorder>();
        // Sits inside the zone from the start but has no body, and neither has the zone; such a
        // pair must stay silent.
        s.Box("Rock", Vector3.Zero, Vector3.One);
        var crate = s.DynamicBox("Crate", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.UseGravity = false;
        s.Step(3);
        Assert.Equal(0, log.Count("enter Rock"));
        Assert.Equal(1, log.Count("enter Crate"));
        // The crate has not moved out of the zone. Deactivating it must raise the exit all the
        // same, or the zone would go on believing it is occupied.
        crate.Entity.SetActive(false);
        s.Step(2);
        Assert.Equal(1, log.Count("exit Crate"));
    }

    [Fact]
    public void Collision_enter_reaches_both_sides_once_with_the_other_entity()
    {
        using var s = new PhysicsScene();
        var floor = s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.Entity.AddComponent<Recorder>();
        var crate = s.DynamicBox("Crate", new Vector3(0, 3, 0), Vector3.One);
        var crateLog = crate.Entity.AddComponent<Recorder>();
        s.Step(150);
        // The crate goes on resting on the floor after it lands, so a count of one shows that
        // lasting contact does not raise enter again.
        Assert.Equal(1, crateLog.Count("hit Floor"));
        Assert.Equal(1, floorLog.Count("hit Crate"));
        var c = crateLog.LastCollision!;
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} points from the floor to the crate");
        // The bound asks for the speed before the impact was resolved; a value taken afterwards
        // would be close to zero. It is negative because the crate comes down on a still floor.
        Assert.True(c.RelativeVelocity.Y < -3f, $"approach speed {c.RelativeVelocity}");
        Assert.InRange(c.Point.Y, -0.1f, 0.6f);
    }

    [Fact]
    public void Landing_on_terrain_is_a_collision_with_the_terrain()
    {
        using var s = new PhysicsScene();
        s.Terrain(40f, 2f);
        var crate = s.DynamicBox("Crate", new Vector3(1, 2, 1), Vector3.One);
        var log = crate.Entity.AddComponent<Recorder>();
        s.Step(100);
        Assert.Equal(1, log.Count("hit Terrain"));
        Assert.True(log.LastCollision!.Normal.Y > 0.9f, $"normal {log.LastCollision.Normal}");
        // The terrain is flat at 0 and the crate is 1 m tall, so its centre rests at about 0.5.
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Layers_set_apart_pass_through_each_other()
    {
        using var s = new PhysicsScene();
        s.System.SetLayerCollision(0, 5, false);
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ghost = s.DynamicBox("Ghost", new Vector3(0, 2, 0), Vector3.One);
        // Set after the collider and body exist, so the layer must be honoured even when it
        // changes later.
        ghost.Entity.Layer = 5;
        var crate = s.DynamicBox("Crate", new Vector3(3, 2, 0), Vector3.One);
        s.Step(100);
        Assert.True(ghost.Position.Y < -5f);
        // The crate is the control: it stays on layer 0, which still collides with itself, and
        // shows that the floor holds other bodies.
        Assert.InRange(crate.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Child_colliders_move_with_the_parent_body_and_report_it()
    {
        using var s = new PhysicsScene();
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var car = s.World.CreateEntity("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 100f;
        // Neither child has a body of its own, and the car has no collider of its own. The car can
        // rest on the floor only if the children's boxes count as parts of its body.
        var front = s.World.CreateEntity("Front", car.Transform);
        front.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        front.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        var back = s.World.CreateEntity("Back", car.Transform);
        back.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
        back.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        s.Step(100);
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
        Assert.True(s.System.Raycast(new Vector3(0, 5, 1.5f), -Vector3.UnitY, out var hit));
        Assert.Equal("Front", hit.Entity!.Name);
        // The hit names the child entity that was struck, but gives the body of the parent.
        Assert.Same(rb, hit.RigidBody);
        // The boxes cover z from 1 to 2 and from -2 to -1, so a ray at z = 0 must go between them
        // to the floor; one hull around both would stop it.
        Assert.True(s.System.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var gap));
        Assert.Equal("Floor", gap.Entity!.Name);
    }
}
