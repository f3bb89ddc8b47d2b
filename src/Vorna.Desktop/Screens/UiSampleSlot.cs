/*
 * Lets the player swap the contents of two slots by dragging. Starting a drag copies the icon's
 * sprite into DragImage and shows it, moving the pointer carries it along, and ending the drag
 * hides it. The slots stay unchanged until the slot under the drop runs OnDrop, which does the
 * swap for both sides.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Desktop.Screens;

/// <summary>An inventory slot of the sample screen: drag its picture onto another slot to swap them.</summary>
internal sealed class UiSampleSlot : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public Image? Icon;
    public Text? Num;
    public Text? Label;
    public Image? DragImage;

    public void OnBeginDrag(PointerEvent e)
    {
        if (DragImage is null || Icon is not { Enabled: true }) return;
        DragImage.Sprite = Icon.Sprite;
        DragImage.Entity.SetActive(true);
        DragImage.Rect.SetAsLastSibling();
        DragImage.Rect.PlaceAtScreenPoint(e.Position);
    }

    public void OnDrag(PointerEvent e) => DragImage?.Rect.PlaceAtScreenPoint(e.Position);

    public void OnEndDrag(PointerEvent e) => DragImage?.Entity.SetActive(false);

    public void OnDrop(PointerEvent e)
    {
        // Runs on the receiving slot, so the source comes from the event. A dragged object without
        // a slot, or this slot itself, changes nothing.
        if (e.Dragged?.GetComponent<UiSampleSlot>() is not { } from || from == this || Icon is null || from.Icon is null) return;
        (Icon.Sprite, from.Icon.Sprite) = (from.Icon.Sprite, Icon.Sprite);
        (Icon.Enabled, from.Icon.Enabled) = (from.Icon.Enabled, Icon.Enabled);
        // Text is swapped only when both slots have the field; otherwise each keeps its own.
        if (Num is not null && from.Num is not null) (Num.Value, from.Num.Value) = (from.Num.Value, Num.Value);
        if (Label is not null && from.Label is not null) (Label.Value, from.Label.Value) = (from.Label.Value, Label.Value);
    }
}
