/*
 * Passes a slot's pointer events to the tooltips found through TooltipsManager, rereading the
 * slot's stack on entry and on click; the resting time is measured by TooltipDetails.Step, not
 * here.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>On each slot: resting the pointer shows the details tooltip; a click opens the click menu's <see cref="Type"/> buttons.</summary>
public sealed class TooltipTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public ItemCollector? Item;
    public string Type = "inventory";
    public Vector3 pointerPosition;

    /// <summary>
    /// Null for a stack whose Num is 0, so hovering it shows no details and clicking it opens no
    /// menu.
    /// </summary>
    private ItemCollector? Shown => GetComponent<GUIItemCollector>()?.Item is { Num: > 0 } stack ? stack : null;

    public void OnPointerEnter(PointerEvent e)
    {
        Item = Shown;
        TooltipsManager.Find<TooltipDetails>()?.OnHover(e, Item);
    }

    public void OnPointerExit(PointerEvent e) => TooltipsManager.Find<TooltipDetails>()?.OnHoverEnd();

    public void OnPointerClick(PointerEvent e)
    {
        // Screen y grows downwards: a click at (100, 200) asks for the menu at (100, 218), which
        // Place may shift to fit.
        var at = e.Position + new Vector2(0, TooltipDetails.PointerGap);
        pointerPosition = new Vector3(at, 0);
        Item = Shown;
        if (Item is not null) TooltipsManager.Find<TooltipUsing>()?.ShowTooltip(Item, at, Type);
        TooltipsManager.Find<TooltipDetails>()?.HideTooltip();
    }
}
