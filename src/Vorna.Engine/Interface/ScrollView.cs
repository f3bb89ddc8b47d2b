using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// A clipped <see cref="Viewport"/> over a larger <see cref="Content"/> rectangle that the wheel or a
/// drag moves. The content is kept covering the viewport (a shorter content stays at the top-left);
/// the viewport needs a <see cref="Mask"/> to clip, which is added before the first frame when missing. Rows are children of
/// the content, placed by their screen's own code.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Rect? _viewport;

    public Rect? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public Rect? Viewport
    {
        get => _viewport ?? GetComponent<Rect>();
        set => _viewport = value;
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Reference units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Listeners<Vector2> OnValueChanged { get; } = new();

    private Scrollbar? _scrollbar;

    /// <summary>A bar that follows the vertical position and, when dragged, sets it.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _scrollbar;
        set
        {
            _scrollbar?.OnValueChanged.RemoveListener(FromScrollbar);
            _scrollbar = value;
            _scrollbar?.OnValueChanged.AddListener(FromScrollbar);
        }
    }

    /// <summary>Vertical position: 1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (overflow, offset) = Extent(1);
            return overflow <= 0 ? 1f : 1f - Math.Clamp(offset / overflow, 0f, 1f);
        }
        set
        {
            var (overflow, offset) = Extent(1);
            if (overflow > 0) MoveContent(PixelsToUnits(new Vector2(0, -((1f - Math.Clamp(value, 0f, 1f)) * overflow - offset))));
        }
    }

    /// <summary>Horizontal position: 0 shows the left of the content, 1 the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (overflow, offset) = Extent(0);
            return overflow <= 0 ? 0f : Math.Clamp(offset / overflow, 0f, 1f);
        }
        set
        {
            var (overflow, offset) = Extent(0);
            if (overflow > 0) MoveContent(PixelsToUnits(new Vector2(-(Math.Clamp(value, 0f, 1f) * overflow - offset), 0)));
        }
    }

    /// <summary>The scroll view's own rectangle; added when missing.</summary>
    public Rect Rect => GetComponent<Rect>() ?? AddComponent<Rect>();

    protected internal override void OnCreate() => _ = Rect;

    // By the first frame the viewport is known, so the mask goes on the right rectangle.
    protected internal override void OnStart()
    {
        if (Viewport is { } view && view.GetComponent<Mask>() is null) view.Entity.AddComponent<Mask>();
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (e.Button != MouseButton.Left) return;
        MoveContent(PixelsToUnits(new Vector2(Horizontal ? e.Delta.X : 0, Vertical ? e.Delta.Y : 0)));
    }

    public void OnEndDrag(PointerEvent e) { }

    public void OnScroll(PointerEvent e)
    {
        var step = e.Scroll * ScrollSensitivity;
        MoveContent(Vertical ? new Vector2(0, -step) : new Vector2(step, 0));
    }

    protected internal override void OnLateUpdate()
    {
        Clamp();
        if (_scrollbar is not { IsDestroyed: false } bar || Content is not { IsDestroyed: false } content || Viewport is not { } view) return;
        var c = content.Resolve().Screen;
        var v = view.Resolve().Screen;
        bar.Size = c.Height <= 0 ? 1f : Math.Min(1f, v.Height / c.Height);
        bar.SetValueWithoutNotify(VerticalNormalizedPosition);
        // Nothing to scroll: the bar has nothing to say.
        bar.Entity.SetActive(c.Height > v.Height + 0.5f);
    }

    private void FromScrollbar(float value) => VerticalNormalizedPosition = value;

    private void MoveContent(Vector2 units)
    {
        if (Content is not { IsDestroyed: false } content || units == Vector2.Zero) return;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + units;
        Clamp();
        if (content.AnchoredPosition != before) OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    /// <summary>Pulls the content back so it covers the viewport, or to the top-left when it is smaller.</summary>
    private void Clamp()
    {
        if (Content is not { IsDestroyed: false } content || Viewport is not { } view) return;
        var c = content.Resolve().Screen;
        var v = view.Resolve().Screen;
        var dx = Fix(c.X, c.XMax, v.X, v.XMax);
        var dy = Fix(c.Y, c.YMax, v.Y, v.YMax);
        if (dx == 0 && dy == 0) return;
        content.AnchoredPosition += PixelsToUnits(new Vector2(dx, dy));
    }

    /// <summary>A screen movement (pixels, y down) as a change of the content's anchored position (units, y up).</summary>
    private Vector2 PixelsToUnits(Vector2 px)
    {
        if (Content?.ParentRect is not { } parent) return Vector2.Zero;
        var k = parent.Resolve().Scale;
        return new Vector2(k.X == 0 ? 0 : px.X / k.X, k.Y == 0 ? 0 : -px.Y / k.Y);
    }

    /// <summary>Pixels to move a span [c0, c1] so it covers [v0, v1], or starts at v0 when shorter.</summary>
    private static float Fix(float c0, float c1, float v0, float v1)
    {
        if (c1 - c0 <= v1 - v0) return v0 - c0;
        if (c0 > v0) return v0 - c0;
        if (c1 < v1) return v1 - c1;
        return 0;
    }

    /// <summary>How far the content overflows the viewport on an axis, and how far it has been moved from its start (pixels).</summary>
    private (float Overflow, float Offset) Extent(int axis)
    {
        if (Content is not { IsDestroyed: false } content || Viewport is not { } view) return (0, 0);
        RectF c = content.Resolve().Screen, v = view.Resolve().Screen;
        return axis == 0 ? (c.Width - v.Width, v.X - c.X) : (c.Height - v.Height, v.Y - c.Y);
    }
}
