using System.Globalization;
using System.Net;
using Vorna.Protocol;

namespace Vorna.Game.Net;

/// <summary>
/// One game of the server browser: an internet match from the matchmaker (<see cref="Match"/>) or a host
/// on the local network (<see cref="LanHost"/>), with its measured round trip in milliseconds (null while
/// none has been measured) and the way it was timed.
/// </summary>
public sealed record BrowserEntry(string Name, string Level, int Players, int MaxPlayers, bool IsPrivate, double? RoundTripMs, MatchInfoSnapshot? Match, IPEndPoint? LanHost, BrowserRoute Route = BrowserRoute.Lan)
{
    public string PlayersText => Players.ToString(CultureInfo.InvariantCulture) + "/" + MaxPlayers.ToString(CultureInfo.InvariantCulture);

    /// <summary>The round trip as the row shows it; an internet row says whether it went straight to the host or through the relay.</summary>
    public string RoundTripText => RoundTripMs switch
    {
        null => "…",
        { } ms => Route switch
        {
            BrowserRoute.Direct => "直连 ",
            BrowserRoute.Relay => "中继 ",
            _ => "",
        } + (ms < 1 ? "<1 ms" : Math.Round(ms).ToString(CultureInfo.InvariantCulture) + " ms"),
    };

    /// <summary>
    /// The entries ordered by <paramref name="column"/>; games without a measured round trip come last either
    /// way, and equal ones keep the order of their names.
    /// </summary>
    public static List<BrowserEntry> Sorted(IEnumerable<BrowserEntry> entries, BrowserColumn column, bool descending)
    {
        var list = entries.ToList();
        var names = StringComparer.Create(CultureInfo.InvariantCulture, CompareOptions.IgnoreCase);
        int Compare(BrowserEntry a, BrowserEntry b)
        {
            if (column == BrowserColumn.RoundTrip && (a.RoundTripMs is null) != (b.RoundTripMs is null)) return a.RoundTripMs is null ? 1 : -1;
            var by = column switch
            {
                BrowserColumn.Name => names.Compare(a.Name, b.Name),
                BrowserColumn.Level => names.Compare(a.Level, b.Level),
                BrowserColumn.Players => a.Players.CompareTo(b.Players),
                BrowserColumn.Private => a.IsPrivate.CompareTo(b.IsPrivate),
                _ => Nullable.Compare(a.RoundTripMs, b.RoundTripMs),
            };
            if (descending) by = -by;
            return by != 0 ? by : names.Compare(a.Name, b.Name);
        }
        list.Sort(Compare);
        return list;
    }
}
