namespace Vorna.Engine.Rendering;

/// <summary>How a mesh's surface looks: colour, optional texture, lit or unlit, opaque or transparent.</summary>
public sealed class Material
{
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Shaded by the sun and ambient light; unlit surfaces show their colour as is (sky, effects).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Drawn after opaque geometry, back to front, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Fog fades the surface into the sky colour with distance.</summary>
    public bool Fogged { get; set; } = true;

    public bool DoubleSided { get; set; }

    /// <summary>Brightness of self-lit surfaces (windows at dusk, muzzle flashes), added to lighting.</summary>
    public float Emission { get; set; }

    public Material Clone(string? name = null) => new(Color, name ?? Name)
    {
        Texture = Texture,
        Lit = Lit,
        Transparent = Transparent,
        Fogged = Fogged,
        DoubleSided = DoubleSided,
        Emission = Emission,
    };
}
