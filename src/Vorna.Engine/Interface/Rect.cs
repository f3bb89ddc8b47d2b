using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// The rectangle of an interface element, placed inside its parent's rectangle. Units are reference
/// pixels of the canvas (1920 × 1080 by default); positions, anchors and pivots have y pointing up, as
/// in layout tools: anchor (0, 0) is the parent's bottom-left and (1, 1) its top-right. The anchored
/// position is kept in the entity's <see cref="Transform.LocalPosition"/> (x, y) and the scale in its
/// <see cref="Transform.LocalScale"/>, so position and scale tweens move interface elements too.
/// Children draw in sibling order, later ones in front.
/// </summary>
public sealed class Rect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    /// <summary>Anchor of the bottom-left corner as a fraction of the parent's size.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    /// <summary>Anchor of the top-right corner as a fraction of the parent's size.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The point (fraction of own size) that the anchored position places and that scaling keeps still.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span: with both anchors equal it is the size itself.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchors' reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Scale about the pivot, applied to this element and everything below it.</summary>
    public Vector2 LocalScale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value, 1f);
    }

    /// <summary>The rectangle of the nearest ancestor, or null at the top of a tree.</summary>
    public Rect? ParentRect => Entity.Parent?.GetComponent<Rect>();

    /// <summary>The root canvas this element is drawn by, or null when it is not under one.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var e = Entity; e is not null; e = e.Parent)
                if (e.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Current size in parent units, from the anchors' span and <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (Entity.GetComponent<Canvas>() is { } c && c.IsRoot) return c.Size;
            return (_anchorMax - _anchorMin) * ParentSize + SizeDelta;
        }
    }

    /// <summary>Current width in parent units; setting it changes the size delta so the anchors give that width.</summary>
    public float Width
    {
        get => Size.X;
        set => SizeDelta = SizeDelta with { X = value - (_anchorMax.X - _anchorMin.X) * ParentSize.X };
    }

    /// <summary>Current height in parent units; setting it changes the size delta so the anchors give that height.</summary>
    public float Height
    {
        get => Size.Y;
        set => SizeDelta = SizeDelta with { Y = value - (_anchorMax.Y - _anchorMin.Y) * ParentSize.Y };
    }

    /// <summary>The rectangle in its own units relative to the pivot: x and y are the bottom-left corner.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>
    /// Position of the pivot relative to the parent's pivot, in parent units (y up). Setting it changes
    /// the anchored position.
    /// </summary>
    public Vector2 LocalPosition
    {
        get => AnchoredPosition + AnchorReference();
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>Where the pivot is on the screen, in pixels from the window's bottom-left, y up.</summary>
    public Vector2 WorldPosition
    {
        get => Resolve().Origin;
        set
        {
            var parent = ParentRect;
            if (parent is null) { AnchoredPosition = value; return; }
            LocalPosition = parent.Resolve().ToLocal(value);
        }
    }

    /// <summary>
    /// Pixel rectangle on screen (top-left origin, y down) from the last layout pass; before the first
    /// pass it is worked out on demand.
    /// </summary>
    public RectF ScreenRect => LaidOutFrame >= 0 ? Placed.Screen : Resolve().Screen;

    /// <summary>Screen pixels per unit of this element (canvas scale times the local scales above).</summary>
    public Vector2 PixelScale => LaidOutFrame >= 0 ? Placed.Scale : Resolve().Scale;

    internal Placement Placed;
    internal long LaidOutFrame = -1;

    /// <summary>Whether a screen point (pixels, top-left origin) lies inside the last laid-out rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);

    /// <summary>
    /// A screen point (pixels from the top left) in this element's own units: relative to its pivot,
    /// y up. The inverse of the last layout.
    /// </summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        var p = LaidOutFrame >= 0 ? Placed : Resolve();
        return p.ToLocal(new Vector2(screen.X, p.ScreenHeight - screen.Y));
    }

    /// <summary>Moves the element so that its pivot lies on a screen point (pixels from the top left).</summary>
    public void PlaceAtScreenPoint(Vector2 screen)
    {
        var parent = ParentRect;
        if (parent is null) return;
        LocalPosition = parent.ScreenToLocalPoint(screen);
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
    }

    /// <summary>Fills the parent exactly (anchors at the corners, no size delta, no offset).</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Moves the element behind its siblings (drawn first, hit last).</summary>
    public void SetAsFirstSibling() => Transform.SetSiblingIndex(0);

    /// <summary>Moves the element in front of its siblings (drawn last, hit first).</summary>
    public void SetAsLastSibling() => Transform.SetSiblingIndex(int.MaxValue);

    /// <summary>Position among the parent's children; later is in front.</summary>
    public int SiblingIndex => Transform.SiblingIndex;

    public void SetSiblingIndex(int index) => Transform.SetSiblingIndex(index);

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The anchors' reference point for the pivot, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var ps = parent.Size;
        var pr = new Vector2(-parent.Pivot.X * ps.X, -parent.Pivot.Y * ps.Y);
        return pr + Vector2.Lerp(_anchorMin, _anchorMax, Pivot) * ps;
    }

    /// <summary>Placement worked out from the chain of ancestors, for reads between layout passes.</summary>
    internal Placement Resolve()
    {
        if (Entity.GetComponent<Canvas>() is { } c && c.IsRoot) return c.RootPlacement();
        var parent = ParentRect;
        if (parent is null) return Placement.Unplaced(this);
        return Placement.Child(parent.Resolve(), parent.Pivot, this);
    }
}

