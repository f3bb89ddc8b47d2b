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
    /// <summary>Direction the sun shines along: from the south-west, about 34 degrees above the horizon (long, readable light on walls).</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.5f, 0.45f));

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

    private static readonly Mesh SunMesh = MeshGen.Sphere(1f, 16, 10, "sun");

    /// <summary>The disc of the sun: unlit, never fogged.</summary>
    public static Material SunGlow { get; } = new(new Color(255, 248, 226), "sun") { Lit = false, Fogged = false, Emission = 1f };

    /// <summary>The haze round the sun.</summary>
    public static Material SunHaze { get; } = new(new Color(255, 240, 200, 45), "sun haze") { Lit = false, Fogged = false, Transparent = true, Emission = 1f };

    /// <summary>Adds the sun: the level's one directional light, casting shadows where the renderer can, and its disc in the sky.</summary>
    public static Light AddSun(World world, Transform? parent = null)
    {
        var e = world.CreateEntity("Sun", parent);
        e.Transform.Rotation = Rotations.LookRotation(SunDirection);
        var light = e.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Palette.Sun;
        light.Intensity = 1.05f;
        light.Shadows = true;

        var disc = world.CreateEntity("Sun Disc", parent);
        disc.AddComponent<SunDisc>();
        Sphere(world, disc, SunGlow, 34f);
        Sphere(world, disc, SunHaze, 80f);
        return light;
    }

    private static void Sphere(World world, Entity parent, Material material, float radius)
    {
        var e = world.CreateEntity(material.Name, parent.Transform);
        e.Transform.LocalScale = new Vector3(radius);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = SunMesh;
        r.Material = material;
        r.CastShadows = false;
    }
}
