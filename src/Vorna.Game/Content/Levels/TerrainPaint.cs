/*
 * Picks a ground colour from height, slope, noise, fields and settlements. The tests run in order
 * of priority and the first that matches returns, so moving one changes which surface wins: steep
 * rock, for instance, covers fields. The level is read on each call, while the noise is fixed by
 * the seed at construction.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>The ground's colour at a point: sea floor, sand, grass, rock, fields and settlement dirt. Shared by the terrain mesh and the map picture.</summary>
public sealed class TerrainPaint
{
    private readonly LevelData _level;
    private readonly ValueNoise _noise;

    public TerrainPaint(LevelData level)
    {
        _level = level;
        _noise = new ValueNoise((uint)level.Seed ^ 0xA5A5u);
    }

    public Color ColorAt(float x, float z)
    {
        var terrain = _level.Terrain;
        var h = terrain.HeightAt(x, z);
        var steep = terrain.GradientAt(x, z);
        var n = _noise.Fbm(x * 0.03f, z * 0.03f, 2);
        var water = _level.WaterLevel;
        // The blend stops at half, reached 14 m below the water level.
        if (h < water - 0.6f) return Color.Lerp(Palette.SeaFloor, Palette.WaterDeep, MathF.Min(1f, (water - h) / 14f) * 0.5f);
        if (steep > 1.1f) return n > 0f ? Palette.Cliff : Palette.RockDark;
        if (steep > 0.7f) return Color.Lerp(Palette.Rock, Palette.Grass, (1.1f - steep) * 1.5f + n * 0.3f);
        if (h < water + 0.8f) return Palette.WetSand;
        var p = new Vector2(x, z);
        foreach (var f in _level.Fields)
        {
            if (!f.Contains(p)) continue;
            // Furrows: stripes across the field every 3 m.
            var along = Vector2.Dot(p - f.Centre, DetMath.Heading(f.Yaw));
            // Floor and the lowest bit keep stripes alternating across the field's centre, where
            // the distance turns negative.
            var stripe = ((int)MathF.Floor(along / 1.5f) & 1) == 0;
            return stripe ? f.Roof : f.Roof.Scale(0.9f);
        }
        foreach (var s in _level.Settlements)
        {
            var d = Vector2.Distance(p, s.Centre);
            if (d > s.Radius) continue;
            var worn = s.Kind is SettlementKind.Military or SettlementKind.Farm or SettlementKind.Harbour ? 0.55f : 0.2f;
            // Dirt thins outwards: in a town it needs noise below -0.6 at the centre and below
            // -0.8 at the rim.
            if (n * 0.5f + 0.5f < worn * (1f - d / s.Radius * 0.5f)) return Color.Lerp(Palette.Dirt, Palette.GrassDark, n * 0.5f + 0.3f);
            // Only the first settlement containing the point counts, even when it leaves the
            // ground unworn.
            break;
        }
        if (h < water + 2.4f) return Color.Lerp(Palette.Sand, Palette.Grass, MathF.Max(0f, (h - water - 1.6f) / 0.8f) + n * 0.2f);
        var grass = n > 0f ? Color.Lerp(Palette.Grass, Palette.GrassDark, DetMath.SmoothStep(0.05f, 0.5f, n)) : Color.Lerp(Palette.Grass, Palette.Meadow, DetMath.SmoothStep(-0.15f, -0.55f, n));
        // Rock tint grows from 48 m and stops at 0.6, reached at 72 m.
        if (h > 48f) grass = Color.Lerp(grass, Palette.Rock, MathF.Min(0.6f, (h - 48f) / 40f));
        return grass;
    }
}
