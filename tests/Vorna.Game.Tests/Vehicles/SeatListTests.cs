/*
 * Checks the comma-separated text that carries a vehicle's seat occupants: how SeatList.Apply
 * writes it into seats, how SeatList.Build makes it from them, and that a client's own edit of it
 * stays on that client. The first two run on two bare seats in a Harness, the last on a car in a
 * networked match.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Vehicles;

public sealed class SeatListTests
{
    private static Seat[] TwoSeats(Harness h, string first = "old-0", string second = "old-1")
    {
        var seats = new Seat[2];
        using (h.World.Enter())
            h.World.Build(() =>
            {
                for (var i = 0; i < 2; i++) seats[i] = h.World.CreateEntity("Seat" + i).AddComponent<Seat>();
            });
        // The frame is stepped before the IDs are written, so nothing the seats do in their first
        // frame can overwrite the starting values.
        h.Step();
        (seats[0].PassengerID, seats[1].PassengerID) = (first, second);
        return seats;
    }

    [Theory]
    [InlineData("id,none,", "id", "none")]
    [InlineData("a,b,c,d,", "a", "b")]          // longer than the seats: the extra parts are ignored
    [InlineData("id", "old-0", "old-1")]          // one part: no seat changes
    [InlineData("", "old-0", "old-1")]
    [InlineData("\u0000,\u202e,", "\u0000", "\u202e")] // names no player: the seats stay taken and untouched
    public void A_seat_list_text_sets_each_seat_only_when_it_has_a_part_for_every_seat(string text, string seat0, string seat1)
    {
        using var h = new Harness();
        var seats = TwoSeats(h);
        SeatList.Apply(text, seats);
        Assert.Equal([seat0, seat1], seats.Select(s => s.PassengerID));
    }

    [Fact]
    public void The_text_lists_every_seat_with_a_trailing_comma()
    {
        using var h = new Harness();
        Assert.Equal("p1,none,", SeatList.Build(TwoSeats(h, "p1", Seat.Empty)));
    }

    [Fact]
    public void A_seat_list_written_on_a_client_changes_nothing_on_the_server_or_other_clients()
    {
        using var rig = new VehicleRig(2, keyboards: false);
        var car = rig.SpawnCar(VehicleTemplates.Buggy, new Vector3(0, 0.4f, 0));
        rig.Match.Step(10);
        var forged = VehicleRig.Copy<Car>(rig.Client(0), car);
        // Writes the synced text on one client's copy only; 30 frames later the server and the
        // other client must still hold the empty list.
        rig.Client(0).Run(() => forged.SeatsData = "someone,else,");
        rig.Match.Step(30);
        Assert.Equal("none,none,", car.SeatsData);
        Assert.Equal("none,none,", VehicleRig.Copy<Car>(rig.Client(1), car).SeatsData);
        Assert.All(car.Seats, s => Assert.Equal(Seat.Empty, s.PassengerID));
    }
}
