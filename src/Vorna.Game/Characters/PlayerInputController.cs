using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Keyboard and mouse: turns the frame's input into calls on the local player's
/// <see cref="FPSController"/> and panel toggles of the HUD, through the player's key bindings
/// (<see cref="PlayerKeys"/>). Keeps no state of its own.
/// </summary>
public sealed class PlayerInputController : Component
{
    /// <summary>Actions that toggle the HUD panel of their name while the local character is playing.</summary>
    public static readonly IReadOnlyList<string> PanelKeys = [PlayerKeys.Inventory, PlayerKeys.Craft, PlayerKeys.Map];

    /// <summary>Actions that toggle the HUD panel of their name whenever a match is being played.</summary>
    public static readonly IReadOnlyList<string> MatchKeys = [PlayerKeys.InGameMenu, PlayerKeys.Scoreboard];

    /// <summary>The controller driven last.</summary>
    public FPSController? fpsControl;

    protected override void OnCreate() => PlayerKeys.Attach(World);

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
        if (input.GetActionDown(PlayerKeys.Sit)) fps.Sit();
        if (input.GetActionDown(PlayerKeys.Interact)) fps.OutVehicle();
        fps.Sprint(input.GetAction(PlayerKeys.Sprint));
        if (MouseLock.MouseLocked)
        {
            fps.Aim(new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
            fps.Trigger1(input.GetButton("Fire1"));
            fps.Trigger2(input.GetButtonDown("Fire2"));
        }
        if (input.GetActionDown(PlayerKeys.Interact)) fps.Interactive();
        if (input.GetActionDown(PlayerKeys.SwitchView)) fps.SwithView();
        if (input.GetActionDown(PlayerKeys.SwitchSide)) fps.SwithSideView();
        if (input.GetActionDown(PlayerKeys.Reload)) fps.Reload();
        Toggle(input, PanelKeys);
        fps.Checking();
    }

    private static void Toggle(InputState input, IReadOnlyList<string> panels)
    {
        if (Vorna.Hud is not { } hud) return;
        // By index: a foreach over the interface would allocate its enumerator every frame.
        for (var i = 0; i < panels.Count; i++)
            if (input.GetActionDown(panels[i])) hud.TogglePanelByName(panels[i]);
    }
}
