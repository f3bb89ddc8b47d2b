/*
 * Resolves how an SVG element is painted: its fill, stroke, opacities and visibility. A walk down
 * the element tree can start from the initial style and call With for each element, so each result
 * becomes the parent style for the children. With reads the raw properties and hands paint text to
 * a helper, which yields nothing, a gradient looked up by id, or a colour from ParseColor.
 * Gradients must therefore be in the dictionary before the elements that refer to them are styled.
 * The records are not changed in place; With returns a modified copy.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>A fill or stroke: nothing, a colour, or a gradient.</summary>
internal readonly record struct SvgPaint(Color? Color, SvgGradient? Gradient)
{
    public static readonly SvgPaint None = new(null, null);

    public bool IsNone => Color is null && Gradient is null;
}

/// <summary>A gradient's geometry (in the shape's box unless in user units) and its stops.</summary>
internal sealed record SvgGradient(bool Radial, bool UserSpace, Vector2 A, Vector2 B, float Radius, List<(float At, Color Color)> Stops)
{
    /// <summary>
    /// Expects stops in ascending order of offset, since the first stop at or beyond t ends the
    /// search. Outside the range the end colours hold. With stops at 0 and 0.5, t = 0.25 mixes the
    /// two colours half and half.
    /// </summary>
    public Color At(float t)
    {
        if (Stops.Count == 0) return Color.Clear;
        if (t <= Stops[0].At) return Stops[0].Color;
        for (var i = 1; i < Stops.Count; i++)
        {
            if (t > Stops[i].At) continue;
            var (a0, c0) = Stops[i - 1];
            var (a1, c1) = Stops[i];
            // Stops that practically coincide make a hard edge: the later colour is taken whole,
            // which avoids dividing by almost zero.
            return Color.Lerp(c0, c1, a1 - a0 <= 1e-6f ? 1f : (t - a0) / (a1 - a0));
        }
        return Stops[^1].Color;
    }
}

/// <summary>One shape ready to rasterise: contours already in user units after its transforms.</summary>
internal sealed record SvgShape(List<List<Vector2>> Contours, SvgStyle Style, bool Closed, float TransformScale);

/// <summary>The painting properties of an element, with SVG's inheritance.</summary>
internal sealed record SvgStyle(
    SvgPaint Fill,
    SvgPaint Stroke,
    float StrokeWidth,
    float Opacity,
    float FillOpacity,
    float StrokeOpacity,
    bool EvenOdd,
    bool Hidden)
{
    public static readonly SvgStyle Initial = new(new SvgPaint(Color.Black, null), SvgPaint.None, 1f, 1f, 1f, 1f, false, false);

    /// <summary>
    /// The style of <paramref name="e"/>: this style plus its own attributes and style declarations.
    /// Opacity multiplies down a group (per shape, not composited as a layer).
    /// </summary>
    public SvgStyle With(XElement e, Dictionary<string, SvgGradient> gradients)
    {
        var css = SvgPicture.StyleMap(e);
        // A style declaration wins over the attribute of the same name; null means neither is
        // present, and the inherited value then stays.
        string? Get(string name) => css.GetValueOrDefault(name) ?? SvgPicture.Attr(e, name);
        var s = this with { Opacity = Opacity * Clamp01(SvgPicture.Length(Get("opacity"), 1)) };
        if (Get("fill") is { } fill) s = s with { Fill = Paint(fill, gradients, Fill) };
        if (Get("stroke") is { } stroke) s = s with { Stroke = Paint(stroke, gradients, Stroke) };
        if (Get("stroke-width") is { } sw) s = s with { StrokeWidth = MathF.Max(0, SvgPicture.Length(sw, StrokeWidth)) };
        if (Get("fill-opacity") is { } fo) s = s with { FillOpacity = Clamp01(SvgPicture.Length(fo, 1)) };
        if (Get("stroke-opacity") is { } so) s = s with { StrokeOpacity = Clamp01(SvgPicture.Length(so, 1)) };
        if (Get("fill-rule") is { } rule) s = s with { EvenOdd = rule == "evenodd" };
        if (Get("display") == "none" || Get("visibility") is "hidden" or "collapse") s = s with { Hidden = true };
        return s;
    }

    public static Color? ParseColor(string v)
    {
        v = v.Trim();
        if (v.StartsWith("rgb(", StringComparison.OrdinalIgnoreCase) && v.EndsWith(')'))
        {
            var parts = v[4..^1].Split(',');
            if (parts.Length != 3) return null;
            var c = new byte[3];
            for (var i = 0; i < 3; i++)
            {
                var p = parts[i].Trim();
                var pct = p.EndsWith('%');
                if (!float.TryParse(pct ? p[..^1] : p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return null;
                // Percentages scale to 0–255, so 20% gives 51. Clamping comes before the cast, so
                // 300 becomes 255 instead of wrapping round.
                c[i] = (byte)Math.Clamp(MathF.Round(pct ? f * 2.55f : f), 0, 255);
            }
            return new Color(c[0], c[1], c[2]);
        }
        return RichText.TryParseColor(v, out var named) ? named : null;
    }

    private static SvgPaint Paint(string v, Dictionary<string, SvgGradient> gradients, SvgPaint inherited)
    {
        v = v.Trim();
        if (v == "none" || v == "transparent") return SvgPaint.None;
        if (v == "inherit") return inherited;
        if (v.StartsWith("url(#", StringComparison.Ordinal))
        {
            var end = v.IndexOf(')');
            // The id starts after the five characters of "url(#", so "url(#g1)" gives "g1". A
            // missing bracket makes end -1 and leaves the id empty.
            var id = end > 5 ? v[5..end] : "";
            return gradients.TryGetValue(id, out var g) ? new SvgPaint(null, g) : SvgPaint.None;
        }
        // Text that is no known colour keeps the parent's paint, whereas an unknown gradient id
        // above paints nothing.
        return ParseColor(v) is { } c ? new SvgPaint(c, null) : inherited;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
