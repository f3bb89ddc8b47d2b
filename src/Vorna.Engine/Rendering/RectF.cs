/*
 * Derives edges, hit tests and overlaps from a corner and a size, returning new values and never
 * changing the rectangle itself.
 */
using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>An axis-aligned rectangle in pixels, origin at the top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Right and bottom edges are excluded, so a rectangle of zero width or height contains no
    /// point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var w = MathF.Min(XMax, o.XMax) - x;
        var h = MathF.Min(YMax, o.YMax) - y;
        // Disjoint spans come out negative and are clamped: X spans 0 to 10 and 20 to 30 give x
        // 20, width 0.
        return new RectF(x, y, MathF.Max(0, w), MathF.Max(0, h));
    }

    public RectF Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}
