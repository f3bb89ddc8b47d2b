using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Content;

namespace Vorna.Engine.Tests.Physics;

/// <summary>
/// The exact ground probe under a character (its capsule moved straight down onto the terrain) against the general
/// sweep it replaces, on the island's own terrain: the same ground, at the same distance, with the same normal.
/// </summary>
public sealed class TerrainProbeTests
{
    private const float Radius = 0.3f;
    private const float Half = 0.6f;

    public static TheoryData<string, float, float> Placements => new()
    {
        // Name, lowest and highest lift of the capsule's bottom over the ground under its axis (negative: sunk in).
        { "resting a skin above the ground", 0.02f, 0.02f },
        { "walking off an edge, up to half a metre above", 0f, 0.5f },
        { "falling from up to five metres", 0.5f, 5f },
        { "sunk a little into a slope", -0.05f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Meets_the_ground_the_general_sweep_meets(string name, float lowest, float highest)
    {
        using var s = IslandTerrain();
        var rng = new Random(name.Length);
        var capsule = new CapsuleSupport(Radius, Half);
        var extents = new Vector3(Radius, Half + Radius, Radius);
        var down = -Vector3.UnitY;
        var met = 0;
        for (var i = 0; i < 2000; i++)
        {
            var x = (float)(rng.NextDouble() * 2 - 1) * 500f;
            var z = (float)(rng.NextDouble() * 2 - 1) * 500f;
            Assert.True(s.System.Raycast(new Vector3(x, 500f, z), down, out var ground, 1000f), $"{name}, case {i}: no ground under ({x}, {z})");
            var lift = lowest + (float)rng.NextDouble() * (highest - lowest);
            var centre = ground.Point + new Vector3(0, Half + Radius + lift, 0);
            var reach = 0.04f + (float)rng.NextDouble() * (highest + 0.5f);
            var general = s.System.SweepTerrain(capsule, centre, extents, down, reach, LayerMask.All, out var expected);
            var exact = s.System.SweepTerrainDown(centre, Radius, Half, reach, LayerMask.All, out var probe);
            var what = $"{name}, case {i} from {centre} within {reach}: general {general} {expected.Distance} {expected.Normal}, exact {exact} {probe.Distance} {probe.Normal}";
            // Right at the end of the reach the two searches' tolerances may fall either side of it.
            if (general != exact && MathF.Abs((general ? expected.Distance : probe.Distance) - reach) < Tolerance) continue;
            Assert.True(general == exact, what);
            if (!general) continue;
            met++;
            Assert.True(MathF.Abs(expected.Distance - probe.Distance) < Tolerance, what);
            Assert.True(Vector3.Dot(expected.Normal, probe.Normal) > 0.999f, what);
            // Already in the ground, the general sweep names no point.
            if (expected.Distance > 0f) Assert.True(Vector3.Distance(expected.Point, probe.Point) < 0.01f, what);
        }
        Assert.True(met > 500, $"{name}: only {met} cases met the ground");
    }

    // The general sweep is an iterative search: it stops up to a tenth of a millimetre short of the touch, and on flat
    // ground its normal may lean a degree or so, where the exact probe finds the plane's own (0, 1, 0).
    private const float Tolerance = 1e-3f;

    private static PhysicsScene IslandTerrain()
    {
        var terrain = LevelScenes.Generate(LevelScenes.Island).Terrain;
        var s = new PhysicsScene();
        var e = s.World.CreateEntity("Ground");
        e.Transform.Position = new Vector3(terrain.Origin, 0, terrain.Origin);
        e.AddComponent<TerrainCollider>().Data = new HeightField(terrain.Samples, terrain.Samples, terrain.Spacing, (float[])terrain.Heights.Clone());
        s.Step();
        return s;
    }
}
