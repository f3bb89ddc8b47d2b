/*
 * Runs the server browser against real sockets on loopback and checks what it lists, measures,
 * stores and sorts. One test finds a host by asking the local network, another finds a dedicated
 * server through a matchmaker started in the test, and each closes the other way of finding games
 * so that a row can have come by one path only. Replies arrive in real time, so these waits go by
 * the wall clock while the peers keep stepping. The sorting cases need no peers and work on a
 * fixed list.
 */
using System.Diagnostics;
using System.Net;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Net;
using Vorna.Matchmaker;
using Vorna.Protocol;

namespace Vorna.Game.Tests.Net;

/// <summary>The server browser lists hosts on the local network (asked on loopback only), sorts by its columns and joins a row.</summary>
public sealed class ServerBrowserTests
{
    /// <summary>
    /// Needs the menu scene loaded first: the browser sits on the menu's "FindGame" panel.
    /// </summary>
    private static ServerBrowser Browser(Peers p, Harness h) => p.In(h, () => MainMenuManager.menu!.Find("FindGame")!.GetComponent<ServerBrowser>()!);

    [Fact]
    public void A_lan_host_on_another_port_is_listed_within_three_seconds_and_its_row_joins_it()
    {
        using var p = new Peers(clients: 1, LobbyFlowTests.LightLevel);
        p.LoadMenu();
        var port = PlayerNoticeTests.SilentUdpPort();
        p.In(p.Host, () =>
        {
            // Address, port and name are set before HostGame, which opens the match with them.
            var net = Vorna.gameNetwork!;
            (net.ListenAddress, net.NetworkPort, net.MatchName) = ("127.0.0.1", port, "阿明的房间");
            MainMenuManager.menu!.HostGame();
        });
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbyPlayerCount == 1)));
        var client = p.Client;
        p.In(client, () =>
        {
            // Nothing listens at this matchmaker address, so the row can come only from the local
            // network.
            Vorna.gameNetwork!.MatchmakerUrl = $"http://127.0.0.1:{PlayerNoticeTests.ClosedPort()}";
            // The search is aimed at the host's own port, stored before the panel opens and the
            // asking starts.
            client.World.Prefs.SetString(LanDiscoveryTarget.PrefsKey, $"127.0.0.1:{port}");
            MainMenuManager.menu!.FindInternetGame();
        });

        var browser = Browser(p, client);
        var watch = Stopwatch.StartNew();
        // Exactly one entry is wanted, so a host listed twice would fail too.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => p.In(client, () => browser.Entries.Count == 1), 3), "nothing listed within 3 s");
        Assert.True(watch.Elapsed.TotalSeconds < 3);
        var entry = p.In(client, () => browser.Entries[0]);
        // Only the first two characters of the player text are compared: one player, whatever the
        // limit after the slash.
        Assert.Equal(("阿明的房间", "落日群岛 · 自由生存", "1/", false), (entry.Name, entry.Level, entry.PlayersText[..2], entry.IsPrivate));
        // A local row carries the host's address and port, which is what joining it needs.
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, port), entry.LanHost);
        Assert.NotNull(entry.RoundTripMs);

        // The row shows the same and joins the host when used.
        var row = p.In(client, () => client.World.FindAll<ServerBrowserRow>().Single());
        // The row is filled from the entry a little later, so it gets a second of its own to catch
        // up.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => p.In(client, () => row.Players!.Value == entry.PlayersText && row.RoundTrip!.Value.EndsWith("ms", StringComparison.Ordinal)), 1));
        Assert.False(p.In(client, () => row.Lock!.ActiveSelf));
        p.In(client, row.Join);
        // Two are the host and the one who joined by the row.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => p.In(p.Host, () => Vorna.gameNetwork!.LobbyPlayerCount == 2), 5));
    }

    /// <summary>
    /// With direct pings the host answers the client itself and the row shows the direct route;
    /// without them the only answer comes through the relay.
    /// </summary>
    [Theory]
    [InlineData(true, BrowserRoute.Direct, "直连 ")]
    [InlineData(false, BrowserRoute.Relay, "中继 ")]
    public async Task An_internet_row_shows_its_level_its_players_and_the_round_trip_to_its_own_host(bool directPings, BrowserRoute route, string shown)
    {
        // Port 0 lets the system pick free ports; the address in use is read back from BaseUrl.
        await using var matchmaker = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        using var p = new Peers(clients: 1, LobbyFlowTests.LightLevel, server =>
        {
            // This runs on the server's own objects before the menu loads, so the dedicated server
            // starts with these values.
            var d = server.GetComponent<DedicatedManager>()!;
            (d.Online, d.ServerName, d.DirectPings) = (true, "落日 E2E", directPings);
            d.SceneStartIndex = LobbyFlowTests.SandboxIndex(server.World);
            // A heartbeat every 0.2 s lets several reach the matchmaker within the 3 s that the
            // last check allows.
            var net = server.GetComponentInParent<GameNetwork>()!;
            (net.MatchmakerUrl, net.MatchHeartbeatSeconds) = (matchmaker.BaseUrl, 0.2);
        });
        p.LoadMenu();
        // The client searches only after the server has logged its start, since before that there
        // is no match to list.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => p.Host.Logged("On Start Host"), 10), "the server never hosted");
        var client = p.Client;
        p.In(client, () =>
        {
            Vorna.gameNetwork!.MatchmakerUrl = matchmaker.BaseUrl;
            // A silent port takes the local search out of play: the one row has to come from the
            // matchmaker.
            client.World.Prefs.SetString(LanDiscoveryTarget.PrefsKey, $"127.0.0.1:{PlayerNoticeTests.SilentUdpPort()}");
            MainMenuManager.menu!.FindInternetGame();
        });

        var browser = Browser(p, client);
        // The relay's answer may come before the host's own; the straight one is shown once it has come.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => p.In(client, () => browser.Entries is [{ RoundTripMs: not null } e] && e.Route == route), 10), $"no {route} round trip within 10 s");
        var entry = p.In(client, () => browser.Entries[0]);
        // The server itself is no player: an empty match reads 0, not 1.
        Assert.Equal(("落日 E2E", "落日群岛 · 自由生存", 0, route), (entry.Name, entry.Level, entry.Players, entry.Route));
        Assert.StartsWith(shown, entry.RoundTripText, StringComparison.Ordinal);
        // The listed match carries a direct address only when the server allows direct pings.
        Assert.Equal(directPings, entry.Match!.Direct is not null);
        // Measured again every few seconds, through the relay too.
        var answered = matchmaker.Relay.PingsAnswered;
        // The counter was read after the first answer, so a rise means a new measurement. One
        // interval has to pass, with 3 s to spare.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => matchmaker.Relay.PingsAnswered > answered, ServerBrowser.MeasureInterval + 3));

        // Heartbeats keep the count right once the host runs: still 0 with nobody in.
        Assert.True(PlayerNoticeTests.WallClockUntil(p, () => matchmaker.Directory.List("", 0, 10) is [{ CurrentSize: 0 } m] && (m.Direct is not null) == directPings, 3));
    }

    [Fact]
    public void A_discovery_target_that_does_not_read_is_refused_and_changes_nothing()
    {
        using var p = new Peers(clients: 0);
        p.LoadMenu();
        var h = p.Host;
        p.In(h, () => MainMenuManager.menu!.OpenPanelByName("FindGame"));
        var target = p.In(h, () => h.World.FindFirst<LanDiscoveryTarget>()!);
        // A good target goes in first, so that there is a stored value for the refused one to
        // leave alone.
        p.In(h, () => target.SetTarget("127.0.0.1:5000"));
        p.In(h, () => target.SetTarget("192.168.1.20:1-9999"));
        Assert.Equal("127.0.0.1:5000", h.World.Prefs.GetString(LanDiscoveryTarget.PrefsKey));
        // The refusal is also told to the player, in the panel's own problem text.
        Assert.Equal(PlayerNotices.BadDiscoveryTarget, p.In(h, () => target.Problem!.Value));
    }

    /// <summary>
    /// Fills in what sorting does not look at: the same 8 for every game, and null for the last two
    /// values.
    /// </summary>
    private static BrowserEntry E(string name, string level, int players, bool locked, double? ms) =>
        new(name, level, players, 8, locked, ms, null, null);

    /// <summary>
    /// Listed out of order for name, players and round trip, so a sort that does nothing fails. One
    /// game has no round trip, which is null and not 0: a zero would sort as the fastest.
    /// </summary>
    private static readonly BrowserEntry[] Games =
    [
        E("b 落日", "海岛", 5, true, 40),
        E("a 群岛", "练习场", 2, false, null),
        E("c 竞技", "竞技场", 8, false, 3),
    ];

    /// <summary>
    /// Round trips are 3, 40 and none. Ascending gives 3, 40, none and descending 40, 3, none, so
    /// descending is not the ascending list turned round, which would put the unmeasured game
    /// first.
    /// </summary>
    [Theory]
    [InlineData(BrowserColumn.Name, false, "a 群岛,b 落日,c 竞技")]
    [InlineData(BrowserColumn.Name, true, "c 竞技,b 落日,a 群岛")]
    [InlineData(BrowserColumn.Players, true, "c 竞技,b 落日,a 群岛")]
    [InlineData(BrowserColumn.Private, true, "b 落日,a 群岛,c 竞技")]
    // Unmeasured games come last in either direction.
    [InlineData(BrowserColumn.RoundTrip, false, "c 竞技,b 落日,a 群岛")]
    [InlineData(BrowserColumn.RoundTrip, true, "b 落日,c 竞技,a 群岛")]
    public void Sorting_by_a_column_orders_the_games_and_keeps_the_unmeasured_last(BrowserColumn column, bool descending, string names) =>
        Assert.Equal(names, string.Join(",", BrowserEntry.Sorted(Games, column, descending).Select(g => g.Name)));
}
