/*
 * Builds a complete deathmatch level in one call, in an order that later steps depend on. The
 * terrain is shaped first, because roads, cover, spawns and loot all read their height from it.
 * Roads and buildings are marked in a shared occupancy map, which cover and loot then test before
 * they take a spot. One seeded random source runs through all the steps, so an added, removed or
 * reordered draw shifts the result of those after it. The road points come from Straight and the
 * cover from Cover, in the class's other parts.
 */
using System.Numerics;

namespace Vorna.Game.Content.Levels;

public static partial class IslandGenerator
{
    /// <summary>Metres the arena's map picture covers.</summary>
    public const float ArenaMinimapSize = 300f;

    /// <summary>
    /// The deathmatch arena: a walled yard of about 200 m in a bowl of hills, two team bases at its south
    /// and north ends (player spawn 0 and 1 for teams 1 and 2), buildings and cover mirrored between them.
    /// </summary>
    public static LevelData GenerateArena(string name, ulong seed)
    {
        var random = new WorldRandom(seed);
        var hills = new ValueNoise((uint)random.NextULong());
        // 97 samples 4 m apart make a square of 384 m, from -192 to 192 on both axes, which leaves
        // room for the hills outside the 200 m yard.
        var terrain = new Heightmap(97, 4f);
        const float yard = 100f;
        for (var z = 0; z < terrain.Samples; z++)
            for (var x = 0; x < terrain.Samples; x++)
            {
                var v = terrain.Vertex(x, z);
                // The larger of the two distances gives square contours, so the slopes run
                // parallel to the straight walls. The rise begins 8 m outside the wall, at 108,
                // and is complete at 170; within the yard only the small ripple around height 3
                // remains.
                var edge = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z));
                var rise = DetMath.SmoothStep(yard + 8f, yard + 70f, edge);
                terrain[x, z] = 3f + 0.4f * hills.Fbm(v.X * 0.05f, v.Z * 0.05f, 2) + rise * (26f + 10f * hills.Fbm(v.X * 0.01f, v.Z * 0.01f, 2));
            }

        var level = new LevelData(name, seed, terrain) { MinimapSize = ArenaMinimapSize };
        var occupied = new Occupancy(terrain.Size);
        var centre = new SettlementData("Arena", SettlementKind.Military, Vector2.Zero, yard, 0f, 3f);
        level.Settlements.Add(centre);
        level.Roads.Add(new RoadData(Straight(new Vector2(0, -yard + 6f), new Vector2(0, yard - 6f)).Select(p => new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y)).ToList(), 4f, true));
        level.Roads.Add(new RoadData(Straight(new Vector2(-yard + 6f, 0), new Vector2(yard - 6f, 0)).Select(p => new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y)).ToList(), 3.5f, true));
        // The roads follow the ground as it is, with no flattening. Marking them 1 m wider than
        // they are keeps cover and loot off them.
        foreach (var r in level.Roads)
            for (var i = 0; i + 1 < r.Points.Count; i++)
                occupied.MarkSegment(new Vector2(r.Points[i].X, r.Points[i].Z), new Vector2(r.Points[i + 1].X, r.Points[i + 1].Z), r.HalfWidth + 1f);

        // The yard wall: a concrete wall all round, too high to climb.
        var rotation = DetMath.Yaw(0f);
        // Each wall block is centred at height 4.5 with a half height of 2.5, so it reaches from 2
        // to 7. The bottom metre lies below the base ground height of 3, so ripples in the ground
        // open no gap beneath it.
        foreach (var (c, half) in new[]
        {
            (new Vector2(0, yard), new Vector2(yard, 0.4f)), (new Vector2(0, -yard), new Vector2(yard, 0.4f)),
            (new Vector2(yard, 0), new Vector2(0.4f, yard)), (new Vector2(-yard, 0), new Vector2(0.4f, yard)),
        })
            level.Solids.Add(new Block(new Vector3(c.X, 3f + 1.5f, c.Y), new Vector3(half.X, 2.5f, half.Y), rotation, Palette.Concrete));

        // Each team's half is the mirror of the other's (turned half round the centre).
        var layout = new (BuildingStyle Style, Vector2 At, float Yaw)[]
        {
            (BuildingStyle.Barracks, new Vector2(-40f, -80f), 0f),
            (BuildingStyle.Barracks, new Vector2(40f, -80f), 0f),
            (BuildingStyle.Warehouse, new Vector2(-55f, -35f), 90f),
            (BuildingStyle.Apartment, new Vector2(24f, -30f), 270f),
            (BuildingStyle.House, new Vector2(-18f, -18f), 90f),
            (BuildingStyle.Shop, new Vector2(60f, -40f), 270f),
        };
        foreach (var sign in new[] { 1f, -1f })
        {
            foreach (var (style, at, yaw) in layout)
            {
                // Negating both coordinates and adding 180 degrees is a half turn: the barracks at
                // (-40, -80) has its twin at (40, 80).
                var p = at * sign;
                var heading = sign > 0 ? yaw : yaw + 180f;
                BuildingKit.Build(level, style, p, heading, random, 2);
                occupied.MarkRectangle(p, BuildingKit.Size(style) * 0.5f + new Vector2(1.5f), heading);
            }
        }
        // Runs after roads and buildings are marked, so that pieces land only in the spaces left.
        Cover(level, centre, occupied, random, 28);

        level.Markers.Add(new MarkerData(MarkerKind.CentreOfBattle, new Vector3(0, terrain.HeightAt(0, 0) + 0.05f, 0)));
        // Spawn 0 is team 1's base (south), spawn 1 team 2's (north); more alternate after them.
        for (var i = 0; i < 8; i++)
        {
            var sign = i % 2 == 0 ? -1f : 1f;
            // Integer division puts spawns in pairs: 0 and 1 share x = -12, 2 and 3 share -4, up
            // to 6 and 7 at 12. Even ones stand at z = -90 and odd ones at z = 90, 10 m inside the
            // wall.
            var p = new Vector2((i / 2 - 1.5f) * 8f, sign * (yard - 10f));
            level.Markers.Add(new MarkerData(MarkerKind.PlayerSpawn, new Vector3(p.X, terrain.HeightAt(p.X, p.Y) + 0.05f, p.Y), sign < 0 ? 0f : 180f));
        }
        // The count takes in loot markers already in the level, whichever step added them. The
        // limit of 200 tries ends the loop when free spots run short, so 70 is a ceiling and not a
        // promise.
        for (var attempt = 0; attempt < 200 && level.MarkersOf(MarkerKind.Loot).Count() < 70; attempt++)
        {
            var p = new Vector2(random.Range(-yard + 4f, yard - 4f), random.Range(-yard + 4f, yard - 4f));
            if (!occupied.IsFree(p)) continue;
            level.Markers.Add(new MarkerData(MarkerKind.Loot, new Vector3(p.X, terrain.HeightAt(p.X, p.Y) + 0.05f, p.Y), 0f, 1f, 1));
            occupied.MarkCircle(p, 1.5f);
        }
        return level;
    }
}
