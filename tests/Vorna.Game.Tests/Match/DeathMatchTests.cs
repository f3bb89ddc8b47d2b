using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Match;

/// <summary>The arena's team choice: its layout, the spawn it asks for, the player-manager flags it changes and gives back, and the rank a death shows.</summary>
public sealed class DeathMatchTests
{
    [Theory]
    [InlineData(1280, 720, 240, 160, 290, 690)]
    [InlineData(1281, 720, 240, 160, 290, 690)]
    [InlineData(1920, 1080, 560, 340, 610, 1010)]
    public void The_team_buttons_sit_in_an_800_by_400_group_centred_by_whole_number_halves(int width, int height, float x, float y, float aLeft, float bLeft)
    {
        var (group, a, b) = DeathMatchMod.Layout(width, height);
        Assert.Equal(new RectF(x, y, 800, 400), group);
        Assert.Equal(new RectF(aLeft, y, 300, 400), a);
        Assert.Equal(new RectF(bLeft, y, 300, 400), b);
    }

    [Fact]
    public void A_deathmatch_turns_saving_and_respawn_off_and_a_restart_gives_the_flags_back()
    {
        using var rig = new MatchRig();
        var players = rig.Host.Players;
        players.AutoRespawn = true;
        rig.Host.Run(() => rig.Host.World.Build(() => rig.Host.World.CreateEntity("DeathMatch").AddComponent<DeathMatchMod>()));
        Assert.False(players.SavePlayer || players.AutoRespawn || players.AskForRespawn);

        rig.Host.Run(() => rig.Host.Game.RestartGame());
        Assert.True(players.SavePlayer);
        Assert.True(players.AskForRespawn);
        // The value at the player manager's start, not the one set later.
        Assert.False(players.AutoRespawn);
    }

    [Fact]
    public void Nobody_is_handed_a_character_at_the_start_and_a_chosen_team_is_the_one_played()
    {
        using var p = LobbyFlowTests.Lobby(LobbyFlowTests.LightDeathmatch, 1);
        MatchFlowTests.ReadyAndStart(p);
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox), 400));
        p.Step(120);
        // Every player starts at the team pictures, the host's own too.
        Assert.Empty(p.Host.World.FindAll<CharacterSystem>());

        p.In(p.Client, () => p.Client.World.FindAll<PlayerConnector>().Single(c => c.IsLocalPlayer).RequestSpawnWithTeam(2, 1));
        Assert.True(p.StepUntil(() => p.Host.World.FindAll<CharacterSystem>().Count == 1, 200));
        var mine = p.Host.World.FindAll<CharacterSystem>().Single();
        Assert.Equal(2, mine.Team);
        Assert.True(p.StepUntil(() => p.In(p.Client, () => Vorna.playerManager!.PlayingCharacter is { IsAlive: true }), 200));
    }

    [Fact]
    public void A_death_where_nobody_is_counted_alive_shows_the_place_by_kills_not_No_1()
    {
        using var p = LobbyFlowTests.Lobby(2);
        MatchFlowTests.ReadyAndStart(p);
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox && h.World.FindAll<CharacterSystem>().Count == 3), 400));
        var (victim, killer) = (p.Clients[0], p.Clients[1]);
        int Id(Harness h) => p.In(h, () => Vorna.gameManager!.PlayerNetID);
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.NetworkGameplay!.playersManager!.PlayerList.Count) == 3, 200));

        // The killer's shot is the real trigger: health to 0 on the server with him as the attacker.
        p.In(p.Host, () => p.Host.World.FindAll<CharacterSystem>().Single(c => c.NetID == Id(victim)).ApplyDamage(255, Vector3.UnitY, Id(killer), 0));
        Assert.True(p.StepUntil(() => p.In(victim, () => Vorna.Hud!.IsPanelOpened("Lose")), 120));
        p.Step();

        // One player has more kills than the victim (the killer, with this kill); the host has as few.
        var screen = p.In(victim, () => Vorna.Hud!.Find("Lose")!.Entity.GetComponentInChildren<EndMatchHUD>())!;
        Assert.Equal("No.2", screen.Rank2!.Value);
        Assert.Equal(2, p.In(victim, () => Vorna.NetworkGameplay!.EndgameRanked));
    }
}
