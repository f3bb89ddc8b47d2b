/*
 * Reads SVG text into a flat list of shapes in viewBox units and paints that list at any pixel
 * size. TryParse reads the view box, then the gradients, then walks the element tree with Collect,
 * which passes style and transform down and stores each shape with its points already transformed.
 * Geometry turns an element into contours, using SvgPath for paths and rounded rectangles.
 * Rasterise only reads the stored shapes, so one picture can be drawn many times at different
 * sizes. The small helpers at the end read attributes leniently, falling back or skipping values
 * instead of throwing.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// An SVG picture read once and rasterised at any size with anti-aliasing. It reads what interface art
/// written for this game uses: path (all commands), rect (with rounded corners), circle, ellipse, line,
/// polyline, polygon and g; fill, stroke, stroke-width, opacity, fill-opacity, stroke-opacity, fill-rule,
/// style attributes, transforms (matrix, translate, scale, rotate), linear and radial gradients, and the
/// viewBox (fitted, centred). Unknown elements are skipped; bad files give an error, never a crash.
/// </summary>
public sealed class SvgPicture
{
    private readonly List<SvgShape> _shapes;

    private SvgPicture(RectF viewBox, List<SvgShape> shapes)
    {
        ViewBox = viewBox;
        _shapes = shapes;
    }

    /// <summary>The picture's own coordinate box.</summary>
    public RectF ViewBox { get; }

    public int ShapeCount => _shapes.Count;

    /// <summary>Reads SVG text; false (with a log line) when it is not a readable SVG document.</summary>
    public static bool TryParse(string svg, out SvgPicture picture)
    {
        // Set before anything can fail, so a caller that gets false still holds an empty picture
        // with a 1 by 1 box, not null.
        picture = new SvgPicture(new RectF(0, 0, 1, 1), []);
        try
        {
            // Document type declarations are skipped, so no entity can expand or reach outside the file.
            var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null, IgnoreWhitespace = true };
            using var reader = System.Xml.XmlReader.Create(new StringReader(svg), settings);
            var root = XDocument.Load(reader).Root;
            if (root is null || root.Name.LocalName != "svg") throw new FormatException("No svg root element.");
            var view = ReadViewBox(root);
            var gradients = new Dictionary<string, SvgGradient>(StringComparer.Ordinal);
            // Gradients are gathered from the whole tree before any shape, so a shape may refer to
            // one defined later in the document. When an id occurs twice, the last one wins.
            foreach (var g in root.Descendants().Where(static e => e.Name.LocalName is "linearGradient" or "radialGradient"))
                if (Attr(g, "id") is { } id) gradients[id] = ReadGradient(g);
            var shapes = new List<SvgShape>();
            Collect(root, SvgStyle.Initial, Matrix3x2.Identity, gradients, shapes);
            picture = new SvgPicture(view, shapes);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or System.Xml.XmlException or OverflowException)
        {
            Log.Error("SvgPicture", $"Unreadable SVG: {ex.Message}");
            return false;
        }
    }

    /// <summary>Reads an SVG file; false when it is missing or unreadable.</summary>
    public static bool TryLoad(string path, out SvgPicture picture)
    {
        picture = new SvgPicture(new RectF(0, 0, 1, 1), []);
        if (!File.Exists(path))
        {
            Log.Error("SvgPicture", $"No SVG file at {path}");
            return false;
        }
        return TryParse(File.ReadAllText(path), out picture);
    }

    /// <summary>Largest side of a rasterised picture, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Rasterises the picture into a new texture of the given size in pixels (each side 1 to <see cref="MaxSide"/>).</summary>
    public Texture Rasterise(int width, int height, string name = "svg")
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        var tex = new Texture(Math.Max(1, width), Math.Max(1, height), name: name);
        // The smaller ratio fits the whole box without distortion, and the offset centres it. A
        // box of 0 0 100 100 drawn at 200 by 100 gives k = 1 and an offset of (50, 0). ReadViewBox
        // has made sure that neither divisor is zero.
        var k = MathF.Min(tex.Width / ViewBox.Width, tex.Height / ViewBox.Height);
        var offset = new Vector2((tex.Width - ViewBox.Width * k) / 2 - ViewBox.X * k, (tex.Height - ViewBox.Height * k) / 2 - ViewBox.Y * k);
        var toPixels = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(offset);
        var canvas = new SvgRasteriser(tex.Width, tex.Height);
        foreach (var shape in _shapes) canvas.Draw(shape, toPixels);
        canvas.CopyTo(tex);
        return tex;
    }

    /// <summary>Rasterises straight into a sprite atlas under <paramref name="name"/>.</summary>
    public Sprite RasteriseInto(SpriteAtlas atlas, string name, int width, int height) =>
        atlas.Get(name) ?? atlas.Add(name, Rasterise(width, height, name));

    /// <summary>
    /// Uses the viewBox only when it has four numbers and a positive size; otherwise the width and
    /// height attributes are used, with 100 for each that is missing, unreadable or not positive.
    /// </summary>
    private static RectF ReadViewBox(XElement root)
    {
        if (Attr(root, "viewBox") is { } vb)
        {
            var n = Numbers(vb);
            if (n.Count == 4 && n[2] > 0 && n[3] > 0) return new RectF(n[0], n[1], n[2], n[3]);
        }
        var w = Length(Attr(root, "width"), 100);
        var h = Length(Attr(root, "height"), 100);
        return new RectF(0, 0, w > 0 ? w : 100, h > 0 ? h : 100);
    }

    /// <summary>
    /// Appends shapes in document order, which is also the painting order, so later elements cover
    /// earlier ones.
    /// </summary>
    private static void Collect(XElement e, SvgStyle inherited, Matrix3x2 transform, Dictionary<string, SvgGradient> gradients, List<SvgShape> into)
    {
        foreach (var child in e.Elements())
        {
            var name = child.Name.LocalName;
            if (name is "defs" or "linearGradient" or "radialGradient" or "title" or "desc" or "metadata" or "clipPath" or "mask") continue;
            var style = inherited.With(child, gradients);
            // Skipping here drops the element together with all its children.
            if (style.Hidden) continue;
            // With row vectors the left matrix applies first, so an element's own transform comes
            // before its parent's. A child with scale(2) inside a group with translate(10,0) takes
            // (1,0) to (2,0) and then to (12,0).
            var m = Transform(Attr(child, "transform")) * transform;
            if (name is "g" or "svg" or "a")
            {
                Collect(child, style, m, gradients, into);
                continue;
            }
            var contours = Geometry(child);
            if (contours is null || contours.Count == 0) continue;
            var closed = name is not ("line" or "polyline");
            // Points are changed in place, which works because Geometry builds new lists for each
            // element.
            foreach (var c in contours)
                for (var i = 0; i < c.Count; i++) c[i] = Vector2.Transform(c[i], m);
            // Stroke width has no direction, so it takes the square root of the area scale as one
            // average factor: scale(2,8) has determinant 16 and widens strokes by 4.
            var scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            into.Add(new SvgShape(contours, style, closed, scale));
        }
    }

    /// <summary>
    /// Returns contours in the element's own units, before any transform, or null when the element
    /// is unknown or has nothing to draw.
    /// </summary>
    private static List<List<Vector2>>? Geometry(XElement e)
    {
        float N(string a, float d = 0) => Length(Attr(e, a), d);
        switch (e.Name.LocalName)
        {
            case "path":
                return Attr(e, "d") is { } d ? SvgPath.Parse(d) : null;
            case "rect":
            {
                float x = N("x"), y = N("y"), w = N("width"), h = N("height");
                if (w <= 0 || h <= 0) return null;
                // A missing radius takes the value of the other one, and the limits below keep
                // corners from overlapping. With only rx="30" on a 40 by 20 rectangle, both start
                // at 30 and end as rx 20 and ry 10.
                var rx = Attr(e, "rx") is null ? N("ry") : N("rx");
                var ry = Attr(e, "ry") is null ? rx : N("ry");
                rx = MathF.Min(rx, w / 2);
                ry = MathF.Min(ry, h / 2);
                if (rx <= 0 || ry <= 0) return [[new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), new(x, y)]];
                // Invariant formatting is needed because SvgPath reads a comma as a separator; a
                // culture with decimal commas would split each fraction into two numbers.
                var outline = FormattableString.Invariant(
                    $"M{x + rx},{y} H{x + w - rx} A{rx},{ry} 0 0 1 {x + w},{y + ry} V{y + h - ry} A{rx},{ry} 0 0 1 {x + w - rx},{y + h} H{x + rx} A{rx},{ry} 0 0 1 {x},{y + h - ry} V{y + ry} A{rx},{ry} 0 0 1 {x + rx},{y} Z");
                return SvgPath.Parse(outline);
            }
            case "circle":
                return Ellipse(N("cx"), N("cy"), N("r"), N("r"));
            case "ellipse":
                return Ellipse(N("cx"), N("cy"), N("rx"), N("ry"));
            case "line":
                return [[new(N("x1"), N("y1")), new(N("x2"), N("y2"))]];
            case "polyline":
            case "polygon":
            {
                var n = Numbers(Attr(e, "points") ?? "");
                var pts = new List<Vector2>();
                // Takes the numbers in pairs and ignores a last one without a partner.
                for (var i = 0; i + 1 < n.Count; i += 2) pts.Add(new Vector2(n[i], n[i + 1]));
                // Repeats the first point so the stroke also draws the closing side.
                if (e.Name.LocalName == "polygon" && pts.Count > 0) pts.Add(pts[0]);
                return pts.Count > 1 ? [pts] : null;
            }
            default:
                return null;
        }
    }

    private static List<List<Vector2>>? Ellipse(float cx, float cy, float rx, float ry)
    {
        if (rx <= 0 || ry <= 0) return null;
        // The count follows the larger radius in user units: 10 gives the minimum of 24, 50 gives
        // 40, and 160 or more gives 128.
        var steps = Math.Clamp((int)(MathF.Max(rx, ry) * 0.8f), 24, 128);
        var pts = new List<Vector2>(steps + 1);
        // Runs to steps inclusive, so the last point falls back on the first and closes the
        // outline for strokes.
        for (var i = 0; i <= steps; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / steps);
            pts.Add(new Vector2(cx + rx * c, cy + ry * s));
        }
        return [pts];
    }

    /// <summary>
    /// Reads stops in document order. For colour and opacity, a value in the style attribute wins
    /// over the plain attribute.
    /// </summary>
    private static SvgGradient ReadGradient(XElement g)
    {
        var stops = new List<(float, Color)>();
        foreach (var s in g.Elements().Where(static x => x.Name.LocalName == "stop"))
        {
            var style = StyleMap(s);
            var offset = Attr(s, "offset") ?? "0";
            // Offsets may be fractions or percentages: "25%" and "0.25" both give 0.25.
            var at = offset.EndsWith('%') ? Length(offset[..^1], 0) / 100f : Length(offset, 0);
            var color = SvgStyle.ParseColor(style.GetValueOrDefault("stop-color") ?? Attr(s, "stop-color") ?? "black") ?? Color.Black;
            var opacity = Length(style.GetValueOrDefault("stop-opacity") ?? Attr(s, "stop-opacity"), 1);
            // The stop's opacity multiplies the alpha its colour already has, instead of replacing
            // it.
            stops.Add((Math.Clamp(at, 0, 1), color.WithAlpha(color.A / 255f * Math.Clamp(opacity, 0, 1))));
        }
        var user = Attr(g, "gradientUnits") == "userSpaceOnUse";
        float F(string a, float d) => Attr(g, a) is { } v ? (v.EndsWith('%') ? Length(v[..^1], 0) / 100f : Length(v, d)) : d;
        // Without coordinates, a linear gradient runs from (0,0) to (1,0), left to right, and a
        // radial one is centred at 0.5 with radius 0.5.
        return g.Name.LocalName == "linearGradient"
            ? new SvgGradient(false, user, new Vector2(F("x1", 0), F("y1", 0)), new Vector2(F("x2", 1), F("y2", 0)), 0, stops)
            : new SvgGradient(true, user, new Vector2(F("cx", 0.5f), F("cy", 0.5f)), Vector2.Zero, F("r", 0.5f), stops);
    }

    /// <summary>
    /// Folds a transform list into one matrix. For "translate(10,0) scale(2)" the point (1,0) is
    /// scaled to (2,0), then moved to (12,0). An unknown name, or a matrix without exactly six
    /// numbers, counts as identity.
    /// </summary>
    internal static Matrix3x2 Transform(string? text)
    {
        var m = Matrix3x2.Identity;
        if (string.IsNullOrWhiteSpace(text)) return m;
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('(', i);
            var close = open < 0 ? -1 : text.IndexOf(')', open);
            // A missing bracket ends the reading but keeps the transforms already combined.
            if (open < 0 || close < 0) break;
            var op = text[i..open].Trim(' ', ',', '\t', '\n', '\r');
            var a = Numbers(text[(open + 1)..close]);
            // Supplies a default for arguments left out, so scale(2) uses 2 for both axes and
            // rotate(90) turns about the origin.
            float A(int k, float d = 0) => k < a.Count ? a[k] : d;
            var t = op switch
            {
                "matrix" when a.Count == 6 => new Matrix3x2(a[0], a[1], a[2], a[3], a[4], a[5]),
                "translate" => Matrix3x2.CreateTranslation(A(0), A(1)),
                "scale" => Matrix3x2.CreateScale(A(0, 1), A(1, A(0, 1))),
                "rotate" => Matrix3x2.CreateRotation(A(0) * MathF.PI / 180f, new Vector2(A(1), A(2))),
                "skewX" => Matrix3x2.CreateSkew(A(0) * MathF.PI / 180f, 0),
                "skewY" => Matrix3x2.CreateSkew(0, A(0) * MathF.PI / 180f),
                _ => Matrix3x2.Identity,
            };
            // Later transforms in the list apply first.
            m = t * m;
            i = close + 1;
        }
        return m;
    }

    internal static string? Attr(XElement e, string name) => e.Attribute(name)?.Value;

    /// <summary>
    /// Splits a style attribute into names and values. Entries without a colon or a name are
    /// skipped, and a repeated name keeps its last value.
    /// </summary>
    internal static Dictionary<string, string> StyleMap(XElement e)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Attr(e, "style") is not { } style) return map;
        foreach (var part in style.Split(';'))
        {
            var colon = part.IndexOf(':');
            if (colon > 0) map[part[..colon].Trim()] = part[(colon + 1)..].Trim();
        }
        return map;
    }

    /// <summary>
    /// Accepts a plain number or one ending in px. Anything else, such as "2em", "50%" or a value
    /// that isn't finite, gives the fallback, so callers handle percentages before calling.
    /// </summary>
    internal static float Length(string? s, float fallback)
    {
        if (string.IsNullOrWhiteSpace(s)) return fallback;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;
    }

    /// <summary>
    /// Leaves out parts that aren't finite numbers, so the result can be shorter than the text
    /// suggests; callers that need a fixed count check it.
    /// </summary>
    internal static List<float> Numbers(string s)
    {
        var list = new List<float>();
        foreach (var part in s.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) list.Add(v);
        return list;
    }
}
