using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

public enum ImageKind
{
    /// <summary>The sprite stretched over the rectangle (or fitted, with preserve aspect).</summary>
    Simple,

    /// <summary>Nine-slice: corners kept, edges and centre stretched.</summary>
    Sliced,

    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite (or, without one, a flat rectangle) in the element's colour. Nine-slice borders are in
/// sprite texels, one texel per reference unit.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; none draws a flat rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a control's face for its state).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>How the sprite covers the rectangle.</summary>
    public ImageKind Kind { get; set; } = ImageKind.Simple;

    /// <summary>Fit the sprite inside the rectangle keeping its proportions (simple and filled kinds).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>For filled images: fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Shown fraction of a filled image, in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void Draw(IRenderBackend backend, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        var dest = Rect.ScreenRect;
        var sprite = OverrideSprite ?? Sprite;
        if (sprite is null)
        {
            if (Kind == ImageKind.Filled) dest = FillPart(dest, out _);
            if (dest.Width > 0 && dest.Height > 0) backend.DrawRect(dest, color);
            return;
        }
        var src = sprite.Region;
        if (PreserveAspect && Kind != ImageKind.Sliced) dest = Fit(dest, src.Width, src.Height);
        switch (Kind)
        {
            case ImageKind.Sliced when !sprite.Border.IsZero:
                DrawSliced(backend, sprite, dest, Rect.PixelScale, color);
                break;
            case ImageKind.Filled:
                var part = FillPart(dest, out var fraction);
                if (part.Width <= 0 || part.Height <= 0) return;
                src = FillMethod == FillMethod.Horizontal
                    ? src with { X = FillFromEnd ? src.X + src.Width * (1 - fraction) : src.X, Width = src.Width * fraction }
                    : src with { Y = FillFromEnd ? src.Y : src.Y + src.Height * (1 - fraction), Height = src.Height * fraction };
                backend.DrawTexture(sprite.Texture, src, part, color);
                break;
            default:
                backend.DrawTexture(sprite.Texture, src, dest, color);
                break;
        }
    }

    /// <summary>The shown part of a filled rectangle (screen y down: a vertical fill grows from the bottom).</summary>
    private RectF FillPart(RectF r, out float fraction)
    {
        fraction = Kind == ImageKind.Filled ? _fillAmount : 1f;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * fraction;
            return r with { X = FillFromEnd ? r.XMax - w : r.X, Width = w };
        }
        var h = r.Height * fraction;
        return r with { Y = FillFromEnd ? r.Y : r.YMax - h, Height = h };
    }

    internal static RectF Fit(RectF r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var k = MathF.Min(r.Width / w, r.Height / h);
        var fw = w * k;
        var fh = h * k;
        return new RectF(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }

    internal static void DrawSliced(IRenderBackend backend, Sprite sprite, RectF dest, System.Numerics.Vector2 pixelScale, Color color)
    {
        var b = sprite.Border;
        var src = sprite.Region;
        // Corners shrink together when the rectangle is smaller than both borders.
        var l = b.Left * pixelScale.X;
        var r = b.Right * pixelScale.X;
        var t = b.Top * pixelScale.Y;
        var bo = b.Bottom * pixelScale.Y;
        var kx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1f;
        var ky = t + bo > dest.Height && t + bo > 0 ? dest.Height / (t + bo) : 1f;
        l *= kx; r *= kx; t *= ky; bo *= ky;
        Span<float> dx = [dest.X, dest.X + l, dest.XMax - r, dest.XMax];
        Span<float> dy = [dest.Y, dest.Y + t, dest.YMax - bo, dest.YMax];
        Span<float> sx = [src.X, src.X + b.Left, src.XMax - b.Right, src.XMax];
        Span<float> sy = [src.Y, src.Y + b.Top, src.YMax - b.Bottom, src.YMax];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var d = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (d.Width <= 0.01f || d.Height <= 0.01f) continue;
                var s = new RectF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (s.Width <= 0 || s.Height <= 0) continue;
                backend.DrawTexture(sprite.Texture, s, d, color);
            }
        }
    }
}
