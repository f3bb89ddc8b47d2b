using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

/// <summary>
/// What an interface handler is told about the pointer. Positions are window pixels from the top left.
/// One instance lives for the whole press, so a drop target can read <see cref="Dragged"/>.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now, window pixels from the top left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The same point measured from the window's bottom-left, y up (as <see cref="Rect.WorldPosition"/> is).</summary>
    public Vector2 PositionFromBottom => new(Position.X, ScreenHeight - Position.Y);

    internal float ScreenHeight { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; } = MouseButton.Left;

    /// <summary>Scroll wheel movement this frame (positive away from the user).</summary>
    public float Scroll { get; internal set; }

    /// <summary>The topmost element under the pointer now (the graphic's entity), or null.</summary>
    public Entity? Hovered { get; internal set; }

    /// <summary>The element that received the press (its down or click handler), or null.</summary>
    public Entity? Pressed { get; internal set; }

    /// <summary>The element being dragged (its drag handler), or null.</summary>
    public Entity? Dragged { get; internal set; }

    /// <summary>True between begin drag and end drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Clicks in quick succession on the same element: 1, 2, ...</summary>
    public int ClickCount { get; internal set; }
}
