using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Makes an island from a seed: terrain with beaches, fields, hills and a cliff coast; settlements with
/// streets and enterable buildings; roads between them; trees, bushes and rocks; and the markers the match
/// needs. Pure data and thread-safe, so a scene can prepare it during an asynchronous load.
/// </summary>
public static partial class IslandGenerator
{
    private static readonly string[] TownNames = ["Vorna", "Saltmere", "Kestrel", "Ashby", "Larkspur", "Holloway", "Brindle", "Marrow"];

    public static LevelData Generate(IslandSettings settings)
    {
        var random = new WorldRandom(settings.Seed);
        var shape = new Shape(settings, random.Fork(1));
        var terrain = new Heightmap(settings.Samples, settings.Spacing);
        for (var z = 0; z < terrain.Samples; z++)
            for (var x = 0; x < terrain.Samples; x++)
            {
                var v = terrain.Vertex(x, z);
                terrain[x, z] = shape.Height(v.X, v.Z);
            }

        var level = new LevelData(settings.Name, settings.Seed, terrain) { MinimapSize = settings.MinimapSize };
        var occupied = new Occupancy(terrain.Size);
        PlaceSettlements(level, settings, shape, random.Fork(2));
        foreach (var s in level.Settlements) Flatten(terrain, s);
        PlanRoads(level, occupied, random.Fork(3));
        foreach (var s in level.Settlements) BuildSettlement(level, s, occupied, random.Fork(10 + (ulong)level.Settlements.IndexOf(s)));
        PlaceMarkers(level, settings, occupied, random.Fork(4));
        PropScatter.Scatter(level, occupied, random.Fork(5), shape.Forest);
        return level;
    }

    /// <summary>The natural ground before settlements and roads: coast, beaches, cliffs, hills and one peak.</summary>
    private sealed class Shape
    {
        private readonly IslandSettings _settings;
        private readonly ValueNoise _coast;
        private readonly ValueNoise _rolling;
        private readonly ValueNoise _hills;
        private readonly ValueNoise _forest;
        private readonly Vector2 _cliffDirection;
        private readonly Vector2 _peak;

        public Shape(IslandSettings settings, WorldRandom random)
        {
            _settings = settings;
            _coast = new ValueNoise((uint)random.NextULong());
            _rolling = new ValueNoise((uint)random.NextULong());
            _hills = new ValueNoise((uint)random.NextULong());
            _forest = new ValueNoise((uint)random.NextULong());
            CliffHeading = random.Range(0f, 360f);
            _cliffDirection = DetMath.Heading(CliffHeading);
            // The peak stands inland, off the cliff side, so the cliffs rise towards it.
            PeakHeading = CliffHeading + random.Range(-50f, 50f);
            _peak = DetMath.Heading(PeakHeading) * settings.Radius * random.Range(0.38f, 0.5f);
        }

        public float CliffHeading { get; }
        public float PeakHeading { get; }
        public Vector2 Peak => _peak;

        /// <summary>Metres inland from the coast (negative out at sea).</summary>
        public float Inland(float x, float z)
        {
            var r = MathF.Sqrt(x * x + z * z);
            var coast = _settings.Radius * (1f + 0.17f * _coast.Fbm(x * 0.0032f, z * 0.0032f, 3));
            return coast - r;
        }

        /// <summary>0 away from the cliff coast, 1 on it.</summary>
        public float CliffWeight(float x, float z)
        {
            var r = MathF.Sqrt(x * x + z * z);
            if (r < 1f) return 0f;
            var along = (x * _cliffDirection.X + z * _cliffDirection.Y) / r;
            return DetMath.SmoothStep(0.45f, 0.8f, along);
        }

        public float Height(float x, float z)
        {
            var d = Inland(x, z);
            var cliff = CliffWeight(x, z);
            var rolling = _rolling.Fbm(x * 0.006f, z * 0.006f, 3);
            var hillMask = DetMath.SmoothStep(0.0f, 0.45f, _hills.Fbm(x * 0.0026f + 31f, z * 0.0026f - 7f, 2)) * DetMath.SmoothStep(40f, 170f, d);
            var ridge = 1f - MathF.Abs(_hills.Fbm(x * 0.007f, z * 0.007f, 4));
            var peakDistance = Vector2.Distance(new Vector2(x, z), _peak) / (_settings.Radius * 0.42f);
            var peak = peakDistance < 1f ? (1f - peakDistance * peakDistance) * (1f - peakDistance * peakDistance) : 0f;
            var land = 2.2f + 6f * DetMath.SmoothStep(0f, 150f, d) + 3.5f * rolling
                + hillMask * ridge * ridge * _settings.PeakHeight * 0.45f
                + peak * _settings.PeakHeight
                + cliff * 22f * DetMath.SmoothStep(-10f, 30f, d);

            // A gentle beach that crosses the waterline about 12 m out, then a shelf down to the sea floor.
            var beach = 0.75f + 0.06f * d;
            var gentle = d < 15f ? beach : beach + (land - beach) * DetMath.SmoothStep(15f, 75f, d);
            // Cliffs: the land stands high until a few metres from the coast, then drops into deep water.
            var steep = -8f + (land + 8f) * DetMath.SmoothStep(-6f, 5f, d);
            var h = gentle + (steep - gentle) * cliff;
            return MathF.Max(h, -15f);
        }

