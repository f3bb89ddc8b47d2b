/*
 * Places the markers of an island level once its settlements, roads and buildings exist. It reads
 * their positions from the level and tests most random spots against them or against the occupancy
 * map, so those must be filled first. Settlement 0 is treated as the central one and has to be
 * present. Player spawns and enemy squares are marked as occupied in turn, which keeps them clear
 * for whatever is placed later.
 */
using System.Numerics;

namespace Vorna.Game.Content.Levels;

public static partial class IslandGenerator
{
    /// <summary>"CentreOfBattle", player spawns, the enemy spawner and its places, the airplane start and parked cars.</summary>
    private static void PlaceMarkers(LevelData level, IslandSettings settings, Occupancy occupied, WorldRandom random)
    {
        var terrain = level.Terrain;
        var heart = level.Settlements[0];
        Vector3 Ground(Vector2 p) => new(p.X, terrain.HeightAt(p.X, p.Y) + 0.05f, p.Y);

        level.Markers.Add(new MarkerData(MarkerKind.CentreOfBattle, Ground(heart.Centre)));

        // Spawns ring the central plaza first (the match puts everyone at the first one), then one per settlement.
        var ring = Math.Max(1, settings.PlayerSpawns - (level.Settlements.Count - 1));
        for (var i = 0; i < ring; i++)
        {
            // A lone spawn stands at the centre itself; several stand 7 m out at equal angles,
            // facing inwards.
            var p = heart.Centre + DetMath.Heading(heart.Yaw + 45f + i * 360f / ring) * (ring == 1 ? 0f : 7f);
            level.Markers.Add(new MarkerData(MarkerKind.PlayerSpawn, Ground(p), DetMath.HeadingOf(heart.Centre - p)));
            occupied.MarkCircle(p, 2f);
        }
        foreach (var s in level.Settlements.Skip(1))
        {
            // When no free spot turns up, the settlement's centre is used, so each outer
            // settlement still gets its spawn.
            var spot = FreeSpot(level, occupied, s.Centre, s.Radius * 0.6f, random) ?? s.Centre;
            level.Markers.Add(new MarkerData(MarkerKind.PlayerSpawn, Ground(spot), random.Range(0f, 360f)));
            occupied.MarkCircle(spot, 2f);
        }

        level.Markers.Add(new MarkerData(MarkerKind.EnemySpawner, Ground(heart.Centre) + new Vector3(0, 2f, 0)));

        // Spawn squares for opponents in open country: raised above the ground so the downward ray lands them on it.
        const float square = 30f;
        var placed = 0;
        for (var attempt = 0; attempt < 400 && placed < settings.EnemySubSpawns; attempt++)
        {
            // The square root spreads points evenly by area instead of crowding them in the
            // middle. The range 0.05 to 0.75 gives distances from about 0.22 to 0.87 of the
            // island's radius, away from both the heart and the shore.
            var p = DetMath.Heading(random.Range(0f, 360f)) * (settings.Radius * MathF.Sqrt(random.Range(0.05f, 0.75f)));
            if (level.Settlements.Any(s => Vector2.Distance(s.Centre, p) < s.Radius + square)) continue;
            if (level.MarkersOf(MarkerKind.EnemySubSpawn).Any(m => Vector2.Distance(new Vector2(m.Position.X, m.Position.Z), p) < 90f)) continue;
            var half = new Vector2(square * 0.5f);
            // The corners must go round the square in order, because RangeOver takes its two edges
            // from the first corner to the second and to the last.
            Span<Vector2> corners = [p - half, p + new Vector2(half.X, -half.Y), p + half, p + new Vector2(-half.X, half.Y)];
            var (min, max) = terrain.RangeOver(corners);
            // Rejects squares that dip to less than 2 m above the water or vary by more than 12 m
            // in height.
            if (min < level.WaterLevel + 2f || max - min > 12f) continue;
            level.Markers.Add(new MarkerData(MarkerKind.EnemySubSpawn, new Vector3(p.X, max + 40f, p.Y), 0f, square));
            occupied.MarkRectangle(p, half, 0f);
            placed++;
        }

        level.Markers.Add(new MarkerData(MarkerKind.AirplaneStart, new Vector3(0, settings.AirplaneHeight, 0), 0f, settings.AirplaneCircle));

        // Cars park at the roadside between settlements, facing along the road.
        foreach (var road in level.Roads.Where(r => r.Paved))
        {
            // Road points are about 4 m apart, so the first car can stand some 40 m along and the
            // next candidates about 112 m further on. A road with fewer than 12 points gets none.
            for (var i = 10; i + 1 < road.Points.Count; i += 28)
            {
                var a = road.Points[i];
                var b = road.Points[i + 1];
                var p = new Vector2(a.X, a.Z);
                // The central settlement is left out of this test, so cars may stand on roads
                // inside it.
                if (level.Settlements.Skip(1).Any(s => Vector2.Distance(s.Centre, p) < s.Radius * 0.5f)) continue;
                if (level.MarkersOf(MarkerKind.Vehicle).Any(m => Vector2.Distance(new Vector2(m.Position.X, m.Position.Z), p) < 60f)) continue;
                var dir = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
                // Moves the car to the right of the centre line but keeps it on the road: 2.2 m
                // for a half width of 3.5.
                var side = p + new Vector2(dir.Y, -dir.X) * (road.HalfWidth - 1.3f);
                level.Markers.Add(new MarkerData(MarkerKind.Vehicle, Ground(side) + new Vector3(0, 0.1f, 0), DetMath.HeadingOf(dir)));
            }
        }
    }

    /// <summary>
    /// Makes up to 40 tries, spread evenly over the disc, for a point that is unoccupied and
    /// outside each footprint with a 2 m margin. Returns null when they all fail, so the caller
    /// needs a fallback.
    /// </summary>
    private static Vector2? FreeSpot(LevelData level, Occupancy occupied, Vector2 centre, float radius, WorldRandom random)
    {
        for (var i = 0; i < 40; i++)
        {
            var p = centre + DetMath.Heading(random.Range(0f, 360f)) * (radius * MathF.Sqrt(random.Value));
            if (occupied.IsFree(p) && !level.Footprints.Any(f => f.Contains(p, 2f))) return p;
        }
        return null;
    }
}
