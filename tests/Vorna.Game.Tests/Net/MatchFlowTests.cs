/*
 * Drives whole matches through the menu, lobby, level, death and leaving, with every peer in one
 * process. Most tests get their peers from LobbyFlowTests.Lobby or load the menu themselves, then
 * use ReadyAndStart or a menu call and wait with InLevel until every world has the level and its
 * characters. Waiting is done in frames through StepUntil, which checks its condition before each
 * step and once more at the end. State is read per peer inside p.In, because each peer has its own
 * HUD, menu and player list. The listening test alone leaves the memory transport out and uses
 * real UDP ports.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

/// <summary>The path from the lobby into a match and out again, as host and clients see it.</summary>
public sealed class MatchFlowTests
{
    /// <summary>
    /// Each world must hold exactly this many characters, its own and the copies of the others, so
    /// a host with one client needs 2 on both peers. One peer still loading keeps the result false.
    /// </summary>
    private static bool InLevel(Peers p, int characters) => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox
        && h.World.FindAll<CharacterSystem>().Count == characters);

    /// <summary>
    /// Readies the clients and starts the match from the host. The wait in between is needed
    /// because StartMatch is refused while someone is not ready, and a client's readiness reaches
    /// the host some frames later. The host itself is not asked to get ready here, yet the wait
    /// covers its slot as well.
    /// </summary>
    internal static void ReadyAndStart(Peers p)
    {
        foreach (var c in p.Clients) p.In(c, () => GameLobby.instance!.GetReady());
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbySlots.All(s => s is null || s.ReadyToBegin))));
        p.In(p.Host, () => GameLobby.instance!.StartMatch());
    }

    private static bool BusyShown(Peers p, Harness h) => p.In(h, () => Vorna.Hud!.ProcessPopup!.ActiveSelf);

    private static string CountdownShown(Peers p, Harness h) => p.In(h, () => Vorna.Hud!.CountdownText!.Value);

    [Fact]
    public void The_countdown_shows_its_number_on_every_peer_and_nothing_covers_the_level_afterwards()
    {
        using var p = LobbyFlowTests.Lobby(1);
        ReadyAndStart(p);
        // All peers must show the number and the busy box in the same frame, and within 30 frames.
        // On failure the message lists the text each peer shows.
        Assert.True(p.StepUntil(() => p.All.All(h => CountdownShown(p, h) == "1" && BusyShown(p, h)), 30),
            string.Join(", ", p.All.Select(h => $"'{CountdownShown(p, h)}'")));

        Assert.True(p.StepUntil(() => InLevel(p, 2), 400));
        // The host's own client receives the last countdown call after its level has loaded.
        for (var frame = 0; frame < 60; frame++)
        {
            // Every one of the 60 frames is checked, so a box or number that flashes up for a
            // single frame fails as well.
            p.Step();
            foreach (var h in p.All)
            {
                Assert.False(BusyShown(p, h), $"busy box over the level of {h.World.Name} {frame} frames in");
                Assert.Equal("", CountdownShown(p, h));
            }
        }
    }

    [Fact]
    public void Single_player_has_no_busy_box_over_its_level()
    {
        using var p = new Peers(clients: 0, LobbyFlowTests.LightLevel);
        p.UseMemoryTransport();
        p.LoadMenu();
        p.In(p.Host, () => MainMenuManager.menu!.StartSinglePlayer());
        Assert.True(p.StepUntil(() => InLevel(p, 1), 300));
        // A further second of frames lets late countdown calls arrive before the box is looked
        // for.
        p.Step(60);
        Assert.False(BusyShown(p, p.Host));
    }

    [Fact]
    public void A_host_player_killed_sees_his_rank_on_the_panel_that_opened_before_it_arrived()
    {
        using var p = new Peers(clients: 0, LobbyFlowTests.LightLevel);
        p.UseMemoryTransport();
        p.LoadMenu();
        p.In(p.Host, () => MainMenuManager.menu!.StartSinglePlayer());
        Assert.True(p.StepUntil(() => InLevel(p, 1), 300));
        p.Step(30);

        p.In(p.Host, () => p.Host.World.FindAll<CharacterSystem>().Single().ApplyDamage(255, Vector3.UnitY, -1, 0));
        // The respawn loop opens the panel in the frame it finds the character dead; the result comes through the network.
        var screen = p.In(p.Host, () => Vorna.Hud!.Find("Lose")!.Entity.GetComponentInChildren<EndMatchHUD>(includeInactive: true))!;
        var shown = new List<string>();
        for (var frame = 0; frame < 10; frame++)
        {
            p.Step();
            // The rank is recorded only in frames where the panel is open, since only then can the
            // player see it.
            if (p.In(p.Host, () => Vorna.Hud!.IsPanelOpened("Lose"))) shown.Add(screen.Rank2!.Value);
        }
        // Without this check an unopened panel would leave the list empty and the next assertion
        // would pass for nothing.
        Assert.NotEmpty(shown);
        Assert.DoesNotContain("No.0", shown);
        // He is the only player, so the rank that arrives must be 1.
        Assert.Equal("No.1", screen.Rank2!.Value);
        // The log line stands for one handled result; opening the panel before the rank arrived
        // must not lead to a second.
        Assert.Equal(1, p.Host.Logs.Count(l => l.Message.StartsWith("this is EndMatchHUD", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_player_who_leaves_and_rejoins_is_listed_once_on_every_peer()
    {
        // The names go to the host first and then to the clients in order, so the leaver is
        // Clients[0] and the one who stays is Clients[1].
        using var p = LobbyFlowTests.Lobby(2, "host", "leaver", "stayer");
        ReadyAndStart(p);
        Assert.True(p.StepUntil(() => InLevel(p, 3), 400));
        var leaver = p.Clients[0];
        // Sorted, so lists from different peers can be compared as sequences. It gives an empty
        // array while a peer has no gameplay object or players manager, which lets the waits below
        // poll during loading.
        int[] Ids(Harness h) => p.In(h, () => Vorna.NetworkGameplay?.playersManager?.PlayerList.Select(d => d.ID).Order().ToArray() ?? []);
        // The characters and the player list are separate state, so having all characters does not
        // prove that the list is complete.
        Assert.True(p.StepUntil(() => p.All.All(h => Ids(h).Length == 3), 200));
        var before = Ids(p.Host);
        // Read before he disconnects, as the later checks need the ID he had in the first match.
        var leaverId = p.In(leaver, () => Vorna.gameManager!.PlayerNetID);

        // Leaving through the in-game menu, as a player does.
        p.In(leaver, () => Vorna.Hud!.Find("InGameMenu")!.GetComponent<GameMenuCanvas>()!.Disconnect());
        // The menu must exist again on the leaver, because he rejoins through it below.
        Assert.True(p.StepUntil(() => leaver.World.Scenes.ActiveScene == GameContent.MenuScene && p.In(leaver, () => MainMenuManager.menu) is not null, 200));
        // The leaver is back in the menu, so only the two who remain have a list to check.
        var others = new[] { p.Host, p.Clients[1] };
        Assert.True(p.StepUntil(() => others.All(h => Ids(h).Length == 2 && !Ids(h).Contains(leaverId)), 200),
            string.Join(" | ", others.Select(h => string.Join(",", Ids(h)))));
        Assert.True(p.Host.Logged(leaverId + " Removed"));

        p.Step(5);
        p.In(leaver, () => MainMenuManager.menu!.ConnectIP());
        // The same condition as for the first start: the rejoining peer must load the level and
        // every world must be back at three characters.
        Assert.True(p.StepUntil(() => InLevel(p, 3), 400));
        Assert.True(p.StepUntil(() => p.All.All(h => Ids(h).Length == 3), 200),
            string.Join(" | ", p.All.Select(h => string.Join(",", Ids(h)))));
        foreach (var h in p.All)
        {
            Assert.Equal(3, Ids(h).Distinct().Count());
            // Rejoining gives the player a new ID, so the old one must not come back on any peer.
            Assert.DoesNotContain(leaverId, Ids(h));
            // The players who stayed keep their IDs. If the list was 1, 2, 3 and player 2 left, a
            // list of 1, 3, 4 after the return shares 1 and 3 with the old one, which is the old
            // list without 2. Both sides are sorted, so the order matches.
            Assert.Equal(before.Where(id => id != leaverId), Ids(h).Intersect(before));
        }
    }

    [Fact]
    public void A_death_pays_its_coins_once_however_often_the_result_panel_opens()
    {
        using var p = LobbyFlowTests.Lobby(1);
        ReadyAndStart(p);
        Assert.True(p.StepUntil(() => InLevel(p, 2), 400));
        p.Step(30);
        // Payment is measured as the difference from this amount, so gold already in the save does
        // not matter.
        var gold = p.In(p.Client, Ruk_DataSave.GetGold);
        var clientId = p.In(p.Client, () => Vorna.gameManager!.PlayerNetID);
        p.In(p.Host, () =>
        {
            // The damage is applied on the host, to its copy of the client's character, which is
            // found by the network ID the client reports for itself.
            var victim = p.Host.World.FindAll<CharacterSystem>().Single(c => c.NetID == clientId);
            victim.ApplyDamage(255, Vector3.UnitY, -1, 9);
        });
        // The recent log lines of both peers go into the failure message, since the death passes
        // through both.
        Assert.True(p.StepUntil(() => p.In(p.Client, () => Vorna.Hud!.IsPanelOpened("Lose")), 120), string.Join("\n", p.Client.Logs.TakeLast(30).Select(l => l.Message)) + "\nHOST\n" + string.Join("\n", p.Host.Logs.TakeLast(30).Select(l => l.Message)));
        // Two seconds of frames give a repeated result time to arrive before the results are
        // counted.
        p.Step(120);
        Assert.True(p.In(p.Client, () => Vorna.NetworkGameplay!.ResultCount) == 1);
        var paid = p.In(p.Client, Ruk_DataSave.GetGold) - gold;
        Assert.Equal(1, p.Client.Logs.Count(l => l.Message.StartsWith("this is EndMatchHUD", StringComparison.Ordinal)));
        // The amount is not fixed by this test and may be zero; it only must not take gold away.
        Assert.True(paid >= 0);

        // Showing the same result again (spectating, then back) pays nothing more.
        p.In(p.Client, () =>
        {
            Vorna.Hud!.ClosePanelByName("Lose");
            Vorna.Hud.OpenPanelByName("Lose");
        });
        p.Step(5);
        // Measured from the same starting gold, so a second payment would make the difference
        // larger than the first.
        Assert.Equal(paid, p.In(p.Client, Ruk_DataSave.GetGold) - gold);
    }

    [Fact]
    public void The_password_dialog_opens_empty_and_sends_what_its_field_shows()
    {
        using var p = new Peers(clients: 0);
        p.LoadMenu();
        p.In(p.Host, () =>
        {
            var pop = Popup.Pop!;
            var sent = new List<string>();
            // The callback reads the password when Ok is pressed, not when the dialog is opened,
            // so it records what the field holds at that moment.
            void Ask() => pop.AskingPassword("", () => sent.Add(pop.PopupPasswordObject!.Password), null);
            var field = pop.PopupPasswordObject!.ServerNameText!;

            Ask();
            field.Value = "first-secret";
            pop.PopupPasswordObject.Ok();
            Ask();
            // The text of the first round must be gone. Pressing Ok on the empty field still calls
            // back, which puts the empty string in the middle of the expected list.
            Assert.Equal("", field.Value);
            pop.PopupPasswordObject.Ok();
            Ask();
            field.Value = "second";
            pop.PopupPasswordObject.Ok();
            Assert.Equal(["first-secret", "", "second"], sent);
        });
    }

    [Fact]
    public void A_client_that_joined_from_the_address_form_and_leaves_the_lobby_is_back_on_the_form()
    {
        using var p = new Peers(clients: 1, LobbyFlowTests.LightLevel);
        p.UseMemoryTransport();
        p.LoadMenu();
        p.In(p.Host, () => MainMenuManager.menu!.HostGame());
        p.In(p.Client, () => MainMenuManager.menu!.OpenPanelByName("Connect"));
        // The form's own Join button is invoked instead of ConnectIP, so the whole path a player
        // takes from the form is covered.
        p.In(p.Client, () => MainMenuManager.menu!.Find("Connect")!.Transform.Find("Join")!.Entity.GetComponent<Engine.Interface.Button>()!.OnClick.Invoke());
        Assert.True(p.In(p.Client, () => MainMenuManager.menu!.IsPanelOpened("Connecting")));
        // The lobby player and the lobby panel are both awaited, because leaving is only tested
        // from a finished join.
        Assert.True(p.StepUntil(() => p.In(p.Client, () => GameLobby.instance?.currentPlayerLobby) is not null && p.In(p.Client, () => MainMenuManager.menu!.IsPanelOpened("Lobby"))));

        p.In(p.Client, () => GameLobby.instance!.DisconnectMatch());
        p.Step(5);
        Assert.True(p.In(p.Client, () => MainMenuManager.menu!.IsPanelOpened("Connect")));
        // "Connecting" was shown between the form and the lobby, so going back must skip it.
        Assert.False(p.In(p.Client, () => MainMenuManager.menu!.IsPanelOpened("Connecting")));
    }

    [Fact]
    public void A_LAN_host_with_a_password_asks_a_joining_player_for_it_and_refuses_a_wrong_one()
    {
        const string secret = "harbour-lights-42";
        using var p = new Peers(clients: 1, LobbyFlowTests.LightLevel);
        p.UseMemoryTransport();
        p.LoadMenu();
        p.In(p.Host, () =>
        {
            var menu = MainMenuManager.menu!;
            menu.OpenPanelByName("Connect");
            // The password is typed into the form and the form is left again before hosting, so
            // the text has to count even though its panel is closed.
            menu.Find("Connect")!.GetComponent<ConnectionInfo>()!.PaasswordText!.Value = secret;
            menu.OpenPreviousPanel();
            menu.HostGame();
        });
        var host = Peers.Net(p.Host);
        bool Dialog(string name) => p.In(p.Client, () => Popup.Pop!.Entity.Transform.Find(name)!.Entity.ActiveSelf);
        int Lobby() => p.In(p.Host, () => Vorna.gameNetwork!.LobbyPlayerCount);
        // The host's own player makes one, so 1 means nobody else is in and 2 means the client has
        // joined.
        Assert.True(p.StepUntil(() => Lobby() == 1));

        // No password given: asked for one, not let in.
        p.In(p.Client, () => MainMenuManager.menu!.ConnectIP());
        Assert.True(p.StepUntil(() => Dialog("PopUpPassword")), "no password dialog");
        Assert.True(p.Client.Logged("Need password"));
        Assert.Equal(1, Lobby());

        // A wrong one: the refusal the matchmaker path gives.
        p.In(p.Client, () =>
        {
            var dialog = Popup.Pop!.PopupPasswordObject!;
            dialog.ServerNameText!.Value = "guess-1234";
            dialog.Ok();
        });
        Assert.True(p.StepUntil(() => Dialog("PopUpInfo")), "no refusal");
        Assert.Equal("Unable to connect", p.In(p.Client, () => Popup.Pop!.PopupObject!.ContentText!.Value));
        // A player let in late would show within these frames.
        p.Step(10);
        Assert.Equal(1, Lobby());
        // The refused client must also be gone from the connections, leaving only the host's local
        // one.
        Assert.Single(host.Connections.Values, c => c.IsLocal);

        // The right one lets the player into the lobby.
        p.In(p.Client, () =>
        {
            Popup.Pop!.PopupObject!.Close();
            // Joining again has to ask again: the wrong password must not be kept and sent
            // silently.
            MainMenuManager.menu!.ConnectIP();
        });
        Assert.True(p.StepUntil(() => Dialog("PopUpPassword")));
        p.In(p.Client, () =>
        {
            var dialog = Popup.Pop!.PopupPasswordObject!;
            dialog.ServerNameText!.Value = secret;
            dialog.Ok();
        });
        Assert.True(p.StepUntil(() => Lobby() == 2 && p.In(p.Client, () => GameLobby.instance?.currentPlayerLobby) is not null));
        // Neither the right password nor the wrong guess may appear in any peer's log.
        Assert.DoesNotContain(p.All.SelectMany(h => h.Logs), l => l.Message.Contains(secret, StringComparison.Ordinal) || l.Message.Contains("guess-1234", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(VornaGameType.Single, true)]
    [InlineData(VornaGameType.HostLan, false)]
    public void Single_player_listens_on_loopback_only_while_a_LAN_host_listens_on_every_address(VornaGameType way, bool loopbackOnly)
    {
        using var p = new Peers(clients: 0, LobbyFlowTests.LightLevel);
        p.LoadMenu();
        var port = FreeUdpPort();
        p.In(p.Host, () =>
        {
            // No memory transport is set here, so the game opens a real socket, and a port of its
            // own keeps it clear of other listeners.
            Vorna.gameNetwork!.NetworkPort = port;
            MainMenuManager.menu!.EnterGame(way);
        });
        p.Step(2);
        Assert.True(Peers.Net(p.Host).IsServerActive);
        // Another loopback address of this machine is free on the port exactly when the game took only 127.0.0.1.
        Assert.Equal(loopbackOnly, CanBind(IPAddress.Parse("127.0.0.2"), port));
    }

    /// <summary>
    /// Port 0 lets the system choose a free number. The socket is closed on return, so the game can
    /// then bind to it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    private static bool CanBind(IPAddress address, int port)
    {
        // Only a SocketException is read as "taken"; any other exception fails the test.
        try
        {
            using var socket = new UdpClient(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
