/*
 * Checks how the match rules travel from the host to its clients, using the sandbox rules template
 * on a host and clients in one process. A test starts the host, spawns the rules with SpawnRules,
 * connects clients and waits until ClientRules finds their copy. Changes are then made on the
 * host's instance and read from the copy, the HUD or the log after stepping. The host must be
 * running before the rules are spawned.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Match;

public sealed class MatchRulesNetworkTests
{
    /// <summary>
    /// Returns the server's own instance, the one whose state the clients receive. The spawn runs
    /// in the host's context, and a refused spawn fails here and not later as a missing copy.
    /// </summary>
    private static NetworkGameplayManager SpawnRules(Peers p)
    {
        var e = p.In(p.Host, () => Peers.Net(p.Host).SpawnTemplate(GameTemplates.SandboxRules, Vector3.Zero, Quaternion.Identity));
        Assert.NotNull(e);
        return e.GetComponent<NetworkGameplayManager>()!;
    }

    /// <summary>
    /// Vorna.NetworkGameplay is read in the client's context and stays null until the rules have
    /// arrived there, which makes it the signal the tests wait for.
    /// </summary>
    private static NetworkGameplayManager? ClientRules(Peers p, Harness client) => p.In(client, () => Vorna.NetworkGameplay);

    [Fact]
    public void A_late_joiner_gets_the_whole_match_state_in_its_first_copy()
    {
        using var p = new Peers();
        p.StartHost();
        p.Step(2);
        // The host's own choice of view becomes the match's.
        p.In(p.Host, () => Vorna.gameManager!.GameViewType = GameView.TPS);
        var rules = SpawnRules(p);
        p.Step();
        // These values are set before the client connects, so it can learn them only from the
        // state sent with its first copy. The change to 3 further down covers later updates.
        p.In(p.Host, () =>
        {
            rules.PlayersAlive = 7;
            rules.PlayersAliveMax = 12;
            rules.IsBattleStart = true;
        });
        p.Step(3);

        p.Connect(p.Client);
        Assert.True(p.StepUntil(() => ClientRules(p, p.Client) is not null));
        var copy = ClientRules(p, p.Client)!;
        Assert.Equal(GameView.TPS, copy.View);
        Assert.Equal(7, copy.PlayersAlive);
        Assert.Equal(12, copy.PlayersAliveMax);
        Assert.True(copy.IsBattleStart);

        p.In(p.Host, () => rules.PlayersAlive = 3);
        Assert.True(p.StepUntil(() => copy.PlayersAlive == 3));
        // Every peer's game manager follows the host's view.
        Assert.Equal(GameView.TPS, p.In(p.Client, () => Vorna.gameManager!.GameViewType));
    }

    [Fact]
    public void The_killed_player_gets_rank_alive_plus_one_and_Lose_the_winner_rank_1_and_Win()
    {
        using var p = new Peers(clients: 2);
        p.StartHost();
        p.Step(2);
        var rules = SpawnRules(p);
        foreach (var c in p.Clients) p.Connect(c);
        Assert.True(p.StepUntil(() => p.Clients.All(c => ClientRules(p, c) is not null)));

        // The host's own connection is left out. Ordering by id matches the order in which the
        // clients connected, so conns[0] belongs to Clients[0] and conns[1] to Clients[1].
        var conns = Peers.Net(p.Host).Connections.Values.Where(c => !c.IsLocal).OrderBy(c => c.ConnectionId).ToArray();
        p.In(p.Host, () =>
        {
            // A battle under way counts the players alive.
            rules.IsBattleStart = true;
            rules.PlayersAlive = 10;
            rules.PlayerKilled(conns[0]);
            rules.PlayerWin(conns[1]);
        });
        var loser = ClientRules(p, p.Clients[0])!;
        var winner = ClientRules(p, p.Clients[1])!;
        // EndgameRanked is 0 until a result arrives. The loser's is 10 alive + 1 = 11.
        Assert.True(p.StepUntil(() => loser.EndgameRanked != 0 && winner.EndgameRanked != 0));

        Assert.Equal(11, loser.EndgameRanked);
        Assert.True(p.In(p.Clients[0], () => Vorna.Hud!.IsPanelOpened("Lose")));
        Assert.True(p.Clients[0].Logged("*** You got kill at rank 11"));
        Assert.Equal(1, winner.EndgameRanked);
        Assert.True(p.In(p.Clients[1], () => Vorna.Hud!.IsPanelOpened("Win")));
    }

    [Fact]
    public void Server_only_calls_do_nothing_on_a_client()
    {
        using var p = new Peers();
        p.StartHost();
        p.Step(2);
        SpawnRules(p);
        p.Connect(p.Client);
        Assert.True(p.StepUntil(() => ClientRules(p, p.Client) is not null));
        var copy = ClientRules(p, p.Client)!;

        p.In(p.Client, () =>
        {
            copy.Broadcast("hello", 2);
            copy.PlayerKilled(Peers.Net(p.Client).ClientConnection);
        });
        // A few frames give anything sent by mistake time to arrive before the rank is checked to
        // be still 0.
        p.Step(5);
        Assert.True(p.Client.Logged("RPC Function RpcBroadcastText called on client."));
        Assert.Equal(0, copy.EndgameRanked);
    }

    [Fact]
    public void The_player_list_reaches_clients_and_score_for_an_unknown_id_changes_nothing()
    {
        using var p = new Peers();
        p.StartHost();
        p.Step(2);
        var players = SpawnRules(p).playersManager!;
        p.Connect(p.Client);
        Assert.True(p.StepUntil(() => ClientRules(p, p.Client) is not null));

        p.In(p.Host, () =>
        {
            players.UpdatePlayerInfo(3, 0, 1, "Li", "A", "1.0", true);
            // The punctuation in this name must come through the synchronised player list
            // unchanged.
            players.UpdatePlayerInfo(7, 0, 0, "Wang|,", "B", "1.0", true);
            players.AddScore(3, 2, 0);
        });
        var before = players.PlayersData;
        p.In(p.Host, () => players.AddScore(99, 5, 5));
        Assert.Equal(before, players.PlayersData);

        var copy = ClientRules(p, p.Client)!.playersManager!;
        Assert.True(p.StepUntil(() => copy.PlayerList.Count == 2, 200));
        // Li's score is the 0 given at first plus the 2 added; the 1 given as the third argument
        // is untouched, since AddScore added 0 to it.
        Assert.Equal(new PlayerData(3, 2, "A", 1, "Li"), copy.GetPlayerData(3));
        Assert.Equal("Wang|,", copy.GetPlayerData(7).Name);
        Assert.Equal(["A", "B", ""], copy.TeamsList);
    }

    [Fact]
    public void The_end_screen_shows_rank_kills_and_coins_and_grants_what_it_shows()
    {
        using var p = new Peers();
        p.StartHost();
        p.Step(2);
        var rules = SpawnRules(p);
        p.Connect(p.Client);
        // The copy alone is not enough: the client must also know its connection id, which is
        // above 0 for a remote player.
        Assert.True(p.StepUntil(() => ClientRules(p, p.Client) is not null && Peers.Net(p.Client).ClientConnection?.ConnectionId > 0));
        var conn = Peers.Net(p.Host).Connections.Values.Single(c => !c.IsLocal);
        // The end screen's name and kills belong to the player with this id, so it has to match
        // the id used for the player list on the host.
        p.In(p.Client, () => Vorna.gameManager!.PlayerNetID = conn.ConnectionId);
        p.In(p.Host, () =>
        {
            rules.IsBattleStart = true;
            rules.PlayersAliveMax = 10;
            rules.PlayersAlive = 4;
            rules.playersManager!.UpdatePlayerInfo(conn.ConnectionId, 0, 0, "Li", "", "", true);
            rules.playersManager.AddScore(conn.ConnectionId, 2, 0);
        });
        var copy = ClientRules(p, p.Client)!;
        // List and alive count must both have arrived before the kill, or the end screen could be
        // filled from old values.
        Assert.True(p.StepUntil(() => copy.playersManager!.PlayerList.Count == 1 && copy.PlayersAlive == 4, 200));

        p.In(p.Host, () => rules.PlayerKilled(conn));
        Assert.True(p.StepUntil(() => copy.EndgameRanked == 5));
        p.Step();

        var screen = p.In(p.Client, () => Vorna.Hud!.Find("Lose")!.Entity.GetComponentInChildren<EndMatchHUD>())!;
        Assert.Equal("Li", screen.PlayerName!.Value);
        Assert.Equal("2", screen.KillCount!.Value);
        Assert.Equal("No.5", screen.Rank2!.Value);
        // 10 players + 2 kills - rank 5 = 7, with half of it, 3.5, as the extra. The 10.5 is
        // rounded down to 10, which gives the 110 below.
        Assert.Equal("7 VIP额外获得：3.5", screen.GetGoldText!.Value);
        // The first coins ever added start from 100.
        Assert.Equal(110, p.Client.World.Prefs.GetInt("Gold"));

        // Opening the panel again must not report the result a second time, so the log still holds
        // a single ShowWin entry.
        p.In(p.Client, () => { Vorna.Hud!.CloseAllPanels(); Vorna.Hud.OpenPanelByName("Lose"); });
        Assert.Equal(1, p.Client.Logs.Count(l => l.Message.Contains("Host activity call ShowWin", StringComparison.Ordinal)));
    }
}
