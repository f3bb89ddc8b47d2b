using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Touch play: reads the on-screen stick, look area and buttons and calls the local player's
/// <see cref="FPSController"/> as the keyboard path does. Only on touch devices (<see cref="Vorna.IsMobile"/>);
/// elsewhere its controls stay hidden.
/// </summary>
public sealed class MobileController : Component
{
    /// <summary>Look turn per pixel of touch movement.</summary>
    public float AimSensitivity = 0.1f;
    public List<Entity> controls = new();
    public Button? inventory;
    public Sprite? Sp1;
    public Sprite? Sp2;
    public bool isFirst;

    protected override void OnStart()
    {
        if (controls.Count == 0)
            foreach (var child in Transform.Children) controls.Add(child.Entity);
        isFirst = true;
    }

    private static FPSController? Controller =>
        Vorna.playerManager?.PlayingCharacter is { } c && c.Exists() ? c.GetComponent<FPSController>() : null;

    protected override void OnUpdate()
    {
        if (!Vorna.IsMobile || Vorna.playerManager?.PlayingCharacter is not { } character || !character.Exists())
        {
            SetVisible(false);
            return;
        }
        SetVisible(true);
        if (character.GetComponent<FPSController>() is not { } fps) return;
        var input = World.Input;
        MouseLock.IsMobileControl = true;
        fps.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")), input.GetButton("Jump"));
        fps.Aim(new Vector2(input.GetAxis("Touch X") * AimSensitivity, input.GetAxis("Touch Y") * AimSensitivity));
        fps.Trigger1(input.GetButton("Touch Fire1"));
        fps.Checking();
    }

    public void PauseClick()
    {
        Time.TimeScale = 0;
        Log.Info("MobileController", "PauseClick");
    }

    public void Resume() => Time.TimeScale = 1;

    public void SwithView() => Controller?.SwithView();

    public void SwithSideView() => Controller?.SwithSideView();

    public void OpenMap() => Toggle("Map");

    public void OpenInventory() => Toggle("Inventory");

    /// <summary>The held item's secondary action (scope), without a release.</summary>
    public void Zoom() => Controller?.Trigger2(true);

    /// <summary>Leaves the vehicle (or opens the parachute) first, then interacts.</summary>
    public void Interactive()
    {
        Controller?.OutVehicle();
        Controller?.Interactive();
    }

    public void Reload() => Controller?.Reload();

    public void SetVisible(bool visible)
    {
        foreach (var c in controls)
            if (c.Exists() && c.ActiveSelf != visible) c.SetActive(visible);
    }

    private void Toggle(string panel)
    {
        if (Controller is not null) Vorna.Hud?.TogglePanelByName(panel);
    }
}
