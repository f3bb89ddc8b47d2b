/*
 * Drives a simulated match of a host and its clients to check collision damage, cars spawned at
 * level markers and the poses sent for a parked vehicle. Each test builds its own VehicleRig,
 * changes server state inside Host.Run, advances time with Match.Step and then reads the server's
 * objects or a client's copies. The frames stepped between a change and its assertion matter, as
 * contacts, spawns and synced values take time to show.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Vehicles;

public sealed class ClashAndParkingTests
{
    /// <summary>
    /// Damage is speed times the per-speed figure, held to a byte: 0.5 × 20 = 10, 10 × 4 = 40, and
    /// 90 × 4 = 360 becomes 255. The Direction in the package is twice the velocity and is not
    /// capped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20, 10)]
    [InlineData(10f, 4, 40)]
    [InlineData(90f, 4, 255)]  // beyond a byte: capped
    [InlineData(0f, 4, 0)]
    public void A_clash_deals_speed_times_the_clash_damage_with_team_3_and_no_driver_credit_when_the_seat_is_empty(float speed, byte perSpeed, byte damage)
    {
        using var rig = new VehicleRig(0, keyboards: false);
        var car = rig.SpawnCar(VehicleTemplates.Saloon, new Vector3(0, 0.4f, 0));
        rig.Match.Step(2);
        var clash = car.GetComponentInChildren<CarDamage>()!;
        clash.ClashDamage = perSpeed;
        var pack = rig.Host.Run(() => clash.Package(new Vector3(0, 0, speed), speed));
        Assert.Equal(damage, pack.Damage);
        Assert.Equal(CarDamage.ClashTeam, pack.Team);
        Assert.Equal(-1, pack.ID);
        Assert.Equal(new Vector3(0, 0, speed * 2), pack.Direction);
    }

    [Fact]
    public void A_car_driven_into_a_player_hurts_him_once_and_credits_its_driver()
    {
        using var rig = new VehicleRig(1, keyboards: false);
        var car = rig.SpawnCar(VehicleTemplates.Saloon, new Vector3(0, 0.4f, 0));
        var driver = rig.Match.SpawnCharacter(rig.Host, new Vector3(-4, 0, 0));
        var victim = rig.Match.SpawnCharacter(rig.Client(0), new Vector3(0, 0, 12));
        rig.Host.Run(() => car.GetInTheVehicle(driver.GetComponent<CharacterDriver>(), 0));
        rig.Match.Step(30);
        var body = car.GetComponent<RigidBody>()!;
        // The forward speed is set again each frame so that friction or the contact cannot slow
        // the car, while Y is left to the physics. At 6 m/s, 120 frames cover 12 m, the whole
        // distance to the victim.
        for (var i = 0; i < 120 && victim.HP == 100; i++)
        {
            rig.Host.Run(() => body.Velocity = new Vector3(0, body.Velocity.Y, 6f));
            rig.Match.Step();
        }
        // 6 m/s at 4 a metre per second: 24, through the capsule alone (hit boxes are skipped).
        Assert.InRange(victim.HP, 100 - 25, 100 - 22);
        // The car is still against the victim here; a second hit of 24 would leave 52 and fall out
        // of the range.
        rig.Match.Step(30);
        Assert.InRange(victim.HP, 100 - 25, 100 - 22);
        Assert.True(rig.Match.StepUntil(() => VehicleRig.Copy<HumanCharacter>(rig.Client(0), victim).HP == victim.HP));
        var clash = car.GetComponentInChildren<CarDamage>()!;
        Assert.Equal((int)driver.NetId, rig.Host.Run(() => clash.Package(Vector3.UnitZ, 1f)).ID);
    }

    [Fact]
    public void The_sandbox_parks_a_car_at_every_vehicle_marker_two_a_frame_and_a_client_sees_them_all()
    {
        using var rig = new VehicleRig(0, keyboards: false);
        var solids = LevelScenes.Solids(LevelScenes.Sandbox);
        var markers = solids.Level.MarkersOf(MarkerKind.Vehicle).Count();
        Assert.True(markers >= 2, $"{markers} markers");
        foreach (var peer in rig.Match.Peers) peer.Run(() => peer.World.Build(() => LevelBuilder.Build(peer.World, solids)));
        rig.Match.Step(2);
        Assert.InRange(rig.Host.World.FindAll<Car>().Count, 1, 2);
        // Rounding down is enough: at least one car is already out, so with 7 markers at most 6
        // remain for 3 frames of two.
        rig.Match.Step(markers / 2);
        var cars = rig.Host.World.FindAll<Car>();
        Assert.Equal(markers, cars.Count);
        Assert.Contains(cars, c => c.Seats.Length == 2);
        Assert.Contains(cars, c => c.Seats.Length == 4);

        rig.Match.StepSeconds(3);
        var late = rig.Match.Join();
        late.Run(() => late.World.Build(() => LevelBuilder.Build(late.World, solids)));
        rig.Match.Step(60);
        Assert.Equal(markers, late.World.FindAll<Car>().Count);
        // Every car came to rest on its wheels by the road, not through the ground.
        Assert.All(rig.Host.World.FindAll<VehicleSpawn>(), s => Assert.InRange(s.Spawned!.Transform.Position.Y - s.Transform.Position.Y, -0.4f, 0.3f));
    }
    [Theory]
    [InlineData(0.004f, 0f, false)]
    [InlineData(0f, 0.2f, false)]
    [InlineData(0.03f, 0f, true)]
    [InlineData(0f, 1f, true)]
    public void A_parked_vehicle_that_settles_by_less_than_a_centimetre_or_a_quarter_degree_sends_no_client_a_pose(float shift, float turn, bool sent)
    {
        using var rig = new VehicleRig(1, keyboards: false);
        foreach (var peer in rig.Match.Peers)
            peer.Run(() => peer.World.Templates.Register("Crate on wheels", e =>
            {
                e.AddComponent<NetIdentity>();
                e.AddComponent<Vehicle>();
            }));
        var vehicle = rig.Host.Run(() =>
        {
            var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get("Crate on wheels")!, new Vector3(5, 0, 5), Quaternion.Identity);
            Assert.True(rig.Host.Net.Spawn(e));
            return e.GetComponent<Vehicle>()!;
        });
        rig.Match.Step(30);
        var copy = VehicleRig.Copy<Vehicle>(rig.Client(0), vehicle);
        var before = copy.positionSync;

        // Back and forth every frame, as wheels settling on their springs.
        for (var i = 0; i < 60; i++)
        {
            var side = i % 2 == 0 ? 1f : 0f;
            rig.Host.Run(() => vehicle.Transform.SetPositionAndRotation(new Vector3(5 + shift * side, 0, 5), Rotations.Yaw(turn * side)));
            rig.Match.Step();
        }
        // The loop ends on an odd frame, back at the unshifted pose, so the full shift and turn
        // are set once more and given 1.5 s to be sent.
        rig.Host.Run(() => vehicle.Transform.SetPositionAndRotation(new Vector3(5 + shift, 0, 5), Rotations.Yaw(turn)));
        rig.Match.StepSeconds(1.5f);
        // For unit quaternions the dot is the cosine of half the angle. One degree gives about 1 -
        // 3.8e-5 and 0.2 degree about 1 - 1.5e-6, so even the small turn would be noticed if it
        // were sent.
        Assert.Equal(sent, copy.positionSync != before || Quaternion.Dot(copy.rotationSync, Quaternion.Identity) < 1f - 1e-6f);
    }
}
