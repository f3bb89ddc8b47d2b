/*
 * Tests the car simulation on the host through its wheel colliders, reading motor torque, brake
 * torque and steering after the rig has stepped. Most tests put a car on the floor, seat a driver
 * and call Drive, whose vector holds steering in X and throttle in Y and whose flag is the brake.
 * A driver matters, because without one the engine stays off and the rear brakes hold. The gearbox
 * is tested apart from any car, as a plain function of gear and speeds.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Vehicles;

/// <summary>The server's car simulation: torque up to the top speed, the gearbox, the brakes and one-frame input.</summary>
public sealed class CarControlTests
{
    /// <summary>A saloon alone on the host's floor with a driver in it.</summary>
    private sealed class Garage : IDisposable
    {
        public readonly VehicleRig Rig = new(0, keyboards: false);
        public readonly Car Car;
        public readonly CarControl Control;
        public readonly RigidBody Body;

        public Garage()
        {
            // Spawned a little above the floor, so the car drops onto its wheels while the
            // constructor steps.
            Car = Rig.SpawnCar(VehicleTemplates.Saloon, new Vector3(0, 0.4f, 0));
            Control = Car.GetComponent<CarControl>()!;
            Body = Car.GetComponent<RigidBody>()!;
            var driver = Rig.Match.SpawnCharacter(Rig.Host, new Vector3(-5, 0, 0));
            // The driver takes seat 0, and the 40 steps that follow give the car time to settle
            // and its engine to start.
            Rig.Host.Run(() => Car.GetInTheVehicle(driver.GetComponent<global::Vorna.Game.Characters.CharacterDriver>(), 0));
            Rig.Match.Step(40);
        }

        /// <summary>
        /// Front left, front right, rear left, rear right. The brake check compares by position and
        /// relies on this order.
        /// </summary>
        public WheelCollider[] Wheels => [Control.Wheel_FL!, Control.Wheel_FR!, Control.Wheel_RL!, Control.Wheel_RR!];

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The two speeds lie just either side of the top speed, 3 km/h over and 3 under 150.
    /// </summary>
    [Theory]
    [InlineData(153f, false)]
    [InlineData(147f, true)]
    public void The_engine_gives_torque_only_up_to_the_top_speed(float kmh, bool torque)
    {
        using var g = new Garage();
        Assert.True(g.Control.IsEngineStarted);
        for (var i = 0; i < 3; i++)
        {
            // Drag takes about 1 km/h a frame at this speed: the car is kept at it while the engine decides.
            g.Rig.Host.Run(() =>
            {
                // Velocity is in metres a second: 147 km/h / 3.6 is about 40.8 along Z, the way
                // the car faces.
                g.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
                g.Car.Drive(new Vector2(0, 1), false);
            });
            g.Rig.Match.Step();
        }
        // Checks the premise first: after the last step the car is still on the intended side of
        // its top speed, so the torque is judged for the right reason.
        Assert.Equal(torque, g.Control.Speed < g.Control.maxSpeed);
        Assert.Equal(torque, g.Wheels.Any(w => w.MotorTorque > 0));
    }

    [Fact]
    public void Released_input_clears_the_throttle_and_the_car_rolls_out_braked_only_by_the_brake_button()
    {
        using var g = new Garage();
        // One call is enough for the two seconds: the input holds until the next call replaces it.
        // X of 0.5 steers, and the front left wheel turns to a positive angle.
        g.Rig.Host.Run(() => g.Car.Drive(new Vector2(0.5f, 1), false));
        g.Rig.Match.StepSeconds(2);
        Assert.True(g.Wheels.All(w => w.MotorTorque > 0));
        Assert.True(g.Control.Wheel_FL!.SteerAngle > 0);

        g.Rig.Host.Run(() => g.Car.Drive(Vector2.Zero, false));
        g.Rig.Match.Step(2);
        // A zero vector without the brake counts as letting go: the car is no longer under
        // control, and its stored input is cleared.
        Assert.False(g.Car.incontrol);
        Assert.Equal(Vector2.Zero, g.Control.inputAxis);
        Assert.All(g.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        // Letting go does not brake, as long as the driver stays in.
        Assert.All(g.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        var rolling = g.Body.Velocity.Length();
        g.Rig.Match.StepSeconds(0.5f);
        // Rolling costs some speed, but after half a second at least half of it must be left,
        // which a braked car would not keep.
        Assert.InRange(g.Body.Velocity.Length(), 0.5f * rolling, rolling);

        g.Rig.Host.Run(() => g.Car.Drive(Vector2.Zero, true));
        g.Rig.Match.Step(2);
        // The brake button works on the rear wheels only; the front two stay at 0.
        Assert.Equal([0f, 0f, CarControl.BrakeTorque, CarControl.BrakeTorque], g.Wheels.Select(w => w.BrakeTorque));
    }

    [Fact]
    public void Nobody_aboard_means_no_engine_and_the_rear_brakes_hold()
    {
        using var rig = new VehicleRig(0);
        var car = rig.SpawnCar(VehicleTemplates.Buggy, new Vector3(0, 0.4f, 0));
        rig.Match.Step(20);
        // Throttle with nobody in the car has to come to nothing.
        rig.Host.Run(() => car.Drive(new Vector2(0, 1), false));
        rig.Match.Step(20);
        var control = car.GetComponent<CarControl>()!;
        Assert.False(control.IsEngineStarted);
        Assert.Equal(0f, control.EngineRPM);
        // The brakes hold although the call above passed false for the brake: the empty seat sets
        // them.
        Assert.Equal(CarControl.BrakeTorque, control.Wheel_RR!.BrakeTorque);
        Assert.All(new[] { control.Wheel_FL!, control.Wheel_RR! }, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void A_parked_car_falls_asleep_on_its_wheels_and_wakes_under_a_driver_s_throttle()
    {
        using var rig = new VehicleRig(0, keyboards: false);
        var car = rig.SpawnCar(VehicleTemplates.Saloon, new Vector3(0, 0.4f, 0));
        var body = car.GetComponent<RigidBody>()!;
        var control = car.GetComponent<CarControl>()!;
        WheelCollider[] wheels = [control.Wheel_FL!, control.Wheel_FR!, control.Wheel_RL!, control.Wheel_RR!];
        // Sleep may take up to 600 steps, since the car first has to come to rest.
        Assert.True(rig.Match.StepUntil(() => body.IsSleeping, 60 * 10), "the parked car never slept");
        var parked = car.Transform.Position;
        var shown = car.Entity.GetComponentsInChildren<WheelAlignment>();
        Assert.Equal(4, shown.Count);
        // One more step lets the shown wheels take their final pose before it is recorded; the two
        // seconds after that must not change it.
        rig.Match.Step();
        var poses = shown.Select(static w => (w.Transform.Position, w.Transform.Rotation)).ToArray();
        rig.Match.StepSeconds(2);
        Assert.True(body.IsSleeping);
        // Wheels of a sleeping body still report the ground, though nothing moves.
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 1e-3f, $"the sleeping car moved to {car.Transform.Position}");
        for (var i = 0; i < shown.Count; i++)
        {
            // Position and rotation are compared apart, since a wheel can spin without leaving its
            // place.
            Assert.True(Vector3.Distance(poses[i].Position, shown[i].Transform.Position) < 1e-4f, "a wheel of the sleeping car moved");
            Assert.True(Rotations.Angle(poses[i].Rotation, shown[i].Transform.Rotation) < 0.01f, "a wheel of the sleeping car turned");
        }

        var driver = rig.Match.SpawnCharacter(rig.Host, new Vector3(-5, 0, 0));
        rig.Host.Run(() => car.GetInTheVehicle(driver.GetComponent<global::Vorna.Game.Characters.CharacterDriver>(), 0));
        rig.Match.Step(10);
        for (var i = 0; i < 60; i++)
        {
            // The first throttle has to wake the body: a sleeping one would stay put whatever
            // torque its wheels were given.
            rig.Host.Run(() => car.Drive(new Vector2(0, 1), false));
            rig.Match.Step();
        }
        Assert.False(body.IsSleeping);
        Assert.True(control.Speed > 1f, $"speed {control.Speed} under throttle");
    }

    /// <summary>
    /// At the upper limit or over, the box takes the first higher gear whose wheel rpm × ratio
    /// falls below it: 450 × 7 = 3150 is too much, 450 × 5 = 2250 will do, so gear 2. At low engine
    /// speed it looks for a lower gear that lifts the product over 1000. When no gear fits, it
    /// keeps the one it has, as with 1100 × 3 = 3300 in top gear.
    /// </summary>
    public static TheoryData<int, float, float, int> Shifts => new()
    {
        // gear, engine rpm, wheel rpm → gear (ratios 10, 7, 5, 3; limits 1000 and 3000)
        { 0, 3000f, 300f, 1 },   // 300 × 10 = 3000 is not below the limit; 300 × 7 = 2100 is
        { 0, 2999f, 299.9f, 0 },
        { 1, 3100f, 450f, 2 },
        { 3, 3300f, 1100f, 3 },  // no gear brings it under the limit
        { 3, 900f, 300f, 2 },    // down from the top: 300 × 3 = 900 no, 300 × 5 = 1500 yes
        { 2, 0f, 0f, 2 },        // standing: no gear reaches the lower limit
    };

    /// <summary>
    /// ShiftGear gets all it needs as arguments and gives back the gear, so no car or stepping is
    /// needed here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shifts))]
    public void The_gearbox_shifts_on_engine_speed(int gear, float engineRpm, float wheelRpm, int expected) =>
        Assert.Equal(expected, CarControl.ShiftGear([10f, 7f, 5f, 3f], gear, engineRpm, wheelRpm, 1000f, 3000f));
}
