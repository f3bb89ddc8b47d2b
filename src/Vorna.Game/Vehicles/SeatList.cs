using System.Text;
using Vorna.Engine.Core;

namespace Vorna.Game.Vehicles;

/// <summary>
/// The seat list text: each seat's passenger id followed by "," in seat order ("none," for an empty
/// seat), so splitting it gives one part more than there are seats.
/// </summary>
public static class SeatList
{
    public static string Build(IReadOnlyList<Seat> seats)
    {
        var text = new StringBuilder();
        foreach (var seat in seats) text.Append(seat.Exists() ? seat.PassengerID : Seat.Empty).Append(',');
        return text.ToString();
    }

    /// <summary>Gives each seat its part of <paramref name="text"/>; a text with fewer parts than seats changes none.</summary>
    public static bool Apply(string? text, IReadOnlyList<Seat> seats)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length < seats.Count) return false;
        for (var i = 0; i < seats.Count; i++)
            if (seats[i].Exists()) seats[i].PassengerID = parts[i];
        return true;
    }
}
