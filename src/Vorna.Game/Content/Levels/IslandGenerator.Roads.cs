/*
 * Lays out the road network and shapes the ground to carry it. All centre lines are collected
 * first, then the terrain is levelled along each, and only then are the roads stored with their
 * final heights and marked as occupied. Settlements must exist beforehand, with the central one at
 * index 0. Fences and parked cars read the stored roads, so this has to run before they are
 * placed.
 */
using System.Numerics;

namespace Vorna.Game.Content.Levels;

public static partial class IslandGenerator
{
    /// <summary>
    /// Target distance in metres between road points. Code that steps through roads by point index,
    /// such as the parking of cars, depends on it.
    /// </summary>
    private const float RoadStep = 4f;

    /// <summary>Streets inside each settlement, paved roads from the central town to every other, dirt tracks between neighbours.</summary>
    private static void PlanRoads(LevelData level, Occupancy occupied, WorldRandom random)
    {
        var terrain = level.Terrain;
        var lines = new List<(List<Vector2> Points, float HalfWidth, bool Paved)>();
        foreach (var s in level.Settlements)
        {
            var along = DetMath.Heading(s.Yaw);
            var across = new Vector2(along.Y, -along.X);
            // Lengths are for the whole street, half on each side of the centre: a town of radius
            // 100 gets a main street reaching 90 m each way. A cross length of 0 means no cross
            // street.
            var (length, cross, paved) = s.Kind switch
            {
                SettlementKind.Town => (s.Radius * 1.8f, s.Radius * 1.3f, true),
                SettlementKind.Harbour => (s.Radius * 1.6f, 0f, true),
                SettlementKind.Military => (s.Radius * 1.5f, s.Radius * 1.0f, true),
                SettlementKind.Village => (s.Radius * 1.6f, 0f, false),
                _ => (s.Radius * 1.1f, 0f, false),
            };
            lines.Add((Straight(s.Centre - along * length * 0.5f, s.Centre + along * length * 0.5f), paved ? 4f : 3f, paved));
            if (cross > 0f) lines.Add((Straight(s.Centre - across * cross * 0.5f, s.Centre + across * cross * 0.5f), paved ? 3.5f : 3f, paved));
        }

        var centre = level.Settlements[0];
        // Sorting by bearing from the centre makes list neighbours real neighbours, so the tracks
        // below form a ring and do not cut across the island.
        var others = level.Settlements.Skip(1).OrderBy(s => DetMath.HeadingOf(s.Centre - centre.Centre)).ToList();
        foreach (var s in others) lines.Add((Winding(centre.Centre, s.Centre, random), 3.5f, true));
        for (var i = 0; i < others.Count; i++)
        {
            var a = others[i];
            var b = others[(i + 1) % others.Count];
            // The ring closes from the last settlement back to the first. With only two it would
            // join the same pair twice, so tracks need at least three.
            if (others.Count > 2 && random.Chance(0.6f)) lines.Add((Winding(a.Centre, b.Centre, random), 2.8f, false));
        }

        foreach (var (points, half, paved) in lines)
        {
            // Heights are taken before this line is levelled but after the earlier ones, so line
            // order matters where roads meet. The floor of 1.8 lifts roads over low ground, and
            // averaging 10 points each way evens out about 40 m in both directions.
            var heights = Smoothed(points.Select(p => MathF.Max(terrain.HeightAt(p.X, p.Y), 1.8f)).ToArray(), 10);
            for (var i = 0; i < points.Count; i++)
            {
                var a = points[Math.Max(0, i - 1)];
                var b = points[Math.Min(points.Count - 1, i + 1)];
                var h = heights[i];
                ForSamples(terrain, points[i], half + 8f, (x, z, p) =>
                {
                    // Measuring to the segment between both neighbours, not to the point, gives an
                    // even strip along the road.
                    var d = Occupancy.DistanceToSegment(p, a, b);
                    // For a half width of 4 the ground is fully levelled up to 4.8 m from the line
                    // and untouched from 12 m, with a smooth bank between. Neighbouring points
                    // overlap, so a sample can be pulled several times, each time towards that
                    // point's height less 5 cm.
                    var w = 1f - DetMath.SmoothStep(half + 0.8f, half + 8f, d);
                    if (w > 0f) terrain[x, z] += (h - 0.05f - terrain[x, z]) * w;
                });
            }
        }

        // Heights are read back after all flattening so every road lies on the final ground.
        foreach (var (points, half, paved) in lines)
        {
            level.Roads.Add(new RoadData(points.Select(p => new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y)).ToList(), half, paved));
            for (var i = 0; i + 1 < points.Count; i++) occupied.MarkSegment(points[i], points[i + 1], half + 1f);
        }
    }

    private static List<Vector2> Straight(Vector2 a, Vector2 b)
    {
        // Rounding up keeps steps at or below RoadStep: 10 m gives 3 steps of 3.33 m and 4 points,
        // both ends included.
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / RoadStep));
        var list = new List<Vector2>(n + 1);
        for (var i = 0; i <= n; i++) list.Add(Vector2.Lerp(a, b, i / (float)n));
        return list;
    }

    /// <summary>A road from a to b that bows to one side and wanders a little, as roads round hills do.</summary>
    private static List<Vector2> Winding(Vector2 a, Vector2 b, WorldRandom random)
    {
        // The two ends must differ, since the direction is divided by their distance.
        var length = Vector2.Distance(a, b);
        var dir = (b - a) / length;
        var side = new Vector2(dir.Y, -dir.X);
        var bow = random.Range(-0.12f, 0.12f) * length;
        var wobble = random.Range(4f, 10f);
        var phase = random.Range(0f, DetMath.Tau);
        var n = Math.Max(2, (int)MathF.Ceiling(length / RoadStep));
        var list = new List<Vector2>(n + 1);
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            // Both terms are multiplied by a half sine wave that is zero at each end, so the road
            // still meets a and b. The bow peaks midway at up to 12% of the length, 60 m on a 500
            // m road, and the wobble adds at most 10 m.
            var offset = bow * DetMath.Sin(DetMath.Pi * t) + wobble * DetMath.Sin(t * 9f + phase) * DetMath.Sin(DetMath.Pi * t);
            list.Add(a + dir * (length * t) + side * offset);
        }
        return list;
    }

    /// <summary>Moving average over ±<paramref name="window"/> samples, ends kept.</summary>
    private static float[] Smoothed(float[] values, int window)
    {
        var result = new float[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var sum = 0f;
            var n = 0;
            // The window is cut off at the ends of the array, so the first value is averaged with
            // the 10 after it. Sums read the input and not the result, so smoothing does not feed
            // on itself.
            for (var j = Math.Max(0, i - window); j <= Math.Min(values.Length - 1, i + window); j++)
            {
                sum += values[j];
                n++;
            }
            result[i] = sum / n;
        }
        return result;
    }
}
