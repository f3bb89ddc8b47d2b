/*
 * Checks when the mouse pointer is locked during a match, using a host and a client that run as
 * separate worlds in one process. Match brings both through the lobby into the level. The tests
 * then feed key and mouse input to one peer, step all peers together and read that peer's cursor
 * state. Anything that crosses the network needs steps before it can be read on the other side.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

public sealed class PointerLockTests
{
    /// <summary>A host and one client in a started sandbox match, each with its own character.</summary>
    internal static Peers Match()
    {
        // The caller owns the returned peers and must dispose them. Empty lobby slots are null and
        // count as ready, otherwise the wait could not end with only two players.
        var p = LobbyFlowTests.Lobby(1);
        p.In(p.Client, () => GameLobby.instance!.GetReady());
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbySlots.All(s => s is null || s.ReadyToBegin))));
        p.In(p.Host, () => GameLobby.instance!.StartMatch());
        // The scene alone is not enough: both characters must also exist in every world, since the
        // tests look them up at once.
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox
            && h.World.FindAll<CharacterSystem>().Count == 2), 400));
        return p;
    }

    private static CharacterSystem Own(Peers p, Harness h) => p.In(h, () => Vorna.playerManager!.PlayingCharacter!);

    /// <summary>
    /// Takes two frames, one with the key down and one after its release, so that a second call is
    /// seen as a new press.
    /// </summary>
    private static void Press(Peers p, Harness h, Key key)
    {
        h.Input.Press(key);
        p.Step();
        h.Input.Release(key);
        p.Step();
    }

    [Fact]
    public void A_joining_client_locks_the_pointer_while_its_character_lives_and_the_mouse_turns_the_view()
    {
        using var p = Match();
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Input.CursorLocked)), "pointer not locked on every peer");
        Assert.False(p.Client.World.Input.CursorVisible);

        var own = Own(p, p.Client);
        var yaw = own.Transform.EulerAngles.Y;
        // Ten moves of 20 pixels make 200. The turn must reach 80% of the full angle, and wrapping
        // the difference keeps it right when the yaw passes the end of its range.
        for (var i = 0; i < 10; i++)
        {
            p.Client.Input.MoveMouse(new Vector2(20, 0));
            p.Step();
        }
        // 200 pixels at the default sensitivity.
        Assert.True(MathF.Abs(MathX.WrapAngle(own.Transform.EulerAngles.Y - yaw)) > 0.8f * 200 * PlayerSettings.DefaultDegreesPerPixel, "the view did not turn");

        // The two worlds hold separate copies of the character, matched by network id. Damage goes
        // to the host's copy, and the client's copy dies only after some steps.
        var onServer = p.Host.World.FindAll<CharacterSystem>().First(c => c.NetID == own.NetID);
        p.In(p.Host, () => onServer.ApplyDamage(255, Vector3.UnitX, -1, 0));
        Assert.True(p.StepUntil(() => !own.IsAlive));
        // One more frame lets the client react to the death before the cursor is read.
        p.Step();
        Assert.False(p.Client.World.Input.CursorLocked);
        Assert.True(p.Client.World.Input.CursorVisible);
    }

    [Fact]
    public void Escape_opens_the_game_menu_with_a_free_pointer_and_Escape_again_locks_it()
    {
        using var p = Match();
        Assert.True(p.StepUntil(() => p.Host.World.Input.CursorLocked));

        Press(p, p.Host, Key.Escape);
        Assert.True(p.In(p.Host, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
        Assert.False(p.Host.World.Input.CursorLocked);

        Press(p, p.Host, Key.Escape);
        Assert.False(p.In(p.Host, () => Vorna.Hud!.IsPanelOpened("InGameMenu")));
        Assert.True(p.Host.World.Input.CursorLocked);
    }
}
