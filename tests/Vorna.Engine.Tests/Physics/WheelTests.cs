/*
 * Drives a simple four-wheeled car through the physics world and checks its motion and what its
 * wheels report. BuildCar assembles the body and wheels, OnFlatGround lets the car settle on a
 * large slab, and the tests then set torque, steering and brakes through Car.Drive and step the
 * world. Steps are a fiftieth of a second, so 50 of them make one second. The last test uses a
 * lone wheel with no body.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Tests.Physics;

public sealed class WheelTests
{
    internal sealed class Car
    {
        public required RigidBody Body;
        public required WheelCollider FL, FR, RL, RR;
        public IEnumerable<WheelCollider> All => [FL, FR, RL, RR];
        public IEnumerable<WheelCollider> Rear => [RL, RR];
        public float Speed => Body.Velocity.Length();
        /// <summary>
        /// Signed, so it turns negative when the car rolls backwards, while Speed also counts
        /// sideways and vertical motion.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        /// <summary>
        /// Sets torque, steering and brake together on each call: one left out goes back to zero,
        /// so a later call also releases the brake or straightens the wheels. The rear wheels
        /// drive, the front ones steer and all four brake.
        /// </summary>
        public void Drive(float torque, float steer = 0f, float brake = 0f)
        {
            foreach (var w in Rear) w.MotorTorque = torque;
            FL.SteerAngle = FR.SteerAngle = steer;
            foreach (var w in All) w.BrakeTorque = brake;
        }
    }

    /// <summary>A 1200 kg car on four wheels, its body 0.5 m above the wheel mounts.</summary>
    internal static Car BuildCar(World world, Vector3 position, float yaw = 0f)
    {
        var root = world.CreateEntity("Car");
        root.Transform.SetPositionAndRotation(position, Rotations.Yaw(yaw));
        var shell = root.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1.8f, 0.8f, 4f);
        shell.Center = new Vector3(0, 0.3f, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1200f;
        // Below both the middle of the shell, at 0.3, and the wheel mounts, at -0.1, which helps
        // the car to stay upright in turns.
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        WheelCollider Wheel(string name, float x, float z)
        {
            var e = world.CreateEntity(name, root.Transform);
            e.Transform.LocalPosition = new Vector3(x, -0.1f, z);
            return e.AddComponent<WheelCollider>();
        }
        return new Car
        {
            Body = rb,
            FL = Wheel("FL", -0.85f, 1.4f),
            FR = Wheel("FR", 0.85f, 1.4f),
            RL = Wheel("RL", -0.85f, -1.4f),
            RR = Wheel("RR", 0.85f, -1.4f),
        };
    }

    /// <summary>
    /// The slab's top is at y = 0. The car starts above it and gets two seconds to drop and settle,
    /// so tests begin from rest. The caller owns the returned scene and has to dispose of it.
    /// </summary>
    private static (PhysicsScene, Car) OnFlatGround()
    {
        var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        var car = BuildCar(s.World, new Vector3(0, 0.8f, 0));
        s.Step(100);
        return (s, car);
    }

    [Fact]
    public void Settles_on_its_springs_and_coasts_to_a_stop_without_drive()
    {
        var (s, car) = OnFlatGround();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes of the scene.
        using var scene = s;
        Assert.All(car.All, w => Assert.True(w.IsGrounded));
        Assert.True(car.Speed < 0.05f, $"resting car moves at {car.Speed}");
        Assert.All(car.All, w => Assert.InRange(w.Compression, 0.05f, 0.3f));
        car.Body.Velocity = car.Body.Transform.Forward * 5f;
        // Ten seconds of coasting from 5 m/s: the speed must have dropped noticeably, yet the car
        // must still be rolling.
        s.Step(50 * 10);
        Assert.InRange(car.ForwardSpeed, 2f, 4.8f);   // rolling resistance slows a coasting car, gently
        Assert.True(car.Body.Position.Z > 20f);
    }

    [Fact]
    public void Accelerates_under_torque_reports_rpm_and_stops_under_brake()
    {
        var (s, car) = OnFlatGround();
        using var scene = s;
        car.Drive(torque: 600f);
        s.Step(150);                                   // three seconds
        Assert.True(car.ForwardSpeed > 3f, $"speed {car.ForwardSpeed}");
        Assert.True(car.Body.Position.Z > 4f);
        Assert.InRange(MathF.Abs(car.Body.Position.X), 0f, 0.3f);
        // Speed over radius gives radians per second, and 60 / 2π turns that into revolutions per
        // minute: 3.5 m/s on a 0.35 m wheel is 10 rad/s, about 95 rpm. The check reads a front
        // wheel, which has no motor torque and so should simply roll with the car.
        var expectedRpm = car.ForwardSpeed / car.RL.Radius * 60f / (2f * MathF.PI);
        Assert.InRange(car.FL.Rpm, expectedRpm * 0.97f, expectedRpm * 1.03f);
        Assert.True(car.FL.GetGroundHit(out var hit));
        // At ordinary gravity each wheel carries about 1200 × 9.8 / 4, or 2900 N, so 1000 N leaves
        // room for weight shifting to the rear under drive.
        Assert.True(hit.Force > 1000f);
        Assert.Equal(1f, hit.ForwardDir.Z, 1);

        car.Drive(torque: 0f, brake: 1500f);
        var stopped = s.Harness.StepUntil(() => car.Speed < 0.1f, 400);
        Assert.True(stopped, $"still at {car.Speed}");
        Assert.True(car.Body.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Turns_when_steered_and_reports_sideways_slip()
    {
        var (s, car) = OnFlatGround();
        using var scene = s;
        car.Drive(torque: 600f);
        s.Step(150);
        car.Drive(torque: 300f, steer: 25f);
        var yawBefore = car.Body.Transform.EulerAngles.Y;
        var maxSlip = 0f;
        for (var i = 0; i < 50; i++)
        {
            s.Step();
            // Keeps the greatest slip of the whole second, since a single reading could fall on a
            // moment of little slip. Steps with the wheel off the ground add nothing.
            if (car.RR.GetGroundHit(out var hit)) maxSlip = MathF.Max(maxSlip, MathF.Abs(hit.SidewaysSlip));
        }
        // The heading starts near zero, where a plain subtraction could go wrong at the full
        // circle: from 359.9 to 20 is a turn of about 20 degrees, not -340.
        var turned = MathX.DeltaAngle(yawBefore, car.Body.Transform.EulerAngles.Y);
        Assert.True(turned > 15f, $"turned {turned}°");
        Assert.True(car.Body.Position.X > 0.5f, "a right turn heads towards +X");
        Assert.True(maxSlip > 0.1f, $"slip {maxSlip}");
        Assert.True(car.Body.Transform.Up.Y > 0.9f, "stays on its wheels");
    }

    [Fact]
    public void Rolls_over_hills_without_jitter()
    {
        using var s = new PhysicsScene();
        s.Terrain(300f, 2f, (x, z) => 2.5f * MathF.Sin(z * 0.05f) + 1.5f * MathF.Sin(x * 0.07f + z * 0.03f));
        // The hills are at most 2.5 + 1.5 = 4 m high, so a start at height 5 is above the ground
        // at any place.
        var car = BuildCar(s.World, new Vector3(0, 5f, -120f));
        s.Step(100);
        car.Drive(torque: 900f);
        var bounces = 0;
        // Read after the landing has settled, so the drop onto the hills is not counted as a jolt.
        var lastVy = car.Body.Velocity.Y;
        for (var i = 0; i < 50 * 12; i++)
        {
            s.Step();
            var vy = car.Body.Velocity.Y;
            if (MathF.Abs(vy - lastVy) > 1.5f) bounces++;         // a jolt of more than 75 m/s² within one step
            lastVy = vy;
            Assert.True(car.Body.Transform.Up.Y > 0.7f, $"tipped at step {i}");
        }
        Assert.True(car.Body.Position.Z > -60f, $"made little progress: {car.Body.Position}");
        Assert.True(bounces <= 3, $"{bounces} jolts");
    }

    [Fact]
    public void A_wheel_without_a_body_only_spins()
    {
        using var s = new PhysicsScene();
        // The entity has neither a RigidBody nor a parent that could carry one. The torque must
        // still spin the wheel, with no ground hit reported and no error logged.
        var w = s.World.CreateEntity("Loose").AddComponent<WheelCollider>();
        w.MotorTorque = 50f;
        s.Step(10);
        Assert.True(w.Rpm > 0f);
        Assert.False(w.GetGroundHit(out _));
        Assert.Empty(s.Harness.Errors);
    }
}
