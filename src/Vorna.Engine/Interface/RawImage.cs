using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>A whole texture (a minimap, a downloaded picture) drawn over the rectangle; <see cref="UvRect"/> picks a part in 0..1 units.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The picture; none draws a flat rectangle in the colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions (x, y from the top-left, width, height).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Clockwise turn on the screen about the rectangle's centre, in degrees (a map marker's heading).</summary>
    public float RotationDegrees { get; set; }

    protected internal override void Draw(IRenderBackend backend, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        var dest = Rect.ScreenRect;
        if (Texture is null)
        {
            backend.DrawRect(dest, color);
            return;
        }
        var src = new RectF(UvRect.X * Texture.Width, UvRect.Y * Texture.Height, UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        backend.DrawTexture(Texture, src, dest, color, RotationDegrees);
    }
}
