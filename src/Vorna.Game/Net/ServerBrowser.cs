using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;

namespace Vorna.Game.Net;

/// <summary>
/// The server browser: the matchmaker's internet matches and the hosts on the local network that answer
/// discovery, one row each with name, level, players / maximum, a lock for a private game and the measured
/// round trip, sorted by any column and filtered by name. Refreshing lists the internet matches again
/// (waiting up to <see cref="TimeOut"/> seconds) and asks the local network again; every
/// <see cref="MeasureInterval"/> seconds the round trips are measured anew. Using a row joins its game.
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
    private double? _matchmakerRoundTrip;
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

    protected override void OnDestroy() => _lan?.Dispose();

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
        var net = Vorna.gameNetwork;
        if (IsRefreshing && (net?.MatchListResponse is { Count: > 0 } || Time.Time >= timeTemp + TimeOut)) IsRefreshing = false;
        if (Time.Time >= _nextMeasure) Measure();
        Entries = BrowserEntry.Sorted(Gather(net), SortColumn, Descending);
        if (Status.Exists()) Status.Value = StatusText(net);
        for (var i = 0; i < Headings.Length && i < HeadingTexts.Length; i++)
            if (Headings[i].Exists()) Headings[i]!.Value = HeadingTexts[i] + ((int)SortColumn == i ? (Descending ? " ▼" : " ▲") : "");
        Draw();
    }

    /// <summary>Asks the local network and times the matchmaker; the answers come in over the next frames.</summary>
    private void Measure()
    {
        _nextMeasure = Time.Time + MeasureInterval;
        _lan ??= new LanDiscovery();
        _lan.Probe(LanDiscoveryTarget.Endpoints(World.Prefs));
        Vorna.gameNetwork?.Matchmaker?.MeasureRoundTrip(ms => _matchmakerRoundTrip = ms);
    }

    private IEnumerable<BrowserEntry> Gather(GameNetwork? net)
    {
        var filter = net?.HostNameFillter ?? "";
        foreach (var m in net?.MatchListResponse ?? [])
            yield return new BrowserEntry(m.Name, "—", m.CurrentSize, m.MaxSize, m.IsPrivate, _matchmakerRoundTrip, m, null);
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