        /// <summary>Forest density in about [-1, 1]: trees grow where it is high.</summary>
        public float Forest(float x, float z) => _forest.Fbm(x * 0.0085f, z * 0.0085f, 3);
    }

    private static void PlaceSettlements(LevelData level, IslandSettings settings, Shape shape, WorldRandom random)
    {
        var terrain = level.Terrain;
        var names = TownNames.OrderBy(_ => random.NextULong()).ToArray();
        var kinds = settings.Settlements;
        // Settlement sectors sit either side of the peak, which stays wild.
        var baseHeading = shape.PeakHeading + 180f / Math.Max(1, kinds.Count - 1);
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var radius = Radius(kind);
            Vector2 best = default;
            var bestScore = float.MaxValue;
            for (var attempt = 0; attempt < 60; attempt++)
            {
                Vector2 p;
                if (i == 0) p = new Vector2(random.Range(-60f, 60f), random.Range(-60f, 60f));
                else
                {
                    var heading = baseHeading + (i - 1) * 360f / (kinds.Count - 1) + random.Range(-18f, 18f);
                    if (kind == SettlementKind.Harbour) heading = shape.CliffHeading + 180f + random.Range(-40f, 40f);
                    var dist = kind == SettlementKind.Harbour ? settings.Radius - 40f : settings.Radius * random.Range(0.42f, 0.68f);
                    p = DetMath.Heading(heading) * dist;
                    if (kind == SettlementKind.Harbour)
                    {
                        // Slide along the ray until the site sits just inland of the beach.
                        var dir = Vector2.Normalize(p);
                        for (var step = 0; step < 40 && shape.Inland(p.X, p.Y) < radius * 0.6f; step++) p -= dir * 5f;
                    }
                }
                var score = SiteCost(terrain, shape, p, radius, kind);
                foreach (var other in level.Settlements)
                    if (Vector2.Distance(other.Centre, p) < other.Radius + radius + 60f) score += 1000f;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = p;
                }
            }
            var pad = PadHeight(terrain, best, radius);
            var yaw = kind == SettlementKind.Harbour ? DetMath.HeadingOf(new Vector2(-best.Y, best.X)) : random.Range(0f, 180f);
            level.Settlements.Add(new SettlementData(names[i % names.Length], kind, best, radius, yaw, pad));
        }
    }

    private static float Radius(SettlementKind kind) => kind switch
    {
        SettlementKind.Town => 78f,
        SettlementKind.Harbour => 58f,
        SettlementKind.Village => 48f,
        SettlementKind.Farm => 52f,
        _ => 58f,
    };

    /// <summary>How poor a site is: uneven ground, water, cliffs and (for the compound) low ground cost.</summary>
    private static float SiteCost(Heightmap terrain, Shape shape, Vector2 p, float radius, SettlementKind kind)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var q = p + DetMath.Heading(i * 22.5f) * radius * (i % 2 == 0 ? 1f : 0.5f);
            var h = terrain.HeightAt(q.X, q.Y);
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        var cost = (max - min) * 2f;
        if (kind != SettlementKind.Harbour && min < 2.5f) cost += 400f;
        if (shape.CliffWeight(p.X, p.Y) > 0.2f && shape.Inland(p.X, p.Y) < radius + 40f) cost += 300f;
        // Keep the peak a hill to climb rather than a levelled pad.
        if (Vector2.Distance(p, shape.Peak) < radius + 110f) cost += 500f;
        return cost;
    }

    private static float PadHeight(Heightmap terrain, Vector2 centre, float radius)
    {
        var sum = 0f;
        var n = 0;
        for (var r = 0f; r <= radius; r += radius / 4f)
            for (var i = 0; i < 12; i++)
            {
                var q = centre + DetMath.Heading(i * 30f) * r;
                sum += terrain.HeightAt(q.X, q.Y);
                n++;
            }
        return MathF.Max(sum / n, 2.6f);
    }

    /// <summary>Levels the ground under a settlement to its pad height, easing into the land around.</summary>
    private static void Flatten(Heightmap terrain, SettlementData s)
    {
        var reach = s.Radius + 35f;
        ForSamples(terrain, s.Centre, reach, (x, z, p) =>
        {
            var d = Vector2.Distance(p, s.Centre);
            var w = 1f - DetMath.SmoothStep(s.Radius * 0.9f, reach, d);
            terrain[x, z] += (s.Height - terrain[x, z]) * w;
        });
    }

    private static void ForSamples(Heightmap terrain, Vector2 centre, float reach, Action<int, int, Vector2> visit)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((centre.X - reach - terrain.Origin) / terrain.Spacing));
        var x1 = Math.Min(terrain.Samples - 1, (int)MathF.Ceiling((centre.X + reach - terrain.Origin) / terrain.Spacing));
        var z0 = Math.Max(0, (int)MathF.Floor((centre.Y - reach - terrain.Origin) / terrain.Spacing));
        var z1 = Math.Min(terrain.Samples - 1, (int)MathF.Ceiling((centre.Y + reach - terrain.Origin) / terrain.Spacing));
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                visit(x, z, new Vector2(terrain.Origin + x * terrain.Spacing, terrain.Origin + z * terrain.Spacing));
    }
}
