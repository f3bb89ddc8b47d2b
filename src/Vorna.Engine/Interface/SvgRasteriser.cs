/*
 * Paints shapes one after another into a float image and converts the result to texture bytes at
 * the end. For each shape, Draw moves the contours to pixels, then lets Fill or Stroke write
 * coverage into a shared buffer and Composite blend the paint through it. That buffer holds one
 * fill or one stroke at a time, so it must be cleared before each. CopyTo comes last, once all
 * shapes are drawn.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Draws SVG shapes into a premultiplied float buffer: fills by scanlines (4 sub-rows per pixel, exact
/// horizontal coverage, non-zero or even-odd), strokes by distance to the segments (round joins and caps).
/// </summary>
internal sealed class SvgRasteriser
{
    private const int SubRows = 4;

    private readonly int _w;
    private readonly int _h;
    /// <summary>
    /// Four floats per pixel, with the colours already multiplied by alpha; starts fully
    /// transparent.
    /// </summary>
    private readonly float[] _rgba;
    /// <summary>
    /// Share of each pixel covered by the current fill or stroke, from 0 to about 1.
    /// </summary>
    private readonly float[] _cover;

    public SvgRasteriser(int width, int height)
    {
        _w = width;
        _h = height;
        _rgba = new float[width * height * 4];
        _cover = new float[width * height];
    }

    public void Draw(SvgShape shape, Matrix3x2 toPixels)
    {
        var contours = shape.Contours.Select(c => c.Select(p => Vector2.Transform(p, toPixels)).ToList()).ToList();
        var style = shape.Style;
        var box = Bounds(contours);
        // The fill goes first so that the stroke lies on top of it.
        if (!style.Fill.IsNone && shape.Closed)
        {
            Array.Clear(_cover);
            Fill(contours, style.EvenOdd);
            Composite(style.Fill, style.Opacity * style.FillOpacity, box, box, toPixels);
        }
        // The contours already carry the element's transform but the stroke width doesn't, so its
        // scale is applied here, followed by the uniform picture scale in M11. A width of 2 with
        // scales 4 and 0.5 becomes 4 pixels.
        var width = style.StrokeWidth * shape.TransformScale * toPixels.M11;
        if (!style.Stroke.IsNone && width > 0)
        {
            Array.Clear(_cover);
            foreach (var c in contours) Stroke(c, width);
            // The stroke reaches outside the outline, so the painted area grows, while gradients
            // still span the ungrown box.
            var grown = new RectF(box.X - width, box.Y - width, box.Width + 2 * width, box.Height + 2 * width);
            Composite(style.Stroke, style.Opacity * style.StrokeOpacity, grown, box, toPixels);
        }
    }

    /// <summary>
    /// The texture must have the size given to the constructor, since both are indexed alike.
    /// </summary>
    public void CopyTo(Texture tex)
    {
        for (var i = 0; i < _w * _h; i++)
        {
            var a = _rgba[i * 4 + 3];
            // Divides the alpha back out of the colours: red 0.25 at alpha 0.5 becomes 0.5, stored
            // as 128. Nearly transparent pixels become zero instead of being divided by a tiny
            // number.
            var k = a > 1e-6f ? 1f / a : 0f;
            tex.Pixels[i * 4] = ToByte(_rgba[i * 4] * k);
            tex.Pixels[i * 4 + 1] = ToByte(_rgba[i * 4 + 1] * k);
            tex.Pixels[i * 4 + 2] = ToByte(_rgba[i * 4 + 2] * k);
            tex.Pixels[i * 4 + 3] = ToByte(a);
        }
        tex.MarkChanged();
    }

    private void Fill(List<List<Vector2>> contours, bool evenOdd)
    {
        var edges = new List<(Vector2 A, Vector2 B, int Dir)>();
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        foreach (var c in contours)
        {
            for (var i = 0; i < c.Count; i++)
            {
                // Fills close every contour implicitly.
                var a = c[i];
                var b = c[(i + 1) % c.Count];
                // A level edge never crosses a sample row, and its zero height would cause a
                // division by zero below.
                if (a.Y == b.Y) continue;
                // Edges are stored top to bottom; Dir remembers the drawn direction for the
                // winding count.
                edges.Add(a.Y < b.Y ? (a, b, 1) : (b, a, -1));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y));
                maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
            }
        }
        if (edges.Count == 0) return;
        var crossings = new List<(float X, int Dir)>();
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var y1 = Math.Min(_h - 1, (int)MathF.Ceiling(maxY));
        for (var y = y0; y <= y1; y++)
        {
            for (var s = 0; s < SubRows; s++)
            {
                // Samples lie in the middle of each sub-row, at 0.125, 0.375, 0.625 and 0.875 of
                // the pixel.
                var sy = y + (s + 0.5f) / SubRows;
                crossings.Clear();
                foreach (var (a, b, dir) in edges)
                {
                    // The top end counts and the bottom end doesn't, so a vertex shared by two
                    // stacked edges is crossed once, not twice.
                    if (sy < a.Y || sy >= b.Y) continue;
                    crossings.Add((a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y), dir));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort(static (p, q) => p.X.CompareTo(q.X));
                var winding = 0;
                for (var i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    // For two nested squares drawn in the same direction, a row crosses with 1, 1,
                    // -1, -1. The winding runs 1, 2, 1, so non-zero fills all three gaps, while
                    // even-odd leaves the middle one empty.
                    var inside = evenOdd ? (i + 1) % 2 == 1 : winding != 0;
                    if (inside) Span(y, crossings[i].X, crossings[i + 1].X, 1f / SubRows);
                }
            }
        }
    }

    /// <summary>Adds coverage <paramref name="weight"/> over [x0, x1) on row y, with partial end pixels.</summary>
    private void Span(int y, float x0, float x1, float weight)
    {
        x0 = Math.Clamp(x0, 0, _w);
        x1 = Math.Clamp(x1, 0, _w);
        if (x1 <= x0) return;
        var row = y * _w;
        var i0 = (int)x0;
        // A span that ends at the right border would give an index one past the row; held at the
        // last pixel, it still adds that pixel's full width.
        var i1 = Math.Min(_w - 1, (int)x1);
        if (i0 == i1)
        {
            _cover[row + i0] += (x1 - x0) * weight;
            return;
        }
        // From 2.25 to 4.5 with weight 0.25, pixel 2 gets 0.1875, pixel 3 gets 0.25 and pixel 4
        // gets 0.125.
        _cover[row + i0] += (i0 + 1 - x0) * weight;
        for (var i = i0 + 1; i < i1; i++) _cover[row + i] += weight;
        if (i1 < _w) _cover[row + i1] += (x1 - i1) * weight;
    }

    private void Stroke(List<Vector2> pts, float width)
    {
        var half = width / 2;
        // Doesn't wrap round to the start, so a closed outline has to repeat its first point.
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var xs = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
            var xe = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
            var ys = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
            var ye = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
            var ab = b - a;
            var len2 = ab.LengthSquared();
            for (var y = ys; y <= ye; y++)
            {
                for (var x = xs; x <= xe; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Finds the nearest place on the segment, held between its ends, which makes
                    // the caps round. A segment without length becomes a dot.
                    var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
                    var d = Vector2.Distance(p, a + ab * t);
                    // Fades over one pixel centred on the stroke's edge: at width 2, distance 0.5
                    // gives 1, distance 1 gives 0.5 and distance 1.5 gives 0.
                    var c = Math.Clamp(half - d + 0.5f, 0f, 1f);
                    ref var cov = ref _cover[y * _w + x];
                    // Keeps the larger value instead of adding, so joins and crossings within one
                    // stroke don't get darker.
                    if (c > cov) cov = c;
                }
            }
        }
    }

    /// <summary>Paints the coverage buffer within <paramref name="area"/>; gradients span the shape's <paramref name="box"/>.</summary>
    private void Composite(SvgPaint paint, float opacity, RectF area, RectF box, Matrix3x2 toPixels)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(area.X) - 1);
        var x1 = Math.Min(_w - 1, (int)MathF.Ceiling(area.XMax) + 1);
        var y0 = Math.Max(0, (int)MathF.Floor(area.Y) - 1);
        var y1 = Math.Min(_h - 1, (int)MathF.Ceiling(area.YMax) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Summed spans can pass 1 through rounding, which would make the kept share of the
                // background negative.
                var cov = MathF.Min(1f, _cover[y * _w + x]);
                if (cov <= 0.002f) continue;
                // A paint without a plain colour must have a gradient, which is evaluated at the
                // pixel's centre.
                var c = paint.Color ?? Gradient(paint.Gradient!, new Vector2(x + 0.5f, y + 0.5f), box, toPixels);
                var a = c.A / 255f * opacity * cov;
                var i = (y * _w + x) * 4;
                // Blends source over background on premultiplied values: white at 0.5 over opaque
                // black gives colour 0.5 and alpha 1.
                var keep = 1 - a;
                _rgba[i] = c.R / 255f * a + _rgba[i] * keep;
                _rgba[i + 1] = c.G / 255f * a + _rgba[i + 1] * keep;
                _rgba[i + 2] = c.B / 255f * a + _rgba[i + 2] * keep;
                _rgba[i + 3] = a + _rgba[i + 3] * keep;
            }
        }
    }

    private static Color Gradient(SvgGradient g, Vector2 p, RectF box, Matrix3x2 toPixels)
    {
        Vector2 a, b;
        float r;
        if (g.UserSpace)
        {
            a = Vector2.Transform(g.A, toPixels);
            b = Vector2.Transform(g.B, toPixels);
            r = g.Radius * toPixels.M11;
        }
        else
        {
            a = box.Position + g.A * box.Size;
            b = box.Position + g.B * box.Size;
            r = g.Radius * MathF.Max(box.Width, box.Height);
        }
        // The distance from the centre is measured in radii; a radius of zero or less uses
        // position 1 to avoid dividing by it.
        if (g.Radial) return g.At(r <= 0 ? 1 : Vector2.Distance(p, a) / r);
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Projects the pixel onto the line from a to b: from (0,0) to (10,0), the point (2.5,0.5)
        // gives 0.25. Positions beyond the ends reach At below 0 or above 1.
        return g.At(len2 <= 0 ? 0 : Vector2.Dot(p - a, ab) / len2);
    }

    private static RectF Bounds(List<List<Vector2>> contours)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in contours)
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        // Without any points the start values are still crossed over, and an empty box is
        // returned.
        return min.X > max.X ? default : new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Clamps before the cast, because a value just outside 0 to 255 would wrap round in a byte.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
}
