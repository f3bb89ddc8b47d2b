using System.Collections.Concurrent;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Interface pictures drawn in code with anti-aliased edges: rounded panels (nine-sliceable), circles,
/// rings and gradients. Results are cached by their parameters, so asking twice costs nothing.
/// </summary>
public static class ProceduralSprites
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>
    /// A white rounded rectangle (tint it with the image colour) with an optional outline, nine-sliced
    /// with borders of the corner radius. <paramref name="radius"/> and <paramref name="outline"/> in texels.
    /// </summary>
    public static Sprite RoundedRect(int radius, float outline = 0f, Color? outlineColor = null, Color? fill = null)
    {
        var f = fill ?? Color.White;
        var o = outlineColor ?? Color.White;
        var key = $"rr:{radius}:{outline}:{o.ToHex()}:{f.ToHex()}";
        return Cache.GetOrAdd(key, _ =>
        {
            var size = radius * 2 + 4;
            var tex = Paint(size, size, (x, y) =>
            {
                var d = RoundedBoxDistance(x - size * 0.5f, y - size * 0.5f, size * 0.5f, size * 0.5f, radius);
                return Shade(d, outline, f, o);
            }, key);
            return new Sprite(tex, name: key, border: new Border(radius + 1));
        });
    }

    /// <summary>A filled disc with an optional outline, <paramref name="diameter"/> texels across.</summary>
    public static Sprite Circle(int diameter, float outline = 0f, Color? outlineColor = null, Color? fill = null)
    {
        var f = fill ?? Color.White;
        var o = outlineColor ?? Color.White;
        var key = $"circle:{diameter}:{outline}:{o.ToHex()}:{f.ToHex()}";
        return Cache.GetOrAdd(key, _ =>
        {
            var r = diameter * 0.5f;
            var tex = Paint(diameter, diameter, (x, y) =>
            {
                var dx = x - r;
                var dy = y - r;
                return Shade(MathF.Sqrt(dx * dx + dy * dy) - r, outline, f, o);
            }, key);
            return new Sprite(tex, name: key);
        });
    }

    /// <summary>A ring (circle outline) of <paramref name="thickness"/> texels.</summary>
    public static Sprite Ring(int diameter, float thickness, Color? color = null)
    {
        var c = color ?? Color.White;
        var key = $"ring:{diameter}:{thickness}:{c.ToHex()}";
        return Cache.GetOrAdd(key, _ =>
        {
            var r = diameter * 0.5f;
            var tex = Paint(diameter, diameter, (x, y) =>
            {
                var dx = x - r;
                var dy = y - r;
                var d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - (r - thickness * 0.5f - 0.5f)) - thickness * 0.5f;
                return c.WithAlpha(Coverage(d) * (c.A / 255f));
            }, key);
            return new Sprite(tex, name: key);
        });
    }

    /// <summary>A top-to-bottom gradient, 4 texels wide, for stretched backgrounds.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256)
    {
        var key = $"vgrad:{top.ToHex()}:{bottom.ToHex()}:{height}";
        return Cache.GetOrAdd(key, _ => new Sprite(Paint(4, height, (_, y) => Color.Lerp(top, bottom, y / height), key), name: key));
    }

    /// <summary>Fills a new texture by calling <paramref name="shade"/> at every texel centre.</summary>
    public static Texture Paint(int width, int height, Func<float, float, Color> shade, string name = "procedural")
    {
        var tex = new Texture(width, height, name: name);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                tex.SetPixel(x, y, shade(x + 0.5f, y + 0.5f));
        return tex;
    }

    /// <summary>Signed distance to a box of half size (hx, hy) with rounded corners; negative inside.</summary>
    public static float RoundedBoxDistance(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - hx + radius;
        var qy = MathF.Abs(py) - hy + radius;
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>How much of a texel a shape covers from its signed distance (one-texel soft edge).</summary>
    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Color Shade(float d, float outline, Color fill, Color outlineColor)
    {
        var inside = Coverage(d);
        if (inside <= 0) return Color.Clear;
        if (outline <= 0) return fill.WithAlpha(inside * fill.A / 255f);
        var inner = Coverage(d + outline);
        var c = Color.Lerp(outlineColor, fill, inner);
        return c.WithAlpha(inside * c.A / 255f);
    }
}
