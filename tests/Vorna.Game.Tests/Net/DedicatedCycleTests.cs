/*
 * Drives a dedicated server through lobby, match, stop and renewed hosting, with clients joined
 * over the memory transport. Dedicated builds the peers, and the tests then step them until a log
 * line or a state appears. Delays between log lines are measured in the server world's time, so
 * they do not depend on the speed of the machine. Other tests cover the player limit, a lobby with
 * no clients and the level prepared ahead. Code that reads Vorna's or the menu's current objects
 * runs inside p.In for the peer concerned.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Content;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed class DedicatedCycleTests
{
    /// <summary>
    /// The test's own settings are applied after the common ones, so they can override them. The
    /// transport is chosen before the menu loads, because the server begins hosting without any
    /// call from the test.
    /// </summary>
    private static Peers Dedicated(Action<DedicatedManager> configure, int clients = 1, Action<World>? scenes = null)
    {
        var p = new Peers(clients, scenes ?? LobbyFlowTests.LightLevel, server =>
        {
            var d = server.GetComponent<DedicatedManager>()!;
            d.Online = false;
            d.SceneStartIndex = LobbyFlowTests.SandboxIndex(server.World);
            configure(d);
        });
        p.UseMemoryTransport();
        p.LoadMenu();
        return p;
    }

    private static float Now(Harness h) => h.World.Time.Time;

    /// <summary>
    /// Returns the world time at which the line was found, so subtracting two results gives the
    /// delay between two events to within a frame or so.
    /// </summary>
    private static float StepUntilLogged(Peers p, Harness h, string line, int frames = 900)
    {
        Assert.True(p.StepUntil(() => h.Logged(line), frames), $"never logged '{line}'");
        return Now(h);
    }

    [Fact]
    public void A_finished_match_stops_the_host_5_s_later_and_a_fresh_lobby_is_hosted_5_s_after_that()
    {
        using var p = Dedicated(d => d.MinimumPlayer = 1);
        var server = p.Host;
        Assert.True(p.StepUntil(() => server.Logged("Starting new lobby on Local network : ")));
        // Kept so that the lobby hosted after the restart can be shown to be another object.
        var firstLobby = p.In(server, () => Vorna.dedicatedManager!.lobbyInstance);

        p.In(p.Client, () => MainMenuManager.menu!.ConnectIP());
        Assert.True(p.StepUntil(() => p.In(p.Client, () => GameLobby.instance?.currentPlayerLobby) is not null));
        p.In(p.Client, () => GameLobby.instance!.GetReady());
        StepUntilLogged(p, server, "Start Server");
        StepUntilLogged(p, server, "Starting match..0");
        Assert.True(p.StepUntil(() => server.World.Scenes.ActiveScene == LevelScenes.Sandbox && p.In(server, () => Vorna.dedicatedManager!.CurrentPlayer) is not null));

        var rules = p.In(server, () => Vorna.NetworkGameplay)!;
        p.In(server, () =>
        {
            // Setting both flags on the server ends the match at once, without playing it out.
            rules.IsBattleStart = true;
            rules.IsBattleEnded = true;
        });
        var over = StepUntilLogged(p, server, "Match is over");
        var stopped = StepUntilLogged(p, server, "Stop host!");
        // The delay may not be shorter than 5 s; two frames are allowed above it because timers
        // and log checks advance in whole steps.
        Assert.InRange(stopped - over, 5f, 5f + 2 * server.FrameTime);
        // One stop, one notice: the host's server and the host both report it.
        Assert.Single(server.Logs, static l => l.Message == "Server disconnected, Restarting..");
        Assert.Single(server.Logs, static l => l.Message == "Stopped Host.");

        var restarted = StepUntilLogged(p, server, "Restart hosting..");
        Assert.InRange(restarted - stopped, 5f, 5f + 2 * server.FrameTime);
        Assert.True(p.StepUntil(() => server.World.Scenes.ActiveScene == GameContent.MenuScene && Peers.Net(server).IsServerActive));
        var secondLobby = p.In(server, () => Vorna.dedicatedManager!.lobbyInstance);
        Assert.NotNull(secondLobby);
        Assert.NotSame(firstLobby, secondLobby);
        // The variable still holds a reference, so Exists is what tells that the old lobby is gone
        // from the world.
        Assert.False(firstLobby.Exists());
        // The client was sent back to the main menu when the host went down.
        Assert.True(p.StepUntil(() => p.Client.World.Scenes.ActiveScene == GameContent.MenuScene));
    }

    [Fact]
    public void Without_auto_restart_the_server_log_says_No_restart_every_5_s()
    {
        using var p = Dedicated(d => d.AutoRestart = false, clients: 0);
        var server = p.Host;
        Assert.True(p.StepUntil(() => server.Logged("Starting new lobby on Local network : ")));
        p.Step(30);
        p.In(server, () => Vorna.gameNetwork!.Disconnect());
        var first = StepUntilLogged(p, server, "No restart");
        // One 5 s period and two spare frames: enough for the second line, while a third would
        // need about 10 s.
        p.Step((int)(5 / server.FrameTime) + 2);
        var lines = server.Logs.Count(l => l.Message == "No restart");
        Assert.Equal(2, lines);
        Assert.True(Now(server) - first >= 5f);
        Assert.False(Peers.Net(server).IsServerActive);
    }

    [Fact]
    public void A_dedicated_server_holds_its_player_limit_besides_its_own_lobby_player_and_refuses_one_more()
    {
        // The limit of 3 leaves out the server's own lobby player, so the lobby fills at 4 and the
        // fourth client is the one too many.
        using var p = Dedicated(d => d.GetComponentInParent<GameNetwork>()!.PlayerLimit = 3, clients: 4);
        var server = p.Host;
        Assert.True(p.StepUntil(() => p.In(server, () => Vorna.dedicatedManager!.CurrentPlayerLobby) is not null));
        foreach (var client in p.Clients)
        {
            p.In(client, () => MainMenuManager.menu!.ConnectIP());
            // Spacing the connections out makes the clients arrive in order, which is why the last
            // check can name Clients[3] as the one refused.
            p.Step(20);
        }
        Assert.True(p.StepUntil(() => p.In(server, () => Vorna.gameNetwork!.GetLobbyPlayerCount()) == 4));
        // Steps on after the lobby is full, so that a late entry by the fourth client would show
        // in the counts below.
        p.Step(60);
        var inLobby = p.Clients.Count(c => p.In(c, () => GameLobby.instance?.currentPlayerLobby) is not null);
        Assert.Equal(3, inLobby);
        Assert.Equal(4, p.In(server, () => Vorna.gameNetwork!.GetLobbyPlayerCount()));
        Assert.False(Peers.Net(p.Clients[3]).IsClientConnected);
    }

    [Fact]
    public void A_lobby_with_only_the_servers_own_player_never_starts()
    {
        using var p = Dedicated(d => d.MinimumPlayer = 1, clients: 0);
        var server = p.Host;
        Assert.True(p.StepUntil(() => p.In(server, () => Vorna.dedicatedManager!.CurrentPlayerLobby) is not null));
        // With a minimum of 1, the server's own player would be enough to start if it were
        // counted; these steps give such a start time to happen.
        p.Step(300);
        Assert.False(server.Logged("Start Server"));
        Assert.Equal(GameContent.MenuScene, server.World.Scenes.ActiveScene);
    }

    [Fact]
    public void The_lobby_collects_the_heap_once_when_the_level_made_ahead_is_ready()
    {
        // The real sandbox, whose scene is prepared ahead (the light one of the other tests has no prepare step).
        using var p = Dedicated(d => d.MinimumPlayer = 1, clients: 0, scenes: static w => w.Prefs.SetInt("StartScene", LobbyFlowTests.SandboxIndex(w)));
        var server = p.Host;
        const string settled = "Level prepared; the heap was collected";
        // The level is prepared on a worker: it is given wall-clock time, not a count of frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!server.Logs.Any(static l => l.Message.StartsWith(settled, StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(30)) p.Step();
        Assert.True(server.World.Scenes.IsPreparedAhead(LevelScenes.Sandbox));
        // Keeps stepping after the first collection, so a repeated one would add a second line and
        // fail the check below.
        p.Step(120);
        Assert.Single(server.Logs, static l => l.Message.StartsWith(settled, StringComparison.Ordinal));
    }

    [Fact]
    public void A_match_every_player_has_left_ends_and_the_server_hosts_a_fresh_lobby_three_times_in_a_row()
    {
        using var p = Dedicated(d => d.MinimumPlayer = 1);
        var server = p.Host;
        var player = p.Client;
        for (var cycle = 1; cycle <= 3; cycle++)
        {
            // The client must not connect before the server again has a lobby and a lobby player
            // of its own; from the second cycle on, this waits out the restart.
            Assert.True(p.StepUntil(() => p.In(server, () => Vorna.dedicatedManager!.CurrentPlayerLobby.Exists() && Vorna.gameNetwork!.IsOnLobby("")), 1200),
                $"cycle {cycle}: the server has no lobby player of its own");
            // The client has to be back in the menu scene as well, since ConnectIP is called on
            // that scene's menu.
            Assert.True(p.StepUntil(() => p.In(player, () => MainMenuManager.menu) is not null && player.World.Scenes.ActiveScene == GameContent.MenuScene));
            p.In(player, () => MainMenuManager.menu!.ConnectIP());
            Assert.True(p.StepUntil(() => p.In(player, () => GameLobby.instance?.currentPlayerLobby) is not null), $"cycle {cycle}: never in the lobby");
            p.In(player, () => GameLobby.instance!.GetReady());
            // Waits for both peers to reach the level and for the client to have a character, so
            // that the player leaves a running match and not a loading one.
            Assert.True(p.StepUntil(() => server.World.Scenes.ActiveScene == LevelScenes.Sandbox && player.World.Scenes.ActiveScene == LevelScenes.Sandbox
                && p.In(player, () => Vorna.playerManager!.PlayingCharacter) is not null, 900), $"cycle {cycle}: the match never started");

            // The only player leaves through the in-game menu.
            p.In(player, () => Vorna.Hud!.Find("InGameMenu")!.GetComponent<GameMenuCanvas>()!.Disconnect());
            // The log keeps lines from earlier cycles, so the test waits for the count to rise;
            // merely looking for the line would succeed at once from cycle two.
            var left = server.Logs.Count(l => l.Message == "Every player has left");
            Assert.True(p.StepUntil(() => server.Logs.Count(l => l.Message == "Every player has left") > left, 120), $"cycle {cycle}: the empty match went on\n" + string.Join("\n", server.Logs.TakeLast(40).Select(l => l.Message)));
            // Comparing the count with the cycle number allows exactly one restart per match,
            // where a check for the line alone would miss a double one.
            Assert.True(p.StepUntil(() => server.Logs.Count(l => l.Message == "Restart hosting..") == cycle, 1200), $"cycle {cycle}: no restart");
        }
        Assert.Equal(3, server.Logs.Count(l => l.Message == "Stop host!"));
        Assert.Empty(server.Errors);
    }
}
