using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Keyboard and mouse: turns the frame's input into calls on the local player's
/// <see cref="FPSController"/> and panel toggles of the HUD. Keeps no state of its own.
/// </summary>
public sealed class PlayerInputController : Component
{
    /// <summary>Keys that toggle a HUD panel by name while the local character is playing.</summary>
    public static readonly IReadOnlyList<(Key Key, string Panel)> PanelKeys =
        [(Key.Tab, "Inventory"), (Key.E, "Craft"), (Key.M, "Map")];

    /// <summary>Keys that toggle a HUD panel whenever a match is being played.</summary>
    public static readonly IReadOnlyList<(Key Key, string Panel)> MatchKeys =
        [(Key.Escape, "InGameMenu"), (Key.N, "Scoreboard")];

    /// <summary>The controller driven last.</summary>
    public FPSController? fpsControl;

    protected override void OnUpdate()
    {
        if (Vorna.IsMobile) return;
        // Keys typed into a text line (the chat) are letters, not commands.
        if (World.GetSystem<InterfaceSystem>()?.Focused is InputField) return;
        var input = World.Input;
        if (Vorna.gameManager is { IsPlaying: true })
            Toggle(input, MatchKeys);

        if (Vorna.playerManager?.PlayingCharacter is not { } character || !character.Exists() || !character.IsMine) return;
        if (character.GetComponent<FPSController>() is not { } fps) return;
        fpsControl = fps;

        fps.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")), input.GetButton("Jump"));
        if (input.GetKeyDown(Key.C)) fps.Sit();
        if (input.GetKeyDown(Key.F)) fps.OutVehicle();
        fps.Sprint(input.GetKey(Key.LeftShift));
        if (MouseLock.MouseLocked)
        {
            fps.Aim(new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
            fps.Trigger1(input.GetButton("Fire1"));
            fps.Trigger2(input.GetButtonDown("Fire2"));
        }
        if (input.GetKeyDown(Key.F)) fps.Interactive();
        if (input.GetKeyDown(Key.V)) fps.SwithView();
        if (input.GetKeyDown(Key.B)) fps.SwithSideView();
        if (input.GetKeyDown(Key.R)) fps.Reload();
        Toggle(input, PanelKeys);
        fps.Checking();
    }

    private static void Toggle(InputState input, IReadOnlyList<(Key Key, string Panel)> keys)
    {
        if (Vorna.Hud is not { } hud) return;
        foreach (var (key, panel) in keys)
            if (input.GetKeyDown(key)) hud.TogglePanelByName(panel);
    }
}
