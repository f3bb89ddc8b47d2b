/*
 * Provokes failures in joining, hosting and starting, then checks the notice shown and the panel
 * the player ends on. Told reads the information dialog, and Control finds a named control inside
 * a menu panel. Where a real socket or web request has to fail, the tests wait with
 * WallClockUntil; where the peers share the memory transport, counting frames is enough. Some
 * notices are read without a single step, which requires them to appear within the call that
 * failed. The last two tests cover the matchmaker address setting and the texts of the connect
 * form.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Net;
using Vorna.Game.Tests.Hud;

namespace Vorna.Game.Tests.Net;

/// <summary>Failures are told to the player in the menu, and he lands on a panel he can go on from.</summary>
public sealed class PlayerNoticeTests
{
    /// <summary>
    /// Finds a TCP port with no listener, for a matchmaker that refuses connections. Start has to
    /// come before the port is read, as the system picks the number only then, and the listener is
    /// closed again on return.
    /// </summary>
    internal static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// Finds a UDP port where nobody answers. UdpClient binds in its constructor, so the number is
    /// known at once, and closing the socket on return leaves the port silent.
    /// </summary>
    internal static int SilentUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>The text of the information dialog while it is open, else null.</summary>
    private static string? Told(Peers p, Harness h) => p.In(h, () =>
        Popup.Pop?.PopupObject is { } info && info.Entity.ActiveInHierarchy ? info.ContentText!.Value : null);

    /// <summary>
    /// Inactive children are searched too, so a control can be fetched from a panel that is not
    /// open. A missing name throws in First and fails the test there.
    /// </summary>
    private static T Control<T>(Peers p, Harness h, string panel, string name) where T : Component => p.In(h, () =>
        MainMenuManager.menu!.Find(panel)!.Entity.GetComponentsInChildren<T>(includeInactive: true).First(c => c.Entity.Name == name));

    /// <summary>
    /// Steps frames until the condition holds or real seconds run out. StepUntil would not do here:
    /// its frames run as fast as the machine allows, so 600 of them could pass before a network
    /// timeout or web request ends.
    /// </summary>
    internal static bool WallClockUntil(Peers p, Func<bool> condition, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            p.Step();
        }
        return condition();
    }

    [Fact]
    public void A_failed_join_by_address_is_told_and_leads_back_to_the_connect_form()
    {
        using var p = new Peers(clients: 0);
        p.LoadMenu();
        var h = p.Host;
        p.In(h, () =>
        {
            Vorna.gameNetwork!.NetworkAddress = "127.0.0.1";
            Vorna.gameNetwork.NetworkPort = SilentUdpPort();
            MainMenuManager.menu!.OpenPanelByName("Connect");
        });
        Control<Button>(p, h, "Connect", "Join").Click();
        // Checked before any step, so the panel has to change in the click itself.
        Assert.True(p.In(h, () => MainMenuManager.menu!.IsPanelOpened("Connecting")));

        Assert.True(WallClockUntil(p, () => Told(p, h) is not null), "nothing was told");
        Assert.Equal(PlayerNotices.CannotConnect, Told(p, h));
        Assert.True(p.In(h, () => MainMenuManager.menu!.IsPanelOpened("Connect")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_that_leaves_is_told_to_its_client_back_in_the_menu(bool inMatch)
    {
        // The same notice is expected whether the host goes during a match or while still in the
        // lobby.
        using var p = inMatch ? PointerLockTests.Match() : LobbyFlowTests.Lobby(1);
        p.In(p.Host, () => Vorna.gameNetwork!.Disconnect());
        Assert.True(p.StepUntil(() => Told(p, p.Client) is not null), "nothing was told");
        Assert.Equal(PlayerNotices.HostLeft, Told(p, p.Client));
        Assert.Equal(GameContent.MenuScene, p.Client.World.Scenes.ActiveScene);
        // A client who loses his host lands on "Home", unlike the failed join by address above,
        // which returns to "Connect".
        Assert.True(p.In(p.Client, () => MainMenuManager.menu!.IsPanelOpened("Home")));
        // The host left by choice: nobody tells him.
        Assert.Null(Told(p, p.Host));
    }

    [Fact]
    public void An_unreachable_matchmaker_is_told_on_the_match_list_and_when_hosting_online()
    {
        using var p = new Peers(clients: 0);
        p.LoadMenu();
        var h = p.Host;
        p.In(h, () =>
        {
            Vorna.gameNetwork!.MatchmakerUrl = $"http://127.0.0.1:{ClosedPort()}";
            MainMenuManager.menu!.FindInternetGame();
        });
        var status = Control<Text>(p, h, "FindGame", "Status");
        // On the match list the failure goes into the panel's status text, not into the dialog
        // that Told reads.
        Assert.True(WallClockUntil(p, () => status.Value == PlayerNotices.MatchListFailed), "status: " + status.Value);

        p.In(h, () =>
        {
            // Leaves the match list first, so that hosting online starts from "Home", the panel
            // the player must be on after the failure.
            MainMenuManager.menu!.OpenPanelByName("Home");
            MainMenuManager.menu.HostGameOnline();
        });
        Assert.True(WallClockUntil(p, () => Told(p, h) is not null), "nothing was told");
        Assert.Equal(PlayerNotices.CannotHostOnline, Told(p, h));
        Assert.True(p.In(h, () => MainMenuManager.menu!.IsPanelOpened("Home")));
    }

    [Fact]
    public void A_taken_port_is_told_to_a_local_network_host_and_does_not_stop_single_player()
    {
        // Held open to the end of the test, so the port stays taken for both the LAN host and
        // single player.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var p = new Peers(clients: 0, LobbyFlowTests.LightLevel);
        p.LoadMenu();
        var h = p.Host;
        p.In(h, () =>
        {
            Vorna.gameNetwork!.NetworkAddress = "127.0.0.1";
            Vorna.gameNetwork.NetworkPort = port;
            MainMenuManager.menu!.HostGame();
        });
        // No frame is stepped after HostGame, so the failed bind has to be reported within the
        // call. The notice names the port.
        Assert.Equal(PlayerNotices.CannotHostLan(port), Told(p, h));
        Assert.False(Peers.Net(h).IsServerActive);
        Assert.True(p.In(h, () => MainMenuManager.menu!.IsPanelOpened("Home")));

        // Playing alone opens no port, so the same taken one is no obstacle.
        p.In(h, () => MainMenuManager.menu!.StartSinglePlayer());
        Assert.True(p.StepUntil(() => h.World.Scenes.ActiveScene == LevelScenes.Sandbox && h.World.FindAll<CharacterSystem>().Count == 1, 300));
    }

    [Fact]
    public void A_start_refused_because_someone_is_not_ready_is_told_to_the_host()
    {
        using var p = LobbyFlowTests.Lobby(1);
        // The client has not been readied, so the start is refused at once; both the log line and
        // the notice are read without a step.
        p.In(p.Host, () => GameLobby.instance!.StartMatch());
        Assert.True(p.Host.Logged("Can't Start!, Someone is not ready"));
        Assert.Equal(PlayerNotices.NotEveryoneReady, Told(p, p.Host));
    }

    [Fact]
    public void The_matchmaker_address_is_set_in_the_online_panel_kept_in_prefs_and_a_bad_one_is_refused()
    {
        using var p = new Peers(clients: 0);
        p.LoadMenu();
        var h = p.Host;
        p.In(h, () => MainMenuManager.menu!.OpenPanelByName("FindGame"));
        var field = Control<InputField>(p, h, "FindGame", "Matchmaker");
        var problem = Control<Text>(p, h, "FindGame", "MatchmakerProblem");

        // Setting the field's value is all it takes: the address must reach both the network
        // manager and the prefs, with no button pressed.
        p.In(h, () => field.Value = "http://10.1.2.3:9000");
        Assert.Equal("http://10.1.2.3:9000", p.In(h, () => Vorna.gameNetwork!.MatchmakerUrl));
        Assert.Equal("http://10.1.2.3:9000", h.World.Prefs.GetString(MatchmakerAddress.PrefsKey));

        p.In(h, () => field.Value = "not an address");
        Assert.Equal(PlayerNotices.BadMatchmakerAddress, problem.Value);
        // The refused text must not overwrite the good address kept before it.
        Assert.Equal("http://10.1.2.3:9000", h.World.Prefs.GetString(MatchmakerAddress.PrefsKey));

        // A later start of the menu takes the kept address.
        p.In(h, () => Vorna.gameNetwork!.MatchmakerUrl = "http://127.0.0.1:8787");
        p.LoadMenu();
        Assert.Equal("http://10.1.2.3:9000", p.In(h, () => Vorna.gameNetwork!.MatchmakerUrl));
    }

    [Fact]
    public void The_connect_form_names_the_level_and_the_room_in_Chinese()
    {
        using var p = new Peers(clients: 0);
        p.LoadMenu();
        var h = p.Host;
        p.In(h, () => MainMenuManager.menu!.OpenPanelByName("Connect"));
        // One frame passes after opening, before the form's texts are read.
        p.Step();
        var level = p.In(h, () => Vorna.levelManager!.GetLevel(0)!.LevelName);
        // The label is a fixed prefix followed by the name of level 0, which is read from the
        // level list so that renaming the level does not break the test.
        Assert.Equal("地图：" + level, Control<Text>(p, h, "Connect", "Map").Value);
        Assert.Equal("我的房间", Control<InputField>(p, h, "Connect", "ServerName").Value);
    }
}
