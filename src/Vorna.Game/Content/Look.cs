using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content;

/// <summary>
/// The shared look of the game's 3D scenes: sky, fog, ambient, the sun, and the few materials every level
/// draws with (the renderer batches by material, so levels never make their own).
/// </summary>
public static class Look
{
    /// <summary>Direction the sun shines along: from the south-west, about 42 degrees above the horizon.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.52f, -0.74f, 0.42f));

    /// <summary>Opaque, lit, coloured by the mesh's vertex colours.</summary>
    public static Material Ground { get; } = new(Color.White, "world");

    /// <summary>The sea: see-through near the shore, fogged like everything else.</summary>
    public static Material Water { get; } = new(Palette.WaterShallow, "water") { Transparent = true };

    /// <summary>Sky, ambient and fog of an outdoor level; fog ends near the far edge so the island fades into haze from high up.</summary>
    public static RenderSettings Outdoor() => new()
    {
        SkyTop = Palette.SkyTop,
        SkyHorizon = Palette.SkyHorizon,
        Ambient = Palette.Ambient,
        FogColor = Palette.Fog,
        FogStart = 220f,
        FogEnd = 1300f,
        FogEnabled = true,
    };

    /// <summary>Adds the sun: the level's one directional light, casting shadows where the renderer can.</summary>
    public static Light AddSun(World world, Transform? parent = null)
    {
        var e = world.CreateEntity("Sun", parent);
        e.Transform.Rotation = Rotations.LookRotation(SunDirection);
        var light = e.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Palette.Sun;
        light.Intensity = 1.05f;
        light.Shadows = true;
        return light;
    }
}
