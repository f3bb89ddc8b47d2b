using System.Net;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Protocol;

namespace Vorna.Game.Net;

/// <summary>
/// The server browser: the matchmaker's internet matches and the hosts on the local network that answer
/// discovery, one row each with name, level, players / maximum, a lock for a private game and the measured
/// round trip, sorted by any column and filtered by name. Refreshing lists the internet matches again
/// (waiting up to <see cref="TimeOut"/> seconds) and asks the local network again; every
/// <see cref="MeasureInterval"/> seconds the round trips are measured anew: an internet host that the
/// matchmaker lists with its own address is asked there, and every one through its relay; the row shows the
/// straight figure while the host answers it, else the relayed one. Using a row joins its game.
/// </summary>
public sealed class ServerBrowser : Component
{
    /// <summary>Seconds between two measurements of the round trips.</summary>
    public const float MeasureInterval = 3f;

    /// <summary>Builds a row carrying a <see cref="ServerBrowserRow"/>.</summary>
    public Template? RowTemplate;
    public Rect? Content;
    /// <summary>The panel's status line: waiting, no games, or why the internet list failed.</summary>
    public Text? Status;
    /// <summary>The column headings, in the order of <see cref="BrowserColumn"/>; the sorted one shows its direction.</summary>
    public Text?[] Headings = [];
    public float TimeOut = 10;
    public bool IsRefreshing = true;
    public float timeTemp;

    private static readonly string[] HeadingTexts = ["名称", "地图", "人数", "私人", "延迟"];
    private readonly List<Entity> _rows = new();
    private LanDiscovery? _lan;
    // Internet hosts asked on their own port, and through their relay; the answers of the round before
    // stand in until this round's arrive, so a figure does not blink at each round.
    private LanDiscovery? _direct;
    private RelayPinger? _relayed;
    private Dictionary<IPEndPoint, double> _directBefore = new();
    private Dictionary<ulong, double> _relayedBefore = new();
    private List<MatchInfoSnapshot>? _timedList;
    private float _nextMeasure;
    private string _drawn = "";
    private bool _started;

    public BrowserColumn SortColumn { get; private set; } = BrowserColumn.RoundTrip;
    public bool Descending { get; private set; }

    /// <summary>The games listed now, filtered and in the chosen order.</summary>
    public List<BrowserEntry> Entries { get; private set; } = new();

    protected override void OnStart() => Refresh();

    protected override void OnEnable()
    {
        if (_started) Refresh();
    }

    protected override void OnDestroy()
    {
        _lan?.Dispose();
        _direct?.Dispose();
        _relayed?.Dispose();
    }

    public void Refresh()
    {
        _started = true;
        Vorna.gameNetwork?.FindInternetMatch();
        IsRefreshing = true;
        timeTemp = Time.Time;
        _lan?.Clear();
        Measure();
    }

    /// <summary>Sorts by <paramref name="column"/>; the column already sorted by turns its direction.</summary>
    public void SortBy(BrowserColumn column)
    {
        Descending = column == SortColumn && !Descending;
        SortColumn = column;
    }

    protected override void OnUpdate()
    {
        _lan?.Poll();
        _direct?.Poll();
        _relayed?.Poll();
        var net = Vorna.gameNetwork;
        if (IsRefreshing && (net?.MatchListResponse is { Count: > 0 } || Time.Time >= timeTemp + TimeOut)) IsRefreshing = false;
        // A list that has just come is timed at once, not at the next round.
        if (Time.Time >= _nextMeasure || (net?.MatchListResponse is { Count: > 0 } list && !ReferenceEquals(list, _timedList))) Measure();
        Entries = BrowserEntry.Sorted(Gather(net), SortColumn, Descending);
        if (Status.Exists()) Status.Value = StatusText(net);
        for (var i = 0; i < Headings.Length && i < HeadingTexts.Length; i++)
            if (Headings[i].Exists()) Headings[i]!.Value = HeadingTexts[i] + ((int)SortColumn == i ? (Descending ? " ▼" : " ▲") : "");
        Draw();
    }

