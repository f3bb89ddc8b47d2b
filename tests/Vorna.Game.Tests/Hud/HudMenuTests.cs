/*
 * Checks what two menu actions do to shared state: the pause panel frees and locks the cursor, and
 * a restart resets the player manager's flags. The static Vorna members are reached through p.In,
 * which runs the code as the given peer.
 */
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

public sealed class HudMenuTests
{
    [Fact]
    public void The_pause_menu_in_a_match_frees_the_mouse_and_Resume_locks_it_again()
    {
        using var p = PointerLockTests.Match();
        var h = p.Host;
        // The lock has to be on first, or the later check that the menu frees the mouse would
        // prove nothing.
        Assert.True(p.StepUntil(() => h.World.Input.CursorLocked));
        p.In(h, () => Vorna.Hud!.TogglePanelByName("InGameMenu"));
        h.Step();
        Assert.True(p.In(h, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
        Assert.False(h.World.Input.CursorLocked);

        p.In(h, () => Vorna.Hud!.Find("InGameMenu")!.GetComponent<GameMenuCanvas>()!.Resume());
        h.Step();
        Assert.False(p.In(h, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
        Assert.True(h.World.Input.CursorLocked);
    }

    [Fact]
    public void Restarting_restores_the_player_managers_flags_from_its_start_and_leaves_spectator_mode()
    {
        using var p = new Peers(clients: 0);
        p.In(p.Host, () =>
        {
            var players = Vorna.playerManager!;
            // Each flag is set to the opposite of what is expected below, so one that the restart
            // leaves alone fails the test.
            players.SavePlayer = false;
            players.AutoRespawn = true;
            players.AskForRespawn = false;
            players.SpectreMode(true);
            Vorna.gameManager!.RestartGame();
            Assert.Equal((true, false, true, false), (players.SavePlayer, players.AutoRespawn, players.AskForRespawn, players.IsSpectre));
        });
    }
}
