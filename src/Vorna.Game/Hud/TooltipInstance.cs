using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;
using Vorna.Game.Net;

namespace Vorna.Game.Hud;

/// <summary>
/// A tooltip window of the inventory screens: it shows one stack near the pointer and is hidden while the
/// pointer is locked. Hidden when it starts; the <see cref="TooltipsManager"/> steps it every frame.
/// </summary>
public abstract class TooltipInstance : Component
{
    /// <summary>Sub-panels of the tooltip (the click menu's lists of buttons), when it has them.</summary>
    public PanelsManager? panelsManager;
    public ItemCollector? Item;
    public bool hover;

    public bool IsShown => Entity.ActiveSelf;

    /// <summary>Places the tooltip with its top-left corner at a screen point (pixels from the top left), kept inside the window.</summary>
    public void Place(Vector2 screen)
    {
        if (GetComponent<Rect>() is not { } rect || rect.ParentRect is not { } parent) return;
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var area = parent.ScreenRect;
        var size = rect.SizeDelta * rect.PixelScale;
        var x = screen.X + size.X > area.X + area.Width ? screen.X - size.X : screen.X;
        var y = screen.Y + size.Y > area.Y + area.Height ? screen.Y - size.Y - 36 * rect.PixelScale.Y : screen.Y;
        rect.Pivot = new Vector2(0, 1);
        rect.PlaceAtScreenPoint(new Vector2(MathF.Max(area.X, x), MathF.Max(area.Y, y)));
    }

    public virtual void ShowTooltip(ItemCollector? itemCol, Vector2 pos)
    {
        Item = itemCol;
        Place(pos);
        Entity.SetActive(true);
    }

    public virtual void ShowTooltip(ItemCollector? itemCol, Vector2 pos, string type) => ShowTooltip(itemCol, pos);

    public void HideTooltip() => Entity.SetActive(false);

    /// <summary>One frame, run by the manager whether or not the tooltip is shown.</summary>
    public virtual void Step()
    {
        if (MouseLock.MouseLocked && IsShown) HideTooltip();
    }

    /// <summary>After the frame's other work, run by the manager.</summary>
    public virtual void LateStep() { }
}
