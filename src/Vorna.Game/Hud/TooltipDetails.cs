using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;
using Vorna.Game.Net;

namespace Vorna.Game.Hud;

/// <summary>
/// The details tooltip: after the pointer has rested on a slot for <see cref="HoverDelay"/> seconds it
/// shows the item's name and description beside the pointer, until the pointer leaves, the pointer is
/// locked or the click menu opens.
/// </summary>
public sealed class TooltipDetails : TooltipInstance
{
    public const float HoverDelay = 0.2f;
    /// <summary>Pixels between the pointer and the tooltip's top edge.</summary>
    public const float PointerGap = 18f;

    public Text? Header;
    public Text? Content;

    private float _restingSince = float.NaN;

    /// <summary>The pointer entered a slot showing <paramref name="itemCol"/>.</summary>
    public void OnHover(PointerEvent eventData, ItemCollector? itemCol)
    {
        Item = itemCol;
        hover = false;
        _restingSince = Time.Time;
    }

    /// <summary>The pointer left the slot.</summary>
    public void OnHoverEnd()
    {
        hover = false;
        _restingSince = float.NaN;
    }

    public override void Step()
    {
        if (!float.IsNaN(_restingSince) && Time.Time - _restingSince >= HoverDelay)
        {
            _restingSince = float.NaN;
            hover = true;
        }
        if (!hover && float.IsNaN(_restingSince))
        {
            if (IsShown) HideTooltip();
            return;
        }
        if (MouseLock.MouseLocked || TooltipsManager.Find<TooltipUsing>() is { IsShown: true })
        {
            Item = null;
            OnHoverEnd();
            if (IsShown) HideTooltip();
            return;
        }
        if (hover) ShowTooltip(Item, World.Input.MousePosition + new Vector2(0, PointerGap));
    }

    public override void ShowTooltip(ItemCollector? itemCol, Vector2 pos)
    {
        if (itemCol?.Item is not { } item || MouseLock.MouseLocked) return;
        if (Header.Exists()) Header.Value = RichText.Escape(item.ItemName);
        if (Content.Exists()) Content.Value = RichText.Escape(item.Description);
        if (TooltipsManager.Find<TooltipUsing>() is { IsShown: true }) hover = false;
        base.ShowTooltip(itemCol, pos);
    }
}
