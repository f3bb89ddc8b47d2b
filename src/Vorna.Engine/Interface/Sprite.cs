using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// A picture for the interface: a region of a texture (often of a <see cref="SpriteAtlas"/> page) with
/// an optional nine-slice border in texels (left, bottom, right, top) that stays unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? region = null, string? name = null, Border border = default)
    {
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>Source rectangle in texels (top-left origin).</summary>
    public RectF Region { get; }

    public string Name { get; }

    public Border Border { get; }

    public float Width => Region.Width;

    public float Height => Region.Height;

    public override string ToString() => Name;
}

/// <summary>Nine-slice border widths in texels.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top)
{
    public Border(float all) : this(all, all, all, all) { }

    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
