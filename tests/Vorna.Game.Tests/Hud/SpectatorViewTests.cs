using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

/// <summary>A dead player in a battle royale watches his killer, steps through the living with the mouse buttons, and keeps the alive count and the zone.</summary>
public sealed class SpectatorViewTests
{
    /// <summary>The island's battle royale on flat ground with four player markers: no plane, no zone ring yet.</summary>
    private static void LightIsland(World w)
    {
        w.Prefs.SetInt("StartScene", Array.FindIndex(GameContent.Levels(w), static l => l.SceneName == LevelScenes.Island));
        w.Scenes.Register(LevelScenes.Island, static world =>
        {
            for (var i = 0; i < 4; i++)
            {
                var e = world.CreateEntity("PlayerSpawner");
                e.Transform.Position = new Vector3(i * 6, 2, 0);
                e.AddComponent<PlayerSpawner>();
            }
            world.CreateEntity("CentreOfBattle");
            var ground = world.CreateEntity("Ground");
            ground.Transform.Position = new Vector3(0, 1.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            world.CreateEntity("Vorna").AddComponent<VornaManager>();
        });
    }

    private static Peers Match()
    {
        var p = new Peers(3, LightIsland);
        p.UseMemoryTransport();
        p.LoadMenu();
        foreach (var (h, name) in p.All.Zip(["host", "alice", "bob", "carol"]))
            p.In(h, () => (Vorna.gameManager!.UserName, Vorna.gameManager!.UserID) = (name, "id-" + name));
        p.In(p.Host, () => MainMenuManager.menu!.HostGame());
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbyPlayerCount == 1)));
        foreach (var c in p.Clients) p.In(c, () => MainMenuManager.menu!.ConnectIP());
        Assert.True(p.StepUntil(() => p.All.All(h => p.In(h, () => GameLobby.instance?.players.Count == 4))));
        MatchFlowTests.ReadyAndStart(p);
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Island && h.World.FindAll<CharacterSystem>().Count(c => c.NetID != -1) == 4), 600));
        Assert.True(p.StepUntil(() => p.In(p.Clients[0], () => Vorna.playerManager!.PlayingCharacter is not null), 200));
        // Nobody is hurt before take-off: the countdown runs out in quarter-second frames.
        foreach (var h in p.All) h.FrameTime = 0.25f;
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameManager!.IsBattleStart), 400));
        foreach (var h in p.All) h.FrameTime = 1f / 60f;
        return p;
    }

    private static CharacterSystem On(Harness h, string name) => h.World.FindAll<CharacterSystem>().Single(c => c.UserName == name);

    private static void Kill(Peers p, string victim, string killer) => p.In(p.Host, () =>
        On(p.Host, victim).ApplyDamage(255, Vector3.UnitY, On(p.Host, killer).NetID, 9));

    private static string? Watched(Peers p, Harness h) => p.In(h, () => h.World.FindFirst<SpectatorView>()?.Watched?.UserName);

    private static void Click(Peers p, Harness h, MouseButton button)
    {
        h.Input.Press(button);
        p.Step();
        h.Input.Release(button);
        p.Step();
    }

    [Fact]
    public void The_dead_watch_their_killer_then_step_through_the_living_and_follow_a_kill_to_the_killer()
    {
        using var p = Match();
        var alice = p.Clients[0];
        Kill(p, "alice", "bob");
        Assert.True(p.StepUntil(() => Watched(p, alice) == "bob", 200));
        p.In(alice, () =>
        {
            var view = alice.World.FindFirst<SpectatorView>()!;
            Assert.True(view.Strip!.ActiveInHierarchy);
            Assert.Equal("正在观战：bob", view.WatchedName!.Value);
            var camera = SpectreCamera.Find(alice.World);
            Assert.True(camera.On);
            Assert.Equal(On(alice, "bob").Entity, camera.Target);
        });
        // The result panel takes the clicks until the player chooses to watch.
        Assert.True(p.In(alice, () => Vorna.Hud!.IsPanelOpened("Lose")));
        Click(p, alice, MouseButton.Left);
        Assert.Equal("bob", Watched(p, alice));
        // "观战" on the result panel.
        p.In(alice, () => Vorna.playerManager!.SpectreMode(true));
        p.Step(2);

        // The living in the order of their players' ids: host (0), then bob and carol as they joined.
        Click(p, alice, MouseButton.Left);
        Assert.Equal("carol", Watched(p, alice));
        Click(p, alice, MouseButton.Left);
        Assert.Equal("host", Watched(p, alice));
        Click(p, alice, MouseButton.Right);
        Assert.Equal("carol", Watched(p, alice));
        Click(p, alice, MouseButton.Right);
        Assert.Equal("bob", Watched(p, alice));

        // The alive count and the zone map stay up for the watching player.
        Assert.True(p.StepUntil(() => p.In(alice, () => Vorna.Hud!.AliveText!.Value) == "3 存活", 150));
        p.In(alice, () =>
        {
            Assert.True(Vorna.Hud!.AliveText!.Entity.ActiveInHierarchy);
            Assert.True(Vorna.Hud.MiniMap!.ActiveInHierarchy);
            Assert.Equal(On(alice, "bob").Entity, Vorna.Hud.Map!.Player);
        });

        // Bob falls to carol: the view goes to carol.
        Kill(p, "bob", "carol");
        Assert.True(p.StepUntil(() => Watched(p, alice) == "carol", 200));
    }

    [Fact]
    public void Nobody_watches_while_alive_and_a_death_to_the_zone_watches_the_first_living_player()
    {
        using var p = Match();
        var alice = p.Clients[0];
        p.Step(10);
        Assert.Null(Watched(p, alice));
        Assert.False(p.In(alice, () => alice.World.FindFirst<SpectatorView>()!.Strip!.ActiveInHierarchy));
        p.In(p.Host, () => On(p.Host, "alice").ApplyDamage(255, Vector3.UnitY, -1, 9));
        Assert.True(p.StepUntil(() => Watched(p, alice) == "host", 200));
    }
}
