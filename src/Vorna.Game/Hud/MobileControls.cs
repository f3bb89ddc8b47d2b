/*
 * Builds the touch layer once under the given canvas and hands back its controller. Positions are
 * in canvas units with y growing downward, laid out for 1920 by 1080. Held controls carry a button
 * name on their own component, while tapped ones call a controller method directly.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Ui;

namespace Vorna.Game.Hud;

/// <summary>
/// Lays out the touch controls on the HUD canvas: the movement stick at the bottom left, the look area
/// over the right half, and the action buttons bound to <see cref="MobileController"/>'s handlers.
/// </summary>
public static class MobileControls
{
    public static MobileController Build(Transform canvasRoot)
    {
        var root = UiKit.Fill(canvasRoot, "TouchControls");
        // Made before the buttons, because their click handlers are bound to this instance.
        var controller = root.Entity.AddComponent<MobileController>();

        // Covers x 960 to 1920 at full height and is placed before the buttons that overlap it;
        // alpha 0 keeps it invisible.
        var look = UiKit.Place(root.Transform, "Look", 960, 0, 960, 1080);
        UiKit.Paint(look, new Color(255, 255, 255, 0));
        look.Entity.AddComponent<TouchLook>();

        var pad = UiKit.Place(root.Transform, "Stick", 90, 700, 300, 300);
        UiKit.Paint(pad, new Color(255, 255, 255, 50), ProceduralSprites.Circle(128, 3f, new Color(255, 255, 255, 120)));
        var stick = pad.Entity.AddComponent<TouchStick>();
        var knob = UiKit.Centre(pad.Transform, "Knob", 120, 120);
        UiKit.Paint(knob, new Color(255, 255, 255, 150), ProceduralSprites.Circle(64));
        // The stick needs its knob handed over; 120 inside a 300 pad leaves 90 on each side when
        // centred.
        stick.Knob = knob;

        Hold(root, "Fire", "开火", "Touch Fire1", 1640, 640, 200);
        Hold(root, "Jump", "跳", "Jump", 1700, 870, 150);
        Tap(root, "Reload", "换弹", controller.Reload, 1480, 870);
        Tap(root, "Zoom", "瞄准", controller.Zoom, 1480, 720);
        Tap(root, "Interact", "拾取", controller.Interactive, 1320, 870);
        Tap(root, "View", "视角", controller.SwithView, 1700, 40);
        Tap(root, "Side", "换肩", controller.SwithSideView, 1560, 40);
        Tap(root, "Map", "地图", controller.OpenMap, 1420, 40);
        // The only button the controller keeps a reference to.
        controller.inventory = Tap(root, "Inventory", "背包", controller.OpenInventory, 1280, 40);
        Tap(root, "Pause", "暂停", controller.PauseClick, 40, 40);
        return controller;
    }

    /// <summary>
    /// Gives the touch button its input name, so Fire acts under "Touch Fire1", not its entity
    /// name.
    /// </summary>
    private static void Hold(Rect root, string name, string label, string button, float x, float y, float size)
    {
        var rect = UiKit.Place(root.Transform, name, x, y, size, size);
        UiKit.Paint(rect, new Color(255, 178, 56, 170), ProceduralSprites.Circle(128));
        UiKit.Write(UiKit.Fill(rect.Transform, "Label"), label, 34, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        rect.Entity.AddComponent<TouchButton>().ButtonName = button;
    }

    /// <summary>
    /// Fixed at 120 by 90, so the top row's 140 spacing leaves gaps of 20.
    /// </summary>
    private static Button Tap(Rect root, string name, string label, Action onClick, float x, float y) =>
        UiKit.Button(root.Transform, name, label, onClick, x, y, 120, 90, size: 26);
}
