using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Match;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed class LobbyFlowTests
{
    private static readonly Vector3[] Markers = [new(10, 2, 5), new(-20, 2, 0), new(0, 2, 30)];

    /// <summary>A light stand-in for the sandbox level, which the menu and a dedicated server then start.</summary>
    internal static void LightLevel(World w)
    {
        w.Prefs.SetInt("StartScene", SandboxIndex(w));
        RegisterLightSandbox(w);
    }

    /// <summary>The light level with the arena's team choice in it.</summary>
    internal static void LightDeathmatch(World w)
    {
        w.Prefs.SetInt("StartScene", SandboxIndex(w));
        RegisterLightSandbox(w, static world => world.CreateEntity("DeathMatch").AddComponent<DeathMatchMod>());
    }

    /// <summary>The sandbox's place in the level list.</summary>
    internal static int SandboxIndex(World w) => Array.FindIndex(GameContent.Levels(w), static l => l.SceneName == LevelScenes.Sandbox);

    private static void RegisterLightSandbox(World w, Action<World>? extra = null) => w.Scenes.Register(LevelScenes.Sandbox, world =>
    {
        extra?.Invoke(world);
        foreach (var m in Markers)
        {
            var e = world.CreateEntity("PlayerSpawner");
            e.Transform.Position = m;
            e.AddComponent<PlayerSpawner>();
        }
        world.CreateEntity("CentreOfBattle");
        // Ground for the markers to stand on: the characters walk and fall.
        var ground = world.CreateEntity("Ground");
        ground.Transform.Position = new Vector3(0, 1.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        world.CreateEntity("Vorna").AddComponent<VornaManager>();
    });

    /// <summary>A lobby of the host and <paramref name="clients"/> clients; <paramref name="names"/> are the players' chosen names, host first.</summary>
    internal static Peers Lobby(int clients, params string[] names) => Lobby(LightLevel, clients, names);

    internal static Peers Lobby(Action<World> scenes, int clients, params string[] names)
    {
        var p = new Peers(clients, scenes);
        p.UseMemoryTransport();
        p.LoadMenu();
        foreach (var (h, name) in p.All.Zip(names)) p.In(h, () => Vorna.gameManager!.UserName = name);
        // Every peer of the rig draws the same generated id; real players have their own.
        foreach (var h in p.All) p.In(h, () => Vorna.gameManager!.UserID = "player-" + h.World.Name);
        p.In(p.Host, () => MainMenuManager.menu!.HostGame());
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbyPlayerCount == 1)));
        foreach (var c in p.Clients) p.In(c, () => MainMenuManager.menu!.ConnectIP());
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbyPlayerCount == 1 + clients)));
        Assert.True(p.StepUntil(() => p.All.All(h => p.In(h, () => GameLobby.instance?.players.Count == 1 + clients))));
        return p;
    }

    [Fact]
    public void Host_and_client_get_ready_count_down_and_each_gets_a_character_at_the_first_marker()
    {
        using var p = Lobby(1);
        Assert.True(p.In(p.Client, () => MainMenuManager.menu!.IsPanelOpened("Lobby")));
        Assert.True(p.In(p.Host, () => MainMenuManager.menu!.IsPanelOpened("Lobby")));

        // The host's start is refused while the client is not ready.
        p.In(p.Host, () => GameLobby.instance!.StartMatch());
        Assert.True(p.Host.Logged("Can't Start!, Someone is not ready"));
        Assert.False(p.In(p.Host, () => Vorna.gameNetwork!.startingServer));

        p.In(p.Client, () => GameLobby.instance!.GetReady());
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbySlots.All(s => s is null || s.ReadyToBegin))));
        Assert.True(p.StepUntil(() => p.In(p.Client, () => GameLobby.instance!.currentPlayerLobby!.IsReady)));
        p.In(p.Host, () => GameLobby.instance!.StartMatch());
        Assert.True(p.In(p.Host, () => Vorna.gameNetwork!.startingServer));

        var ok = p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox
            && h.World.FindAll<CharacterSystem>().Count == 2), 400);
        Assert.True(ok);
        p.Step(10);

        Assert.True(p.Client.Logged("Game is begin.."));
        foreach (var h in p.All)
        {
            Assert.Single(h.World.FindAll<NetworkGameplayManager>());
            var characters = h.World.FindAll<CharacterSystem>();
            // Both start at the first marker, side by side rather than inside each other, and settle onto the ground.
            Assert.All(characters, c => Assert.True(Vector3.Distance(Markers[0], c.Transform.Position) < 1.5f, $"{c.Transform.Position}"));
            Assert.True(Horizontal(characters[0].Transform.Position - characters[1].Transform.Position) >= 2 * SpawnSpot.PlayerRadius,
                $"{characters[0].Transform.Position} and {characters[1].Transform.Position} overlap");
            Assert.Single(characters, c => c.IsLocalPlayer);
            Assert.Equal(2, characters.Select(c => c.NetID).Distinct().Count());
        }
        // The players' ids and names reach the match's player list (sent at most once a second).
        Assert.True(p.StepUntil(() => p.In(p.Client, () => Vorna.NetworkGameplay!.playersManager!.PlayerList.Count) == 2, 120));
        Assert.Empty(p.Host.Errors);
        Assert.Empty(p.Client.Errors);
    }

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Every_row_shows_its_players_name_and_an_unnamed_player_is_shown_as_the_menu_shows_him()
    {
        using var p = Lobby(1, "", "阿明");
        string[] Rows(Harness h) => p.In(h, () => GameLobby.instance!.players.Select(r => r.Name!.Value).Order().ToArray());
        Assert.True(p.StepUntil(() => p.All.All(h => Rows(h).SequenceEqual(new[] { GameManager.UnnamedPlayer, "阿明" }.Order()))),
            string.Join(" | ", p.All.Select(h => string.Join(",", Rows(h)))));
        // The record keeps the name as chosen; only what is shown falls back.
        Assert.Contains(p.In(p.Host, () => GameLobby.instance!.players.Select(r => r.playerName).ToArray()), n => n == "");
    }

    [Fact]
    public void Single_player_hosts_and_starts_at_once_with_a_character_at_the_first_marker()
    {
        using var p = new Peers(clients: 0, LightLevel);
        p.UseMemoryTransport();
        p.LoadMenu();
        p.In(p.Host, () => MainMenuManager.menu!.StartSinglePlayer());
        Assert.True(p.In(p.Host, () => Vorna.gameNetwork!.startingServer));
        Assert.True(p.StepUntil(() => p.Host.World.Scenes.ActiveScene == LevelScenes.Sandbox && p.Host.World.FindAll<CharacterSystem>().Count == 1, 300));
        p.Step(5);
        var mine = Assert.Single(p.Host.World.FindAll<CharacterSystem>());
        Assert.True(mine.IsLocalPlayer);
        Assert.True(Vector3.Distance(Markers[0], mine.Transform.Position) < 0.1f, $"{mine.Transform.Position}");
        Assert.Single(p.Host.World.FindAll<NetworkGameplayManager>());
        // The lobby it passed through offered the 30 opponents a fresh install plays against.
        Assert.Equal(GameLobby.DefaultBots, p.In(p.Host, () => Vorna.gameManager!.BotNumber));
    }

    [Fact]
    public void The_hosts_bot_field_starts_at_30_and_what_the_host_types_is_what_the_match_gets()
    {
        using var p = Lobby(1);
        p.Step(2);
        var field = p.In(p.Host, () => GameLobby.instance!.BotNumber!);
        Assert.Equal("30", field.Value);
        Assert.Equal(30, p.In(p.Host, () => Vorna.gameManager!.BotNumber));
        Assert.False(p.In(p.Client, () => GameLobby.instance!.BotNumber!.Entity.ActiveSelf));

        foreach (var (typed, bots, shown) in new[] { ("12", 12, "12"), ("0", 0, "0"), ("45", 30, "30") })
        {
            p.In(p.Host, () => field.SetValueWithoutNotify(typed));
            p.Step(2);
            Assert.Equal((bots, shown), (p.In(p.Host, () => Vorna.gameManager!.BotNumber), field.Value));
        }
    }
}
