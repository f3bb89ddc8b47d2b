using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Match;

/// <summary>A whole battle royale on a dedicated server with two players, from the lobby back to a fresh lobby; single player left half-way.</summary>
public sealed class BattleRoyaleMatchTests
{
    /// <summary>A light stand-in for the island: flat ground a kilometre across, spawns, the zone centre and the plane's start.</summary>
    internal static void LightIsland(World w) => w.Scenes.Register(LevelScenes.Island, world =>
    {
        var ground = world.CreateEntity("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1400, 1, 1400);
        foreach (var at in new[] { new Vector3(-6, 0.2f, 0), new Vector3(6, 0.2f, 0) })
        {
            var spawn = world.CreateEntity("PlayerSpawner");
            spawn.Transform.Position = at;
            spawn.AddComponent<PlayerSpawner>();
        }
        world.CreateEntity(BattleRoyaleGamePlay.CentreName).AddComponent<CentreOfBattle>();
        var plane = world.CreateEntity("AirplaneSpawner");
        plane.Transform.Position = new Vector3(-300, 150, 0);
        plane.AddComponent<AirplaneSpawner>();
        world.CreateEntity("Vorna").AddComponent<VornaManager>();
    });

    private static bool Logged(Harness h, string line) => h.Logs.Any(l => l.Message == line);

    [Fact]
    public void Countdown_take_off_jump_landing_a_zone_stage_a_winner_and_the_server_back_in_a_fresh_lobby()
    {
        using var p = new Peers(2, LightIsland, server =>
        {
            var d = server.GetComponent<DedicatedManager>()!;
            d.Online = false;
            d.MinimumPlayer = 2;
            d.BotNumber = 0;
        });
        p.UseMemoryTransport();
        p.LoadMenu();
        var (server, leaver, stayer) = (p.Host, p.Clients[0], p.Clients[1]);
        // Every peer of the rig draws the same generated id; real players have their own.
        foreach (var c in p.Clients) p.In(c, () => Vorna.gameManager!.UserID = "player-" + c.World.Name);
        Assert.True(p.StepUntil(() => Logged(server, "Starting new lobby on Local network : ") || server.Logs.Any(l => l.Message.StartsWith("Starting new lobby", StringComparison.Ordinal))));
        foreach (var c in p.Clients)
        {
            p.In(c, () => MainMenuManager.menu!.ConnectIP());
            Assert.True(p.StepUntil(() => p.In(c, () => GameLobby.instance?.currentPlayerLobby) is not null));
            p.In(c, () => GameLobby.instance!.GetReady());
        }
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Island && h.World.FindAll<CharacterSystem>().Count == 2), 900));
        var rules = p.In(server, () => Vorna.NetworkGameplay as BattleRoyaleGamePlay)!;
        Assert.NotNull(rules);

        // The countdown on the ground, on a player's screen.
        var hud = p.In(stayer, () => Vorna.Hud!);
        Assert.True(p.StepUntil(() => hud.CountdownText!.Value == "25", 20 * 60));
        Assert.Equal(BattleRoyaleGamePlay.CountdownBroadcast, hud.BroadcastText);
        Assert.True(hud.spr1!.ActiveSelf);

        // Take-off: both players sit in the plane on their own screens.
        Assert.True(p.StepUntil(() => rules.IsBattleStart, 30 * 60));
        var plane = p.In(server, () => server.World.FindFirst<Airplane>())!;
        Assert.Equal(2, rules.PlayersAliveMax);
        bool Aboard(Harness h) => p.In(h, () => h.World.FindAll<CharacterSystem>().All(c => c.Entity.Parent is not null));
        Assert.True(p.StepUntil(() => Aboard(leaver) && Aboard(stayer), 120));

        // The jump as the plane has crossed the island (47.5 s later), and the landing under the parachute.
        Assert.True(p.StepUntil(() => plane.ejected, 50 * 60));
        Assert.True(p.StepUntil(() => p.In(server, () => server.World.FindAll<CharacterSkyDriving>().All(s => s.isGrounded)), 90 * 60));

        // Stage 1 begins 90 s after take-off: the markers show on the players' screens.
        var seen = p.In(stayer, () => Vorna.NetworkGameplay as BattleRoyaleGamePlay)!;
        Assert.True(p.StepUntil(() => seen.currentArea == 1, 100 * 60));
        p.Step(2);
        Assert.True(seen.safeArea!.ActiveSelf && seen.lastDeadArea!.ActiveSelf);

        // One player leaves through the in-game menu: the other is the last one standing.
        p.In(leaver, () => Vorna.Hud!.Find("InGameMenu")!.GetComponent<GameMenuCanvas>()!.Disconnect());
        Assert.True(p.StepUntil(() => hud.IsPanelOpened("Win"), 300));
        Assert.Equal(1, p.In(stayer, () => Vorna.NetworkGameplay!.EndgameRanked));

        var over = 0f;
        Assert.True(p.StepUntil(() => Logged(server, "Match is over"), 120));
        over = server.World.Time.Time;
        Assert.True(p.StepUntil(() => server.Logs.Any(l => l.Message == "Stop host!"), 8 * 60));
        Assert.InRange(server.World.Time.Time - over, 5f, 5.1f);
        Assert.True(p.StepUntil(() => Logged(server, "Restart hosting.."), 8 * 60));
        Assert.True(p.StepUntil(() => server.World.Scenes.ActiveScene == GameContent.MenuScene && Peers.Net(server).IsServerActive));
    }

    [Fact]
    public void Leaving_a_single_player_battle_royale_takes_its_count_and_countdown_off_the_menu()
    {
        using var p = new Peers(clients: 0, LightIsland);
        p.UseMemoryTransport();
        p.LoadMenu();
        p.In(p.Host, () => MainMenuManager.menu!.StartSinglePlayer());
        var hud = p.In(p.Host, () => Vorna.Hud!);
        Assert.True(p.StepUntil(() => hud.AliveText!.Value == "1 存活" && hud.spr1!.ActiveSelf, 600), hud.AliveText!.Value);

        p.In(p.Host, () => Vorna.Hud!.Find("InGameMenu")!.GetComponent<GameMenuCanvas>()!.Disconnect());
        Assert.True(p.StepUntil(() => p.Host.World.Scenes.ActiveScene == GameContent.MenuScene && p.In(p.Host, () => MainMenuManager.menu) is not null, 300));
        p.Step(30);
        Assert.Equal("", hud.AliveText!.Value);
        Assert.Equal("", hud.CountdownText!.Value);
        Assert.False(hud.spr1!.ActiveSelf);
    }
}
