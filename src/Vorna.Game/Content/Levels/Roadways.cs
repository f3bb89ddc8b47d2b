/*
 * Answers whether a point is on a road by measuring its distance to the road's centre line on the
 * ground plane. SetRoads replaces the stored list and works out a bounding box for each road;
 * IsOnRoad uses the boxes to skip distant roads before testing segments. Until SetRoads is called,
 * no point is on a road.
 */
using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Content.Levels;

/// <summary>The level's roads, on its root, for what needs to know whether a point of the ground is road (the sound of steps).</summary>
public sealed class Roadways : Component
{
    private readonly List<(Vector2 Min, Vector2 Max, RoadData Road)> _roads = new();

    public void SetRoads(IEnumerable<RoadData> roads)
    {
        _roads.Clear();
        foreach (var road in roads)
        {
            // Min and Max below throw on an empty sequence.
            if (road.Points.Count == 0) continue;
            var min = new Vector2(road.Points.Min(static p => p.X), road.Points.Min(static p => p.Z)) - new Vector2(road.HalfWidth);
            var max = new Vector2(road.Points.Max(static p => p.X), road.Points.Max(static p => p.Z)) + new Vector2(road.HalfWidth);
            _roads.Add((min, max, road));
        }
    }

    /// <summary>Whether <paramref name="point"/> lies on a road, seen from above.</summary>
    public bool IsOnRoad(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z);
        foreach (var (min, max, road) in _roads)
        {
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) continue;
            for (var i = 0; i + 1 < road.Points.Count; i++)
                if (DistanceToSegment(p, Flat(road.Points[i]), Flat(road.Points[i + 1])) <= road.HalfWidth) return true;
            // A single point forms no segment, so it counts as a disc.
            if (road.Points.Count == 1 && Vector2.Distance(p, Flat(road.Points[0])) <= road.HalfWidth) return true;
        }
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends: for a (0,0), b (4,0) and p (6,1), t
        // is 1.5, cut to 1, giving a distance of about 2.24. Coinciding ends use a, avoiding
        // division by zero.
        var t = length < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
