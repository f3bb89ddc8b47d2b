/*
 * Walks the level in 8 m cells and tries one randomly shifted spot per cell. A spot is dropped on
 * low, occupied, field or building ground. For the rest, slope, forest density and height choose
 * the odds, and a single roll picks the kind or nothing. Results are appended to level.Props, so
 * fields, footprints and occupancy must be filled in beforehand.
 */
using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>Grows woods where the forest noise is high, bushes at their edges and rocks on steep or high ground, keeping off everything reserved.</summary>
public static class PropScatter
{
    private const float Grid = 8f;

    public static void Scatter(LevelData level, Occupancy occupied, WorldRandom random, Func<float, float, float> forest)
    {
        var terrain = level.Terrain;
        // One cell short of the edge, because the shift below adds up to another 8 m.
        var extent = terrain.Size * 0.5f - Grid;
        for (var gz = -extent; gz < extent; gz += Grid)
        {
            for (var gx = -extent; gx < extent; gx += Grid)
            {
                // The draws are taken in a fixed order, so adding, removing or moving one changes
                // every later prop for the same random sequence.
                var p = new Vector2(gx + random.Range(0f, Grid), gz + random.Range(0f, Grid));
                var roll = random.Value;
                var h = terrain.HeightAt(p.X, p.Y);
                if (h < level.WaterLevel + 1.6f || !occupied.IsFree(p)) continue;
                if (level.Fields.Any(f => f.Contains(p, 2f)) || level.Footprints.Any(f => f.Contains(p, 3f))) continue;
                var steep = terrain.GradientAt(p.X, p.Y);
                var density = forest(p.X, p.Y);
                var at = new Vector3(p.X, h, p.Y);
                var yaw = random.Range(0f, 360f);
                PropKind? kind = null;
                // Thresholds on the roll are cumulative: in dense forest 0.50 gives a tree, 0.80 a
                // bush and 0.90 nothing.
                if (steep > 0.75f) kind = roll < 0.22f ? PropKind.Rock : null;
                else if (density > 0.16f) kind = roll < 0.72f ? (h > 28f || density > 0.42f ? PropKind.Conifer : PropKind.Broadleaf) : roll < 0.85f ? PropKind.Bush : null;
                else if (density > 0.02f) kind = roll < 0.12f ? PropKind.Broadleaf : roll < 0.3f ? PropKind.Bush : null;
                else if (h < 4f) kind = roll < 0.015f ? PropKind.Rock : null;
                else kind = roll < 0.025f ? PropKind.Broadleaf : roll < 0.06f ? PropKind.Bush : roll < 0.07f ? PropKind.Rock : null;
                if (kind is not { } k) continue;
                var scale = k switch
                {
                    PropKind.Conifer => random.Range(0.8f, 1.35f),
                    PropKind.Broadleaf => random.Range(0.8f, 1.25f),
                    PropKind.Rock => random.Range(0.6f, 1.8f),
                    _ => random.Range(0.7f, 1.3f),
                };
                level.Props.Add(new PropData(k, at, yaw, scale, random.Range(0, 3)));
            }
        }
    }
}