    /// <summary>Asks the local network and times every listed internet host; the answers come in over the next frames.</summary>
    private void Measure()
    {
        _nextMeasure = Time.Time + MeasureInterval;
        _lan ??= new LanDiscovery();
        _lan.Probe(LanDiscoveryTarget.Endpoints(World.Prefs));
        var matches = Vorna.gameNetwork?.MatchListResponse ?? [];
        _timedList = matches;
        if (matches.Count == 0) return;
        _direct ??= new LanDiscovery();
        _relayed ??= new RelayPinger();
        _directBefore = _direct.Games.ToDictionary(static g => g.EndPoint, static g => g.RoundTripMs);
        _relayedBefore = new Dictionary<ulong, double>(_relayed.RoundTrips);
        _direct.Clear();
        _relayed.Clear();
        var direct = new List<IPEndPoint>();
        foreach (var m in matches)
        {
            if (DirectOf(m) is { } host) direct.Add(host);
            if (RelayOf(m) is { } relay) _relayed.Ping(relay, m.NetworkId);
        }
        if (direct.Count > 0) _direct.Probe(direct);
    }

    private static IPEndPoint? DirectOf(MatchInfoSnapshot m) => IPEndPoint.TryParse(m.Direct ?? "", out var host) && host.Port > 0 ? host : null;

    private static IPEndPoint? RelayOf(MatchInfoSnapshot m) => m.Relay is { Length: > 0 } relay ? new MatchInfo(m.NetworkId, relay, "", false).RelayEndPoint() : null;

    /// <summary>The straight round trip while the host answers it, else the relayed one; null while neither came.</summary>
    private (double? Ms, BrowserRoute Route) RoundTripOf(MatchInfoSnapshot m)
    {
        if (DirectOf(m) is { } host)
        {
            var now = _direct?.Games.FirstOrDefault(g => g.EndPoint.Equals(host));
            if (now is not null) return (now.RoundTripMs, BrowserRoute.Direct);
            if (_directBefore.TryGetValue(host, out var before)) return (before, BrowserRoute.Direct);
        }
        if (_relayed?.RoundTrips.TryGetValue(m.NetworkId, out var relayed) == true || _relayedBefore.TryGetValue(m.NetworkId, out relayed))
            return (relayed, BrowserRoute.Relay);
        return (null, DirectOf(m) is null ? BrowserRoute.Relay : BrowserRoute.Direct);
    }

    private IEnumerable<BrowserEntry> Gather(GameNetwork? net)
    {
        var filter = net?.HostNameFillter ?? "";
        foreach (var m in net?.MatchListResponse ?? [])
        {
            var (ms, route) = RoundTripOf(m);
            yield return new BrowserEntry(m.Name, m.Level is { Length: > 0 } level ? level : "—", m.CurrentSize, m.MaxSize, m.IsPrivate, ms, m, null, route);
        }
        foreach (var g in _lan?.Games ?? [])
            if (g.Info.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                yield return new BrowserEntry(g.Info.Name, g.Info.Level, g.Info.Players, g.Info.MaxPlayers, g.Info.IsPrivate, g.RoundTripMs, null, g.EndPoint);
    }

    /// <summary>The internet list's trouble is told even while local games are listed; "no games" only when there are none at all.</summary>
    private string StatusText(GameNetwork? net)
    {
        if (net is null) return "";
        if (net.MatchListError is { } error) return error;
        if (Entries.Count > 0) return "";
        return net.MatchListResponse switch
        {
            { Count: 0 } => PlayerNotices.NoMatches,
            null => IsRefreshing ? PlayerNotices.ListingMatches : PlayerNotices.MatchListFailed,
            _ => "",
        };
    }

    /// <summary>Rebuilds the rows when what they show has changed.</summary>
    private void Draw()
    {
        var shown = string.Join("\n", Entries);
        if (shown == _drawn) return;
        _drawn = shown;
        foreach (var r in _rows) World.Destroy(r);
        _rows.Clear();
        if (RowTemplate is null || !Content.Exists()) return;
        var height = 0f;
        for (var i = 0; i < Entries.Count; i++)
        {
            var row = World.Instantiate(RowTemplate, Vector3.Zero, Quaternion.Identity, Content.Transform);
            _rows.Add(row);
            if (row.GetComponent<Rect>() is { } rect)
            {
                height = rect.Height;
                rect.AnchoredPosition = new Vector2(0, -(rect.Height + 4) * i);
            }
            row.GetComponent<ServerBrowserRow>()?.Show(Entries[i]);
        }
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, (height + 4) * Entries.Count);
    }
}
