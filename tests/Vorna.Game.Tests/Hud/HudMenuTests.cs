using Vorna.Engine.Input;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

public sealed class HudMenuTests
{
    [Fact]
    public void Escape_in_a_match_toggles_the_pause_menu_which_frees_the_mouse_and_Resume_locks_it_again()
    {
        using var p = new Peers(clients: 0);
        var h = p.Host;
        p.In(h, () =>
        {
            Vorna.gameManager!.IsPlaying = true;
            MouseLock.MouseLocked = true;
        });
        h.Input.Press(Key.Escape);
        h.Step();
        h.Input.Release(Key.Escape);
        h.Step();
        Assert.True(p.In(h, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
        Assert.False(h.World.Input.CursorLocked);

        p.In(h, () => Vorna.Hud!.Find("InGameMenu")!.GetComponent<GameMenuCanvas>()!.Resume());
        h.Step();
        Assert.False(p.In(h, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
        Assert.True(h.World.Input.CursorLocked);
    }

    [Fact]
    public void Escape_outside_a_match_does_nothing()
    {
        using var p = new Peers(clients: 0);
        p.Host.Input.Press(Key.Escape);
        p.Host.Step(2);
        Assert.False(p.In(p.Host, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
    }

    [Fact]
    public void Restarting_restores_the_player_managers_flags_from_its_start_and_leaves_spectator_mode()
    {
        using var p = new Peers(clients: 0);
        p.In(p.Host, () =>
        {
            var players = Vorna.playerManager!;
            players.SavePlayer = false;
            players.AutoRespawn = true;
            players.AskForRespawn = false;
            players.SpectreMode(true);
            Vorna.gameManager!.RestartGame();
            Assert.Equal((true, false, true, false), (players.SavePlayer, players.AutoRespawn, players.AskForRespawn, players.IsSpectre));
        });
    }
}
