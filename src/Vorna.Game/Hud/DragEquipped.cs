/*
 * Lends the HUD's one drag image to the slot for the length of a drag. Beginning a drag dresses
 * the image with the slot's item and keeps it in m_DraggingIcon, each move places it at the
 * pointer, and ending hides it and notifies the slot.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;

namespace Vorna.Game.Hud;

/// <summary>
/// Makes a slot draggable: while it is dragged the HUD's drag image shows its item under the pointer.
/// The drop targets read the dragged slot from the pointer event.
/// </summary>
public sealed class DragEquipped : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool dragOnSurfaces = true;
    public GUIItemCollector? GUIItem;
    public Image? m_DraggingIcon;
    public Rect? m_DraggingPlane;

    public void OnBeginDrag(PointerEvent e)
    {
        GUIItem ??= GetComponent<GUIItemCollector>();
        if (Entity.GetComponentInParent<Canvas>() is not { } canvas || Vorna.Hud?.ImageDrag is not { } icon || !icon.Exists()) return;
        m_DraggingIcon = icon;
        icon.Entity.SetActive(true);
        if (icon.GetComponent<DragIconHanddle>() is { } handle)
        {
            // DragIconHanddle checks this root every late update and hides the image once it is
            // destroyed or inactive, for instance when the window closes in mid-drag.
            handle.Owner = Entity.Root;
            handle.Type = 0;
        }
        icon.Rect.SetAsLastSibling();
        icon.Color = Color.White;
        if (GUIItem?.Item?.Item is { ImageSprite: { } picture })
        {
            icon.Sprite = picture;
            icon.Enabled = true;
            if (GUIItem.Icon.Exists()) icon.Rect.SizeDelta = GUIItem.Icon.Rect.Size;
        }
        else
        {
            // With no item or no picture the drag still runs; only drawing is turned off, so a
            // previous drag's sprite does not show.
            icon.Enabled = false;
        }
        m_DraggingPlane = dragOnSurfaces ? GetComponent<Rect>() : canvas.Rect;
        // Places the image at once instead of leaving it where the last drag ended until the
        // pointer moves.
        OnDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        Entity.SendMessage(MessageNames.Draging);
        if (!m_DraggingIcon.Exists()) return;
        if (dragOnSurfaces && e.Hovered?.GetComponent<Rect>() is { } surface) m_DraggingPlane = surface;
        m_DraggingIcon.Rect.PlaceAtScreenPoint(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (m_DraggingIcon.Exists()) m_DraggingIcon.Entity.SetActive(false);
        GUIItem?.DragEnded();
    }
}
