namespace Vorna.Engine.Rendering;

/// <summary>The look of the scene as a whole: sky, ambient light and fog. Set per scene.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(92, 148, 214);
    public Color SkyHorizon { get; set; } = new(196, 220, 238);
    public Color Ambient { get; set; } = new(110, 118, 130);
    public Color FogColor { get; set; } = new(196, 220, 238);

    /// <summary>Distance in metres where fog begins and where it hides everything.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 900f;
    public bool FogEnabled { get; set; } = true;
}
