using Vorna.Engine.Rendering;
using Vorna.Game.Match;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Match;

/// <summary>The arena's team choice: its layout, the spawn it asks for, and the player-manager flags it changes and gives back.</summary>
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
}
