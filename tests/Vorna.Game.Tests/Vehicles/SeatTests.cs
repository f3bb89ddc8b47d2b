/*
 * Plays out boarding, driving, leaving, dying and disconnecting on a buggy shared by a host and
 * its clients. Each test starts from Parked, which places the car and one character per peer, then
 * acts through tapped keys or forged commands and waits until the peers agree. Occupancy is read
 * in two ways: Seats gives the passenger IDs a peer holds, and Seated tells whether the character
 * is really attached to a seat there. Both are needed, as IDs and attachment can change in
 * different frames.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Game.Characters;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Vehicles;

/// <summary>Seats, driving and leaving across a host and its clients, through the real keys and commands.</summary>
public sealed class SeatTests
{
    /// <summary>
    /// The buggy drives towards +Z, so the 100 m run from here ends near z = 15.
    /// </summary>
    private static readonly Vector3 Start = new(0, 0.4f, -85);

    /// <summary>A buggy at <see cref="Start"/> and a character for each peer standing behind it, facing it.</summary>
    private sealed class Parked : IDisposable
    {
        public readonly VehicleRig Rig;
        public readonly Car Car;
        public readonly HumanCharacter[] People;

        /// <summary>
        /// People follows the order of peers: clients by index, the host last. There are four
        /// places, so at most three clients fit. The 30 frames let the car and the characters
        /// settle before anything is measured.
        /// </summary>
        public Parked(int clients = 2)
        {
            Rig = new VehicleRig(clients);
            Car = Rig.SpawnCar(VehicleTemplates.Buggy, Start);
            // Clients first: A and B side by side at the tail, the host behind them, each reaching the car with F.
            var peers = Rig.Match.Peers.Skip(1).Append(Rig.Host).ToArray();
            Vector3[] places = [new(-0.35f, 0, -3.2f), new(0.35f, 0, -3.2f), new(0, 0, -4.2f), new(0, 0, -5f)];
            People = peers.Select((p, i) => Rig.Match.SpawnCharacter(p, new Vector3(Start.X, 0, Start.Z) + places[i])).ToArray();
            Rig.Match.Step(30);
        }

        /// <summary>
        /// The last person belongs to the host: with two clients, 0 and 1 are theirs and 2 is the
        /// host's.
        /// </summary>
        public MatchRig.Peer PeerOf(int person) => person < Rig.Match.Peers.Count - 1 ? Rig.Client(person) : Rig.Host;

        /// <summary>
        /// Joined without the trailing comma that SeatsData carries, so an empty two-seater reads
        /// "none,none".
        /// </summary>
        public string Seats(MatchRig.Peer peer) => string.Join(",", VehicleRig.Copy<Car>(peer, Car).Seats.Select(s => s.PassengerID));

        /// <summary>
        /// Looks at the entity's parent on that peer, not at the passenger IDs; a character without
        /// a parent counts as not seated.
        /// </summary>
        public bool Seated(MatchRig.Peer peer, HumanCharacter person) =>
            VehicleRig.Copy<HumanCharacter>(peer, person).Entity.Parent?.GetComponent<Seat>() is not null;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Two_players_take_both_seats_a_third_stays_out_the_driver_drives_100_m_and_leaves_with_F()
    {
        using var p = new Parked();
        var (a, b, host) = (p.People[0], p.People[1], p.People[2]);
        var rig = p.Rig;

        // A must be seated on all peers before B taps, which fixes A in seat 0, the driver's, and
        // B in seat 1.
        rig.Tap(rig.Client(0), Key.F);
        Assert.True(rig.Match.StepUntil(() => rig.Match.Peers.All(peer => p.Seats(peer) == $"{a.UserID},none")), p.Seats(rig.Host));
        rig.Tap(rig.Client(1), Key.F);
        Assert.True(rig.Match.StepUntil(() => rig.Match.Peers.All(peer => p.Seats(peer) == $"{a.UserID},{b.UserID}")), p.Seats(rig.Host));
        // With both seats taken the search for an open one gives -1, and the host's character must
        // stay without a parent.
        rig.Tap(rig.Host, Key.F);
        rig.Match.Step(10);
        Assert.True(rig.Host.Harness.Logged("Find open seat ID = -1"));
        Assert.All(rig.Match.Peers, peer => Assert.Equal($"{a.UserID},{b.UserID}", p.Seats(peer)));
        Assert.Null(host.Entity.Parent);
        Assert.All(rig.Match.Peers, peer => Assert.True(p.Seated(peer, a) && p.Seated(peer, b), peer.World.Name));

        // The passenger's throttle moves nothing; the driver's does.
        var parked = p.Car.Transform.Position;
        rig.Client(1).Harness.Input.Press(Key.W);
        rig.Match.StepSeconds(1);
        rig.Client(1).Harness.Input.Release(Key.W);
        Assert.True(Vector3.Distance(p.Car.Transform.Position, parked) < 0.05f);

        rig.Client(0).Harness.Input.Press(Key.W);
        Assert.True(rig.Match.StepUntil(() => p.Car.Transform.Position.Z - parked.Z >= 100f, 60 * 30), $"car at {p.Car.Transform.Position}");
        rig.Client(0).Harness.Input.Release(Key.W);
        rig.Client(0).Harness.Input.Press(Key.Space);
        // The car has to be almost at rest, with 30 more frames for the last poses to arrive, or
        // the follower's lag would be measured instead of its final place.
        Assert.True(rig.Match.StepUntil(() => p.Car.GetComponent<Engine.Physics.RigidBody>()!.Velocity.Length() < 0.05f, 60 * 20));
        rig.Client(0).Harness.Input.Release(Key.Space);
        rig.Match.Step(30);
        var follower = VehicleRig.Copy<Car>(rig.Client(1), p.Car).Transform.Position;
        Assert.True(Vector3.Distance(follower, p.Car.Transform.Position) < 0.5f, $"follower {follower}, server {p.Car.Transform.Position}");
        Assert.True(Math.Abs(p.Car.Transform.Position.X) < 3f, "the buggy drove straight");

        rig.Tap(rig.Client(0), Key.F);
        Assert.True(rig.Match.StepUntil(() => rig.Match.Peers.All(peer => p.Seats(peer) == $"none,{b.UserID}" && !p.Seated(peer, a))));
        var ownA = VehicleRig.Copy<HumanCharacter>(rig.Client(0), a);
        Assert.True(ownA.controller!.Enabled);
        // Out beside the car, not inside its body.
        Assert.True(Vector3.Distance(ownA.Transform.Position, p.Car.Transform.Position) > 1.2f);
    }

    [Fact]
    public void A_seated_player_who_dies_frees_the_seat_on_every_peer_the_frame_after_the_death_reaches_it()
    {
        using var p = new Parked();
        var rig = p.Rig;
        var b = p.People[1];
        rig.Tap(rig.Client(0), Key.F);
        rig.Tap(rig.Client(1), Key.F);
        Assert.True(rig.Match.StepUntil(() => rig.Match.Peers.All(peer => p.Seated(peer, b))));

        // 255 is more than a character's full 100 HP, so one hit is certain to kill.
        rig.Host.Run(() => b.ApplyDamage(255, Vector3.UnitX, -1, 0));
        var freed = rig.Match.Peers.ToDictionary(peer => peer, _ => false);
        for (var frame = 0; frame < 120 && freed.Values.Any(f => !f); frame++)
        {
            // The set is built before the step, and ToHashSet makes it a snapshot; a lazy query
            // would be evaluated after the step and take in peers that had only just learned of
            // the death. A peer that sees b dead now must show the seat free one frame later.
            var dead = rig.Match.Peers.Where(peer => !VehicleRig.Copy<HumanCharacter>(peer, b).IsAlive).ToHashSet();
            rig.Match.Step();
            foreach (var peer in dead)
            {
                if (freed[peer]) continue;
                Assert.EndsWith(",none", p.Seats(peer));
                Assert.False(p.Seated(peer, b), peer.World.Name);
                freed[peer] = true;
            }
        }
        // Proves that the death reached all peers, since the checks inside the loop are skipped
        // for a peer that never saw it.
        Assert.All(freed.Values, Assert.True);
        Assert.All(rig.Match.Peers, peer => Assert.True(p.Seated(peer, p.People[0])));
        Assert.False(b.controller!.Enabled);
    }

    [Fact]
    public void A_seated_player_who_leaves_the_game_frees_the_seat()
    {
        using var p = new Parked();
        var rig = p.Rig;
        rig.Tap(rig.Client(0), Key.F);
        rig.Tap(rig.Client(1), Key.F);
        Assert.True(rig.Match.StepUntil(() => p.Seats(rig.Client(1)) == $"{p.People[0].UserID},{p.People[1].UserID}"));
        // Only the host and client 1 are compared afterwards, because client 0 has left the match.
        rig.Client(0).Net.StopClient();
        Assert.True(rig.Match.StepUntil(() => p.Seats(rig.Host) == $"none,{p.People[1].UserID}" && p.Seats(rig.Client(1)) == p.Seats(rig.Host)), p.Seats(rig.Host));
    }

    [Fact]
    public void A_client_joining_later_sees_the_occupants_seated_from_its_first_state()
    {
        using var p = new Parked();
        var rig = p.Rig;
        rig.Tap(rig.Client(0), Key.F);
        rig.Tap(rig.Client(1), Key.F);
        Assert.True(rig.Match.StepUntil(() => p.Seats(rig.Host) == $"{p.People[0].UserID},{p.People[1].UserID}"));

        var late = rig.Match.Join();
        var car = VehicleRig.Copy<Car>(late, p.Car);
        // Read before another frame is stepped, so the IDs must have come with the joining state.
        // Attaching the characters to the seats is allowed one frame more.
        Assert.Equal($"{p.People[0].UserID},{p.People[1].UserID}", string.Join(",", car.Seats.Select(s => s.PassengerID)));
        rig.Match.Step();
        Assert.True(p.Seated(late, p.People[0]) && p.Seated(late, p.People[1]));
        Assert.True(Vector3.Distance(car.Seats[0].Transform.Position, VehicleRig.Copy<HumanCharacter>(late, p.People[0]).Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_server_refuses_a_seat_from_afar_a_second_seat_and_driving_from_a_passenger_seat()
    {
        using var p = new Parked();
        var rig = p.Rig;
        var (a, b) = (p.People[0], p.People[1]);
        var far = rig.SpawnCar(VehicleTemplates.Saloon, new Vector3(50, 0.4f, Start.Z));
        rig.Match.Step(30);
        var driverA = VehicleRig.Copy<CharacterDriver>(rig.Client(0), a);
        var driverB = VehicleRig.Copy<CharacterDriver>(rig.Client(1), b);

        // Forge names the command directly instead of going through the F key, so the decision is
        // left to the server. The car is 50 m to the side, and the log line shows that the request
        // arrived and was refused for its distance.
        VehicleRig.Forge(driverA, nameof(CharacterDriver.CmdRequstToGetCar), far.NetId);
        rig.Match.Step(10);
        Assert.All(far.Seats, s => Assert.Equal(Seat.Empty, s.PassengerID));
        Assert.True(rig.Host.Harness.Logged("out of reach"));

        rig.Tap(rig.Client(0), Key.F);
        rig.Tap(rig.Client(1), Key.F);
        Assert.True(rig.Match.StepUntil(() => p.Seats(rig.Host) == $"{a.UserID},{b.UserID}"));
        // Seated, A asks for a seat again (here or in a car beside it): no second seat.
        VehicleRig.Forge(driverA, nameof(CharacterDriver.CmdRequstToGetCar), p.Car.NetId);
        rig.Match.Step(10);
        Assert.Equal($"{a.UserID},{b.UserID}", p.Seats(rig.Host));
        Assert.True(rig.Host.Harness.Logged("already seated"));

        // B in the passenger seat sends full throttle as if it were the driver: the car stays.
        var parked = p.Car.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            // Sent every frame for a full second, so that even a small accepted push would add up
            // to more than 0.05 m.
            VehicleRig.Forge(driverB, nameof(CharacterDriver.CmdDrive), new Vector2(0, 1), false);
            rig.Match.Step();
        }
        Assert.True(Vector3.Distance(p.Car.Transform.Position, parked) < 0.05f);
        Assert.False(p.Car.incontrol);
    }
}