/// <summary>Where a rectangle landed on screen: its pivot in pixels (y up from the bottom), pixels per unit, size.</summary>
internal readonly record struct Placement(Vector2 Origin, Vector2 Scale, Vector2 Size, RectF Screen, float ScreenHeight)
{
    public static Placement Root(Vector2 screenSize, float scale, Vector2 size, Vector2 pivot)
    {
        var origin = pivot * screenSize;
        return Make(origin, new Vector2(scale), size, pivot, screenSize.Y);
    }

    /// <summary>A point in pixels from the bottom-left (y up) in the placed element's units, relative to its pivot.</summary>
    public Vector2 ToLocal(Vector2 up) => new(
        Scale.X == 0 ? 0 : (up.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (up.Y - Origin.Y) / Scale.Y);

    public static Placement Unplaced(Rect r) => Make(r.AnchoredPosition, r.LocalScale, r.SizeDelta, r.Pivot, 0f);

    /// <summary>The one rule of layout: a child's size from its anchors, its pivot from the anchors' reference point.</summary>
    public static Placement Child(in Placement parent, Vector2 parentPivot, Rect child)
    {
        var size = (child.AnchorMax - child.AnchorMin) * parent.Size + child.SizeDelta;
        var parentMin = -parentPivot * parent.Size;
        var pivotLocal = parentMin + Vector2.Lerp(child.AnchorMin, child.AnchorMax, child.Pivot) * parent.Size + child.AnchoredPosition;
        var origin = parent.Origin + parent.Scale * pivotLocal;
        return Make(origin, parent.Scale * child.LocalScale, size, child.Pivot, parent.ScreenHeight);
    }

    private static Placement Make(Vector2 origin, Vector2 scale, Vector2 size, Vector2 pivot, float screenHeight)
    {
        var min = origin + scale * (-pivot * size);
        var max = origin + scale * ((Vector2.One - pivot) * size);
        var x0 = MathF.Min(min.X, max.X);
        var x1 = MathF.Max(min.X, max.X);
        var y0 = MathF.Min(min.Y, max.Y);
        var y1 = MathF.Max(min.Y, max.Y);
        return new Placement(origin, scale, size, new RectF(x0, screenHeight - y1, x1 - x0, y1 - y0), screenHeight);
    }
}
