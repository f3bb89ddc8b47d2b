/*
 * Checks the rules that turn lobby and connection form input into game settings, and the timing of
 * the match countdown. Tests that touch the game build their own Peers and run game code inside
 * p.In, which enters that peer's world for the call, so statics such as Vorna.gameManager must be
 * read there. The form tests need no clients and no frames, because the setters take effect at
 * once. The countdown test steps a dedicated server and one client frame by frame and reads their
 * logs.
 */
using Vorna.Engine.Hosting;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed class LobbyRulesTests
{
    [Theory]
    [InlineData("5", 5)]
    [InlineData("0", 0)]
    [InlineData("30", 30)]
    [InlineData("99", 30)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("-3", 0)]
    public void The_typed_bot_number_reaches_the_match_within_0_to_the_maximum(string typed, int bots)
    {
        using var p = new Peers(clients: 0);
        p.In(p.Host, () =>
        {
            // Both the returned number and the stored one are checked: "99" has to give 30 in both
            // places, and "abc" or "-3" has to give 0.
            Assert.Equal(bots, GameLobby.ApplyBotNumber(typed));
            Assert.Equal(bots, Vorna.gameManager!.BotNumber);
        });
    }

    [Theory]
    [InlineData("8000", 8000)]
    [InlineData(" 9001 ", 9001)]
    [InlineData("abc", 7777)]
    [InlineData("70000", 7777)]
    [InlineData("0", 7777)]
    [InlineData("-5", 7777)]
    [InlineData("", 7777)]
    public void A_typed_port_that_is_not_a_port_leaves_the_port_unchanged(string typed, int port)
    {
        using var p = new Peers(clients: 0);
        p.In(p.Host, () =>
        {
            // The form is a bare component on a new entity, with no menu loaded, so SetPort has to
            // work without the form's controls. Nothing sets the port beforehand, so a refused
            // text must leave the 7777 a new peer starts with, while " 9001 " is accepted with its
            // spaces.
            var form = p.Host.World.CreateEntity("Form").AddComponent<ConnectionInfo>();
            form.SetPort(typed);
            Assert.Equal(port, Vorna.gameNetwork!.NetworkPort);
        });
    }

    [Theory]
    [InlineData(0, GameView.Both)]
    [InlineData(1, GameView.FPS)]
    [InlineData(2, GameView.TPS)]
    [InlineData(7, GameView.TPS)]
    public void The_view_choice_maps_0_to_both_1_to_first_and_2_to_third_person(int choice, GameView view)
    {
        using var p = new Peers(clients: 0);
        p.In(p.Host, () =>
        {
            // Starting from TPS means choices 0 and 1 must really change the value.
            Vorna.gameManager!.GameViewType = GameView.TPS;
            p.Host.World.CreateEntity("Form").AddComponent<ConnectionInfo>().OnViewSelected(choice);
            Assert.Equal(view, Vorna.gameManager.GameViewType);
        });
    }

    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("example.test:40000", "example.test", 40000)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("nohost", null, 0)]
    [InlineData(":7777", null, 0)]
    [InlineData("host:port", null, 0)]
    public void Addresses_are_host_and_port(string text, string? host, int port)
    {
        var ok = PlayOptions.TryParseAddress(text, out var h, out var p);
        Assert.Equal(host is not null, ok);
        // The out values are compared only after a successful parse. In the failing rows the null
        // host marks the expected refusal and the port 0 is not looked at.
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void Hosting_a_level_beyond_the_list_does_nothing_and_shows_no_indicator()
    {
        using var p = new Peers(clients: 0);
        p.In(p.Host, () => Vorna.gameNetwork!.HostGame(5, online: true));
        // A few frames pass so that a start put off to a later frame would show up too.
        p.Step(3);
        Assert.False(Peers.Net(p.Host).IsServerActive);
        Assert.Null(Peers.Net(p.Host).Matchmaker);
        Assert.False(p.In(p.Host, () => Vorna.Hud!.ProcessPopup!.ActiveSelf));
    }

    [Fact]
    public void The_one_second_countdown_shows_0_in_its_first_frame_and_changes_scene_only_after_the_second()
    {
        using var p = new Peers(clients: 1, LobbyFlowTests.LightLevel, server =>
        {
            var d = server.GetComponent<DedicatedManager>()!;
            d.Online = false;
            d.SceneStartIndex = LobbyFlowTests.SandboxIndex(server.World);
            // With 99 players asked for and one client present, the start is left to the explicit
            // StartServerGame call below.
            d.MinimumPlayer = 99;
        });
        p.UseMemoryTransport();
        // The host has a dedicated manager, so LoadMenu loads the menu on the client alone.
        p.LoadMenu();
        var server = p.Host;
        p.In(p.Client, () => MainMenuManager.menu!.ConnectIP());
        Assert.True(p.StepUntil(() => p.In(p.Client, () => GameLobby.instance?.currentPlayerLobby) is not null));
        p.In(p.Client, () => GameLobby.instance!.GetReady());
        // Readiness travels over the network, so it is awaited on the server. Empty slots are null
        // and count as ready.
        Assert.True(p.StepUntil(() => p.In(server, () => Vorna.gameNetwork!.LobbySlots.All(s => s is null || s.ReadyToBegin))));

        Assert.True(p.In(server, () => Vorna.gameNetwork!.StartServerGame()));
        // The call itself must not log the number; the first step after it must.
        Assert.False(server.Logged("Starting match..0"));
        p.Step();
        Assert.True(server.Logged("Starting match..0"));
        // Starts at 1 because the step above already used one frame. The cap of 200 ends the loop
        // if the scene never changes, and the range check below then fails.
        var frames = 1;
        while (server.World.Scenes.ActiveScene != LevelScenes.Sandbox && frames < 200)
        {
            // The client must not announce the beginning while fewer than 59 frames have been
            // counted.
            Assert.False(p.Client.Logged("Game is begin..") && frames < 59);
            p.Step();
            frames++;
        }
        // 1 s at 60 frames a second, then the scene loads at the end of that frame.
        Assert.InRange(frames, 60, 62);
        // A one-second countdown logs a single number, the 0, and never a 1 before it.
        Assert.Single(server.Logs, l => l.Message.StartsWith("Starting match..", StringComparison.Ordinal));
        Assert.True(p.StepUntil(() => p.Client.Logged("Game is begin..")));
    }
}
