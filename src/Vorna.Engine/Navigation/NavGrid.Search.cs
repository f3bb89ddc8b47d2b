using System.Numerics;

namespace Vorna.Engine.Navigation;

public sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    private const int MaxLeg = 48;
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();

    /// <summary>Cells a single search may expand before it settles for the closest point it reached.</summary>
    public int MaxExpansions { get; set; } = 120_000;

    /// <summary>
    /// Weight of the distance estimate: 1 finds shortest paths; more expands far fewer cells for paths a
    /// little longer at worst (the smoothing straightens them again).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.6f;

    /// <summary>Cells expanded by the last search (for tuning and benchmarks).</summary>
    public int LastExpansions { get; private set; }

    private void InitSearch()
    {
        var n = Width * Depth;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> as corner points (world metres, on the
    /// ground), the start left out. Ends off the grid snap to the nearest walkable cell; a goal in a region the
    /// start cannot reach is replaced by the nearest reachable cell near it. False when there is no way at all.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var start = NearestWalkable(from, 6, 0);
        if (start < 0) return false;
        var region = _region[start];
        var goal = NearestWalkable(to, 6, region);
        if (goal < 0) goal = NearestWalkable(to, 48, region);
        if (goal < 0) return false;

        if (!Search(start, goal, out var reached)) return false;
        _cells.Clear();
        for (var c = reached; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        Smooth(_cells);

        for (var i = 1; i < _cells.Count; i++) corners.Add(CellPoint(_cells[i]));
        var (tx, tz) = CellOf(to);
        var exact = reached == goal && InGrid(tx, tz) && tz * Width + tx == goal;
        var end = exact ? new Vector3(to.X, SampleHeight(to), to.Z) : CellPoint(reached);
        if (corners.Count == 0) corners.Add(end);
        else corners[^1] = end;
        return true;
    }

    /// <summary>True when a straight walk between the two points stays on connected walkable cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to)
    {
        var a = CellOf(from);
        var b = CellOf(to);
        return IsWalkable(a.X, a.Z) && IsWalkable(b.X, b.Z) && LineWalkable(a.Z * Width + a.X, b.Z * Width + b.X);
    }

    /// <summary>A walkable world point near <paramref name="world"/> (within <paramref name="maxCells"/> cells), or null.</summary>
    public Vector3? NearestPoint(Vector3 world, int maxCells = 8)
    {
        var i = NearestWalkable(world, maxCells, 0);
        return i < 0 ? null : CellPoint(i);
    }

    private Vector3 CellPoint(int i)
    {
        var c = CellCenter(i % Width, i / Width);
        return new Vector3(c.X, _height[i], c.Y);
    }

    private bool Search(int start, int goal, out int reached)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        var gen = _generation;
        _open.Clear();
        var gx = goal % Width;
        var gz = goal / Width;
        _g[start] = 0f;
        _parent[start] = start;
        _stamp[start] = gen;
        var weight = MathF.Max(1f, HeuristicWeight);
        _open.Enqueue(start, weight * Heuristic(start % Width, start / Width, gx, gz));
        reached = start;
        var bestH = float.MaxValue;
        var expansions = 0;
        // Closed cells carry stamp −gen; open ones +gen.
        while (_open.TryDequeue(out var cur, out _))
        {
            if (_stamp[cur] == -gen) continue;
            _stamp[cur] = -gen;
            var cx = cur % Width;
            var cz = cur / Width;
            var h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; reached = cur; }
            if (cur == goal) { LastExpansions = expansions; return true; }
            if (++expansions > MaxExpansions) break;
            var links = _links[cur];
            for (var d = 0; d < 8; d++)
            {
                if ((links & (1 << d)) == 0) continue;
                var n = cur + _offsets[d];
                if (_stamp[n] == -gen) continue;
                var step = (d < 4 ? 1f : Sqrt2) * CellSize;
                var rise = MathF.Abs(_height[n] - _height[cur]);
                var g = _g[cur] + step + rise;
                if (_stamp[n] == gen && g >= _g[n]) continue;
                _g[n] = g;
                _parent[n] = cur;
                _stamp[n] = gen;
                _open.Enqueue(n, g + weight * Heuristic(n % Width, n / Width, gx, gz));
            }
        }
        LastExpansions = expansions;
        return reached != start;
    }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz)) * CellSize;
    }

    /// <summary>
    /// Keeps only the corners a straight walk cannot skip. From each kept cell it gallops forwards to the
    /// furthest cell in straight sight, then narrows it down by halving, so long open paths cost a few
    /// line checks rather than one per cell. A straight leg spans at most <see cref="MaxLeg"/> path cells,
    /// which bounds the checks on long detours.
    /// </summary>
    private void Smooth(List<int> cells)
    {
        if (cells.Count < 3) return;
        var kept = new List<int>(16) { cells[0] };
        var anchor = 0;
        var last = cells.Count - 1;
        while (anchor < last)
        {
            var seen = anchor + 1;
            var step = 1;
            var end = Math.Min(last, anchor + MaxLeg);
            while (seen + step <= end && LineWalkable(cells[anchor], cells[seen + step]))
            {
                seen += step;
                step *= 2;
            }
            var blocked = Math.Min(end + 1, seen + step);
            while (blocked - seen > 1)
            {
                var mid = (seen + blocked) / 2;
                if (LineWalkable(cells[anchor], cells[mid])) seen = mid;
                else blocked = mid;
            }
            kept.Add(cells[seen]);
            anchor = seen;
        }
        cells.Clear();
        cells.AddRange(kept);
    }

    /// <summary>Walks the segment between two cell centres in half-cell steps; every cell met must be walkable and within a step of the last.</summary>
    private bool LineWalkable(int a, int b)
    {
        var ax = a % Width + 0.5f;
        var az = a / Width + 0.5f;
        var bx = b % Width + 0.5f;
        var bz = b / Width + 0.5f;
        var length = MathF.Max(MathF.Abs(bx - ax), MathF.Abs(bz - az));
        var steps = (int)MathF.Ceiling(length * 2f);
        var prev = a;
        for (var s = 1; s <= steps; s++)
        {
            var t = (float)s / steps;
            var x = (int)(ax + (bx - ax) * t);
            var z = (int)(az + (bz - az) * t);
            var i = z * Width + x;
            if (i == prev) continue;
            if (!_walkable[i] || !Steppable(prev, i)) return false;
            // Crossing a corner diagonally needs both side cells open.
            var px = prev % Width;
            var pz = prev / Width;
            if (px != x && pz != z && (!_walkable[pz * Width + x] || !_walkable[z * Width + px])) return false;
            prev = i;
        }
        return true;
    }

    /// <summary>The walkable cell nearest to a point within a square of <paramref name="maxCells"/>, in region <paramref name="region"/> (0 = any).</summary>
    private int NearestWalkable(Vector3 world, int maxCells, int region)
    {
        var (x, z) = CellOf(world);
        if (Accept(x, z)) return z * Width + x;
        var best = -1;
        var bestDist = float.MaxValue;
        for (var ring = 1; ring <= maxCells; ring++)
        {
            for (var dz = -ring; dz <= ring; dz++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    var cx = x + dx;
                    var cz = z + dz;
                    if (!Accept(cx, cz)) continue;
                    var c = CellCenter(cx, cz);
                    var d = Vector2.DistanceSquared(c, new Vector2(world.X, world.Z));
                    if (d < bestDist) { bestDist = d; best = cz * Width + cx; }
                }
            if (best >= 0) return best;
        }
        return -1;

        bool Accept(int cx, int cz) => IsWalkable(cx, cz) && (region == 0 || _region[cz * Width + cx] == region);
    }
}
