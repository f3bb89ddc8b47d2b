namespace Vorna.Engine.Rendering;

/// <summary>How the sun's shadows are drawn, from none to sharp near the viewer with soft edges.</summary>
public enum ShadowQuality
{
    /// <summary>No sun shadows.</summary>
    Off = 0,

    /// <summary>One 2048 map over 80 m with four hard taps.</summary>
    Low = 1,

    /// <summary>Two cascades of 2048 (a near 20 m square inside the 80 m one), edges filtered over 3×3 texels.</summary>
    Medium = 2,

    /// <summary>Two cascades of 3072 (a near 16 m square), edges filtered over 3×3 texels.</summary>
    High = 3,
}
