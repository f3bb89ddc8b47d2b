/*
 * Runs rigid bodies through a small physics scene and checks where they end up and how fast they
 * move. Each test builds its own PhysicsScene, places boxes, applies forces or changes settings,
 * advances the scene by a number of frames and then compares positions and velocities. Expected
 * values come from simple mechanics with a 0.02 s step, and ranges or rounding leave room for the
 * solver. Forces act only when a step runs, so each check comes after a call to Step.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void A_box_dropped_on_hilly_terrain_comes_to_rest_on_it()
    {
        using var s = new PhysicsScene();
        var terrain = s.Terrain(60f, 2f, (x, z) => 0.05f * x + 0.5f * MathF.Sin(z * 0.2f));
        var rb = s.DynamicBox("Crate", new Vector3(3, 10, 2), Vector3.One, mass: 20f);
        s.Step(300);
        var ground = terrain.SampleHeight(rb.Position);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // The unit cube's centre is 0.5 above flat ground. On a slope it may lie tilted, and half
        // its diagonal, about 0.87, is the furthest its centre can be from a touching corner.
        Assert.InRange(rb.Position.Y - ground, 0.3f, 0.9f);
        Assert.Equal(rb.Position, rb.Transform.Position);
    }

    [Fact]
    public void Crates_resting_on_a_floor_fall_asleep_under_gravity_and_wake_when_pushed()
    {
        using var s = new PhysicsScene();
        // The floor is 1 m thick with its centre at -0.5, so its top is at 0 and the crates start
        // in contact with it, centres at 0.5.
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var a = s.DynamicBox("A", new Vector3(0, 0.5f, 0), Vector3.One, mass: 20f);
        var b = s.DynamicBox("B", new Vector3(5, 0.5f, 0), Vector3.One, mass: 20f);
        s.Step(250);
        Assert.True(a.IsSleeping && b.IsSleeping, $"awake after 5 s at rest: A {!a.IsSleeping}, B {!b.IsSleeping}");
        Assert.Equal(0.5f, a.Position.Y, 1);

        // 100 N·s on 20 kg is 5 m/s, or 0.5 m in five steps without friction; the check below asks
        // for only 0.1 m. B stands 5 m away and must sleep on, as the push concerns A alone.
        a.AddForce(new Vector3(0, 0, 100f), ForceMode.Impulse);
        s.Step(5);
        Assert.False(a.IsSleeping);
        Assert.True(a.Position.Z > 0.1f, $"a pushed crate stayed at {a.Position}");
        Assert.True(b.IsSleeping);
    }

    [Fact]
    public void An_upward_force_of_the_right_size_slows_the_fall()
    {
        using var s = new PhysicsScene();
        var free = s.DynamicBox("Free", new Vector3(0, 100, 0), Vector3.One, mass: 2f);
        var held = s.DynamicBox("Held", new Vector3(10, 100, 0), Vector3.One, mass: 2f);
        var hover = s.DynamicBox("Hover", new Vector3(20, 100, 0), Vector3.One, mass: 2f);
        held.Entity.AddComponent<Push>().Force = new Vector3(0, 2f * 9.81f * 0.5f, 0);   // half the weight
        hover.Entity.AddComponent<Push>().Force = new Vector3(0, 2f * 9.81f, 0);         // all of it
        s.Step(50);                                                                     // one second
        // With precision 0 both sides are rounded to whole numbers, so this accepts about -9.5 to
        // -10.5; the hovering box is held to one decimal.
        Assert.Equal(-9.81f, free.Velocity.Y, 0);
        Assert.Equal(-4.9f, held.Velocity.Y, 0);
        Assert.Equal(0f, hover.Velocity.Y, 1);
        Assert.Equal(100f, hover.Position.Y, 1);
    }

    /// <summary>
    /// A force lasts for one step only, so it has to be added again in every fixed update to act as
    /// a steady push.
    /// </summary>
    private sealed class Push : Component
    {
        public Vector3 Force;
        protected internal override void OnFixedUpdate() => GetComponent<RigidBody>()!.AddForce(Force);
    }

    /// <summary>
    /// Impulse and Force are divided by the mass, the other two are not; Force and Acceleration are
    /// also multiplied by the step time. So 100 * 0.02 / 2 = 1 and 50 * 0.02 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]         // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 100f, 1f)]         // 100 N for one 0.02 s step on 2 kg
    [InlineData(ForceMode.Acceleration, 50f, 1f)]   // 50 m/s² for one step
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float amount, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        var rb = s.DynamicBox("Body", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        s.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
    }

    [Fact]
    public void Explosion_pushes_away_and_up_with_fall_off_and_nothing_beyond_its_radius()
    {
        using var s = new PhysicsScene();
        var near = s.DynamicBox("Near", new Vector3(2, 0, 0), Vector3.One);
        var far = s.DynamicBox("Far", new Vector3(8, 0, 0), Vector3.One);
        var outside = s.DynamicBox("Outside", new Vector3(0, 0, 12), Vector3.One);
        // Without gravity, upward speed can come only from the explosion, and the box out of reach
        // can be compared with exactly zero.
        foreach (var rb in new[] { near, far, outside }) rb.UseGravity = false;
        s.Step();
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(10f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        s.Step();
        // Both boxes lie on the X axis, at 2 m and 8 m, so the difference in speed shows the
        // fall-off. One step is too short for the near box to run into the far one.
        Assert.True(near.Velocity.X > far.Velocity.X && far.Velocity.X > 0f);
        Assert.True(near.Velocity.Y > 0f, "the upward modifier lifts");
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void Setting_the_transform_teleports_and_kinematic_bodies_ignore_gravity()
    {
        using var s = new PhysicsScene();
        var rb = s.DynamicBox("Body", new Vector3(0, 5, 0), Vector3.One);
        var kin = s.DynamicBox("Kinematic", new Vector3(5, 5, 0), Vector3.One);
        kin.IsKinematic = true;
        s.Step(10);
        rb.Transform.Position = new Vector3(0, 50, 0);
        s.Step();
        // The step after the teleport lets the body fall a few centimetres from 50, so the upper
        // bound is the height that was set.
        Assert.InRange(rb.Position.Y, 49.5f, 50f);
        Assert.Equal(5f, kin.Position.Y);
        kin.MovePosition(new Vector3(6, 5, 0));
        s.Step();
        Assert.Equal(6f, kin.Position.X, 3);
        // The body was moved 1 m in a single step, yet it reports no velocity of its own.
        Assert.Equal(Vector3.Zero, kin.Velocity);
    }

    [Fact]
    public void Interpolation_eases_the_transform_between_steps_for_drawing()
    {
        using var s = new PhysicsScene(frameTime: 0.01f);   // two frames per step
        var rb = s.DynamicBox("Body", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        s.Step(2);
        rb.Velocity = new Vector3(10, 0, 0);
        s.Step(2);                                          // a step ran: simulated pose moved 0.2 m
        var simulated = rb.Position.X;
        s.Step();                                           // half-way to the next step
        // The drawn pose is blended from the last two simulated ones. They are 0.2 m apart, so
        // half-way it is 0.1 m behind the newest, while the body's own position stays at the
        // simulated value.
        Assert.InRange(rb.Transform.Position.X, simulated - 0.15f, simulated - 0.05f);
        Assert.Equal(simulated, rb.Position.X);
    }

    [Fact]
    public void Centre_of_mass_and_frozen_rotation_shape_how_the_body_turns()
    {
        using var s = new PhysicsScene();
        var frozen = s.DynamicBox("Frozen", new Vector3(0, 0, 0), Vector3.One);
        frozen.FreezeRotation = true;
        frozen.UseGravity = false;
        var offset = s.DynamicBox("Offset", new Vector3(10, 0, 0), Vector3.One);
        offset.CenterOfMass = new Vector3(0, -0.4f, 0);
        offset.UseGravity = false;
        s.Step();
        // This push is 0.5 m to the side of the centre and would spin a free body about Y.
        frozen.AddForceAtPosition(new Vector3(0, 0, 50), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The point is asked for after CenterOfMass was set, so the push has no lever arm. Aimed
        // at the box's middle instead, 0.4 m higher, it would turn the body.
        offset.AddForceAtPosition(new Vector3(0, 0, 50), offset.WorldCenterOfMass, ForceMode.Impulse);
        s.Step(5);
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
        Assert.True(frozen.Velocity.Z > 1f);
        Assert.True(offset.AngularVelocity.Length() < 1e-3f, "a push through the centre of mass does not turn");
        Assert.Equal(new Vector3(10, -0.4f, 0).Y, offset.WorldCenterOfMass.Y, 3);
    }

    [Fact]
    public void Calls_on_a_body_outside_a_physics_world_do_nothing()
    {
        using var s = new PhysicsScene();
        var e = s.World.CreateEntity("Off");
        // Has to come before AddComponent, so that the body is created on an inactive entity and
        // stays out of the simulation until SetActive(true) below.
        e.SetActive(false);
        var rb = e.AddComponent<RigidBody>();
        rb.AddForce(Vector3.One);
        rb.AddExplosionForce(100f, Vector3.Zero, 5f);
        rb.AddTorque(Vector3.One);
        rb.WakeUp();
        Assert.Equal(Vector3.Zero, rb.GetPointVelocity(Vector3.One));
        rb.Velocity = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), rb.Velocity);
        e.SetActive(true);
        s.Step();
        // A little under the 1 that was set, so that a step's damping does not fail the test.
        Assert.True(rb.Velocity.X > 0.9f, "a velocity set before joining is kept");
        rb.Entity.Destroy();
        rb.AddForce(Vector3.One);
        s.Step();
        Assert.Empty(s.Harness.Errors);
    }
}
