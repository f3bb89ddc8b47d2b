using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>Makes a window draggable by this element (its title bar): the window keeps its offset from the pointer.</summary>
public sealed class DragRect : Component, IBeginDragHandler, IDragHandler
{
    /// <summary>The window moved; its own rectangle when not set.</summary>
    public Rect? Rect;
    public Vector2 offset;

    public void OnBeginDrag(PointerEvent e)
    {
        Rect ??= GetComponent<Rect>();
        if (Rect?.ParentRect is not { } parent) return;
        offset = Rect.LocalPosition - parent.ScreenToLocalPoint(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (Rect?.ParentRect is not { } parent) return;
        Rect.LocalPosition = parent.ScreenToLocalPoint(e.Position) + offset;
    }
}
