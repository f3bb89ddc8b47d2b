using System.Numerics;

namespace Vorna.Engine.Interface;

/// <summary>Short forms for placing rectangles while building screens in code.</summary>
public static class RectPlacement
{
    /// <summary>Anchors and pivot at one point of the parent (both as fractions, y up), then position and size.</summary>
    public static Rect Place(this Rect r, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        r.SetAnchors(anchor, anchor);
        r.Pivot = pivot ?? anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>Fills the parent inset by margins (left, right, top, bottom) in parent units.</summary>
    public static Rect Fill(this Rect r, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.Pivot = new Vector2(0.5f);
        r.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        r.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return r;
    }

    /// <summary>A full-width row at the top of the parent, <paramref name="top"/> units down, of the given height.</summary>
    public static Rect TopRow(this Rect r, float top, float height, float left = 0, float right = 0)
    {
        r.SetAnchors(new Vector2(0, 1), Vector2.One);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(-(left + right), height);
        r.AnchoredPosition = new Vector2((left - right) / 2, -top);
        return r;
    }

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
}
