using System.Numerics;

namespace Vorna.Engine.Navigation;

public sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    private const int MaxLeg = 48;
    /// <summary>How far, in cells, a start off the walkable cells looks for the way back on to them.</summary>
    private const int ApproachCells = 48;
    // One record per node, so that a search touches one cache line per node it opens rather than four.
    private SearchNode[] _search = [];
    private int _generation;

    private struct SearchNode
    {
        public float G;
        public int Parent;
        // The link slot the node was reached through, or −1 for a step between cells.
        public int Via;
        // +generation while open in the current search, −generation once closed.
        public int Stamp;
        // The node's cell, for the distance estimate without a division.
        public short X;
        public short Z;

        public void Open(float g, int parent, int via, int stamp)
        {
            G = g;
            Parent = parent;
            Via = via;
            Stamp = stamp;
        }
    }
    private readonly PriorityQueue<int, float> _open = new();
    // The search under way or last ended (BeginPath to EndPath).
    private enum SearchState { Ended, Running, Found, Failed }
    private SearchState _state;
    private Vector3 _searchTo;
    private Vector3? _approach;
    private int _start;
    private int _goal;
    private int _reached;
    private int _gx;
    private int _gz;
    private float _bestH;
    private float _weight;
    private int _expansions;
    private bool _goalReached;
    private NavLandmarks? _goalMarks;
    private readonly List<int> _path = new();
    private readonly List<int> _piece = new();

    /// <summary>Cells a single search may expand before it settles for the closest point it reached.</summary>
    public int MaxExpansions { get; set; } = 120_000;

    /// <summary>
    /// Weight of the distance estimate: 1 finds shortest paths; more expands far fewer cells for paths a
    /// little longer at worst (the smoothing straightens them again).
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.6f;

    /// <summary>Walking distances to a few landmarks that sharpen long searches (see <see cref="NavLandmarks"/>); a table for another grid is refused.</summary>
    public NavLandmarks? Landmarks
    {
        get => _landmarks;
        set => _landmarks = value is null || value.NodeCount == _nodes ? value : throw new ArgumentException("The landmarks were worked out for another grid.", nameof(value));
    }
    private NavLandmarks? _landmarks;

    /// <summary>Cells expanded by the last search (for tuning and benchmarks).</summary>
    public int LastExpansions { get; private set; }

    private void InitSearch()
    {
        if (_search.Length == _nodes) return;
        _search = new SearchNode[_nodes];
        for (var i = 0; i < _nodes; i++)
        {
            _search[i].X = (short)(_cellOf[i] % Width);
            _search[i].Z = (short)(_cellOf[i] / Width);
        }
        _generation = 0;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> as corner points (world metres, on the
    /// ground), the start left out; a link's two ends are corners of their own. Each end takes the walkable
    /// layer nearest to it (off the grid, the nearest cell); a goal in a region the start cannot reach is
    /// replaced by the nearest reachable cell near it. False when there is no way at all. The whole search in
    /// one call: <see cref="BeginPath"/>, <see cref="ContinuePath"/> and <see cref="EndPath"/> split it over frames.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (!BeginPath(from, to))
        {
            corners.Clear();
            return false;
        }
        var unbounded = int.MaxValue;
        ContinuePath(ref unbounded);
        return EndPath(corners);
    }

    /// <summary>
    /// Begins a search (as <see cref="FindPath"/>) to be run by <see cref="ContinuePath"/>; a search under way
    /// is abandoned. False when there is no way at all, and the search has ended at once.
    /// </summary>
    public bool BeginPath(Vector3 from, Vector3 to)
    {
        SearchNumber++;
        _searchTo = to;
        _approach = null;
        _state = SearchState.Failed;
        var start = NearestWalkable(from, 6, 0);
        // Off the walkable cells (washed up in the sea, say): first back to the nearest one, then on from there.
        if (start < 0 && (start = NearestWalkable(from, ApproachCells, 0)) >= 0) _approach = NodePoint(start);
        if (start < 0) return false;
        // On a roof or a rock nobody walks on to or off, a goal elsewhere is reached the same way: first straight
        // on to the nearest open ground (over the edge), then on from there.
        if (_mainRegion != 0 && _region[start] != _mainRegion && NearestWalkable(to, 6, _region[start]) < 0
            && NearestByRings(from, ApproachCells, _mainRegion, topmostOnly: true) is >= 0 and var open)
        {
            start = open;
            _approach = NodePoint(open);
        }
        var region = _region[start];
        var goal = NearestWalkable(to, 6, region);
        if (goal < 0) goal = NearestWalkable(to, 48, region);
        if (goal < 0) return false;
        OpenSearch(start, goal);
        _state = SearchState.Running;
        return true;
    }

    /// <summary>
    /// Runs the search begun by <see cref="BeginPath"/> for at most <paramref name="budget"/> expanded cells,
    /// taking them off the budget. True once the search has ended (found, failed or abandoned); a search
    /// continued in steps opens the same cells in the same order as one run whole, so it ends on the same path.
    /// </summary>
    public bool ContinuePath(ref int budget)
    {
        if (_state != SearchState.Running) return true;
        var ended = Expand(ref budget);
        LastExpansions = _expansions;
        if (!ended) return false;
        _state = _goalReached || _reached != _start ? SearchState.Found : SearchState.Failed;
        return true;
    }

    /// <summary>True while a search begun by <see cref="BeginPath"/> waits for more <see cref="ContinuePath"/> calls.</summary>
    public bool IsSearching => _state == SearchState.Running;

    /// <summary>Counts <see cref="BeginPath"/> calls, so that whoever runs a search in steps sees when another one replaced it.</summary>
    internal int SearchNumber { get; private set; }

    /// <summary>
    /// The corners of the ended search (as <see cref="FindPath"/>); false when it found no way or has not
    /// ended. A search that reached its expansion limit ends at the point nearest to the goal it reached.
    /// </summary>
    public bool EndPath(List<Vector3> corners)
    {
        corners.Clear();
        if (_state != SearchState.Found) return false;
        _state = SearchState.Ended;
        var start = _start;
        var reached = _reached;
        var goal = _goal;
        var to = _searchTo;
        _path.Clear();
        for (var c = reached; c != start; c = _search[c].Parent) _path.Add(c);
        _path.Add(start);
        _path.Reverse();

        // Straight walks are smoothed between links; a link is walked from its one end to the other.
        _piece.Clear();
        _piece.Add(_path[0]);
        for (var i = 1; i < _path.Count; i++)
        {
            var node = _path[i];
            var slot = _search[node].Via;
            if (slot < 0)
            {
                _piece.Add(node);
                continue;
            }
            AddPiece(corners);
            var link = _linkIndex[slot];
            var (a, b) = _linkPoints[link < 0 ? ~link : link];
            var (enter, leave) = link < 0 ? (b, a) : (a, b);
            corners.Add(enter);
            corners.Add(leave);
            _piece.Clear();
            _piece.Add(node);
        }
        AddPiece(corners);

        var (tx, tz) = CellOf(to);
        var exact = reached == goal && InGrid(tx, tz) && _cellOf[goal] == tz * Width + tx;
        var end = exact ? new Vector3(to.X, SampleHeight(to with { Y = _height[goal] }), to.Z) : NodePoint(reached);
        if (corners.Count == 0) corners.Add(end);
        else if (_search[reached].Via < 0) corners[^1] = end;
        else corners.Add(end);
        if (_approach is { } back) corners.Insert(0, back);
        return true;
    }

    /// <summary>The kept corners of a run of cells walked without a link; its first cell is where the walk already stands.</summary>
    private void AddPiece(List<Vector3> corners)
    {
        Smooth(_piece);
        for (var i = 1; i < _piece.Count; i++) corners.Add(NodePoint(_piece[i]));
    }

    /// <summary>True when a straight walk between the two points stays on connected walkable cells of one floor (or a floor within steps).</summary>
    public bool Raycast(Vector3 from, Vector3 to)
    {
        var a = NodeUnder(from);
        var b = NodeUnder(to);
        return a >= 0 && b >= 0 && LineWalkable(a, b);
    }

    /// <summary>A walkable world point near <paramref name="world"/> (within <paramref name="maxCells"/> cells), on the layer nearest to it, or null.</summary>
    public Vector3? NearestPoint(Vector3 world, int maxCells = 8)
    {
        var i = NearestWalkable(world, maxCells, 0);
        return i < 0 ? null : NodePoint(i);
    }

    /// <summary>
    /// Open ground near <paramref name="world"/>, within <paramref name="maxCells"/> cells: the nearest cell whose
    /// topmost surface is walkable and on the largest connected region, where something falling from the sky
    /// comes down and walks on from (not a roof, nor a rock nobody can walk on to or off); null when none is that near.
    /// </summary>
    public Vector3? NearestOpenGround(Vector3 world, int maxCells = 8)
    {
        var i = _mainRegion == 0 ? -1 : NearestByRings(world, maxCells, _mainRegion, topmostOnly: true);
        return i < 0 ? null : NodePoint(i);
    }

    private Vector3 NodePoint(int node)
    {
        var cell = _cellOf[node];
        var c = CellCenter(cell % Width, cell / Width);
        return new Vector3(c.X, _height[node], c.Y);
    }

    /// <summary>The walkable layer of the cell under a point that the point stands on; −1 when that cell has none.</summary>
    private int NodeUnder(Vector3 world)
    {
        var (x, z) = CellOf(world);
        if (!InGrid(x, z)) return NoNode;
        var node = Standing(z * Width + x, world.Y);
        return node >= 0 && _walkable[node] ? node : NoNode;
    }

    private void OpenSearch(int start, int goal)
    {
        if (++_generation == int.MaxValue)
        {
            for (var i = 0; i < _search.Length; i++) _search[i].Stamp = 0;
            _generation = 1;
        }
        _open.Clear();
        _start = start;
        _goal = goal;
        _reached = start;
        _bestH = float.MaxValue;
        _expansions = 0;
        _goalReached = false;
        var goalCell = _cellOf[goal];
        _gx = goalCell % Width;
        _gz = goalCell / Width;
        _weight = MathF.Max(1f, HeuristicWeight);
        // The landmarks cover one region: a goal elsewhere has no distances to them and the plain estimate serves.
        _goalMarks = Landmarks is { } marks && float.IsFinite(marks.Distances[goal * marks.Count]) ? marks : null;
        _search[start].Open(0f, start, -1, _generation);
        _open.Enqueue(start, _weight * Heuristic(start));
    }

    /// <summary>Expands cells until the goal, the expansion limit, an empty queue (true) or the end of the budget (false).</summary>
    private bool Expand(ref int budget)
    {
        var gen = _generation;
        var nodes = _search;
        var straight = CellSize;
        var diagonal = Sqrt2 * CellSize;
        while (budget > 0 && _open.TryDequeue(out var cur, out _))
        {
            ref var here = ref nodes[cur];
            if (here.Stamp == -gen) continue;
            here.Stamp = -gen;
            var h = Octile(here);
            if (h < _bestH) { _bestH = h; _reached = cur; }
            if (cur == _goal)
            {
                _reached = cur;
                _goalReached = true;
                return true;
            }
            if (++_expansions > MaxExpansions) return true;
            budget--;
            var g0 = here.G;
            var y0 = _height[cur];
            var steps = cur * 8;
            for (var d = 0; d < 8; d++)
            {
                var n = _step[steps + d];
                if (n < 0 || nodes[n].Stamp == -gen) continue;
                Open(n, cur, g0 + (d < 4 ? straight : diagonal) + MathF.Abs(_height[n] - y0), -1);
            }
            for (var l = _linkStart[cur]; l < _linkStart[cur + 1]; l++)
            {
                var n = _linkTo[l];
                if (nodes[n].Stamp == -gen) continue;
                Open(n, cur, g0 + LinkCost(cur, l), l);
            }
        }
        return budget > 0 || _open.Count == 0;
    }

    private void Open(int n, int from, float g, int via)
    {
        ref var node = ref _search[n];
        if (node.Stamp == _generation && g >= node.G) return;
        node.Open(g, from, via, _generation);
        _open.Enqueue(n, g + _weight * Heuristic(n));
    }

    /// <summary>Metres walked through link slot <paramref name="slot"/> of <paramref name="from"/>: to its near end, along it, and on to the node it reaches.</summary>
    private float LinkCost(int from, int slot)
    {
        var link = _linkIndex[slot];
        var (a, b) = _linkPoints[link < 0 ? ~link : link];
        return Vector3.Distance(a, b) + Vector3.Distance(NodePoint(from), link < 0 ? b : a) + Vector3.Distance(NodePoint(_linkTo[slot]), link < 0 ? a : b);
    }

    /// <summary>The estimate of the walk left from a node: the straight grid distance, or more where the landmarks know the way is longer.</summary>
    private float Heuristic(int n)
    {
        var h = Octile(_search[n]);
        if (_goalMarks is not { } marks) return h;
        var k = marks.Count;
        var table = marks.Distances;
        var atNode = n * k;
        var atGoal = _goal * k;
        for (var l = 0; l < k; l++)
        {
            var diff = MathF.Abs(table[atGoal + l] - table[atNode + l]);
            if (diff > h) h = diff;
        }
        return h;
    }

    private float Octile(in SearchNode node)
    {
        var dx = Math.Abs(node.X - _gx);
        var dz = Math.Abs(node.Z - _gz);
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

    /// <summary>
    /// Walks the segment between two nodes' cell centres in half-cell steps, layer to layer by the cells' own
    /// steps: every cell met must be reachable from the last (diagonals with both sides open), ending on <paramref name="b"/> itself.
    /// </summary>
    private bool LineWalkable(int a, int b)
    {
        var ca = _cellOf[a];
        var cb = _cellOf[b];
        var ax = ca % Width + 0.5f;
        var az = ca / Width + 0.5f;
        var bx = cb % Width + 0.5f;
        var bz = cb / Width + 0.5f;
        var length = MathF.Max(MathF.Abs(bx - ax), MathF.Abs(bz - az));
        var steps = (int)MathF.Ceiling(length * 2f);
        var prev = a;
        var prevCell = ca;
        for (var s = 1; s <= steps; s++)
        {
            var t = (float)s / steps;
            var x = (int)(ax + (bx - ax) * t);
            var z = (int)(az + (bz - az) * t);
            var cell = z * Width + x;
            if (cell == prevCell) continue;
            var d = DirectionOf(x - prevCell % Width, z - prevCell / Width);
            if (d < 0) return false;
            var next = _step[prev * 8 + d];
            if (next < 0) return false;
            prev = next;
            prevCell = cell;
        }
        return prev == b;
    }

    private static int DirectionOf(int dx, int dz) => (dx, dz) switch
    {
        (1, 0) => 0,
        (-1, 0) => 1,
        (0, 1) => 2,
        (0, -1) => 3,
        (1, 1) => 4,
        (1, -1) => 5,
        (-1, 1) => 6,
        (-1, -1) => 7,
        _ => -1,
    };

    /// <summary>
    /// The walkable node nearest to a point within a square of <paramref name="maxCells"/>, in region
    /// <paramref name="region"/> (0 = any): in its own cell the layer nearest in height, else the nearest cell
    /// of the first ring that has one, height counting double.
    /// </summary>
    private int NearestWalkable(Vector3 world, int maxCells, int region)
    {
        var (x, z) = CellOf(world);
        // A small region (a roof, a rock) is quicker to go through node by node than ring by ring.
        return region != 0 && region != _mainRegion && RegionSize(region) < (2 * maxCells + 1) * (2 * maxCells + 1)
            ? NearestInRegion(world, maxCells, region)
            : NearestByRings(world, maxCells, region);
    }

    /// <summary>
    /// The search of <see cref="NearestWalkable"/> ring by ring round the point's cell; with
    /// <paramref name="topmostOnly"/>, only cells' topmost surfaces count, by distance across alone.
    /// </summary>
    internal int NearestByRings(Vector3 world, int maxCells, int region, bool topmostOnly = false)
    {
        var (x, z) = CellOf(world);
        var best = -1;
        var bestDist = float.MaxValue;
        // The rings nearer than the nearest walkable cell (of the largest region, when that is the one asked for) hold nothing to take.
        var first = !InGrid(x, z) ? 0 : region != 0 && region == _mainRegion ? _mainRings[z * Width + x] : _emptyRings[z * Width + x];
        for (var ring = first; ring <= maxCells; ring++)
        {
            // The ring's cells row by row: whole rows at its top and bottom, its two ends on the rows between.
            for (var dz = -ring; dz <= ring; dz++)
            {
                var edge = dz == -ring || dz == ring;
                var step = edge || ring == 0 ? 1 : 2 * ring;
                for (var dx = -ring; dx <= ring; dx += step) Consider(x + dx, z + dz, ring);
            }
            if (best >= 0) return best;
        }
        return -1;

        void Consider(int cx, int cz, int ring)
        {
            if (!InGrid(cx, cz)) return;
            var flat = float.NaN;
            for (var node = cz * Width + cx; node != NoNode; node = topmostOnly ? NoNode : _below[node])
            {
                if (!_walkable[node] || (region != 0 && _region[node] != region)) continue;
                // Most cells of a wide ring hold nothing to take: the distance is worked out only for those that do.
                if (float.IsNaN(flat)) flat = ring == 0 ? 0f : Vector2.DistanceSquared(CellCenter(cx, cz), new Vector2(world.X, world.Z));
                var dy = topmostOnly ? 0f : (_height[node] - world.Y) * 2f;
                var dist = flat + dy * dy;
                if (dist < bestDist) { bestDist = dist; best = node; }
            }
        }
    }

    /// <summary>
    /// As <see cref="NearestByRings"/> within one region, going through its nodes: the
    /// nearest ring first, then the nearest node in it, ties to the node the ring search meets first.
    /// </summary>
    internal int NearestInRegion(Vector3 world, int maxCells, int region)
    {
        var (x, z) = CellOf(world);
        var best = -1;
        var bestRing = int.MaxValue;
        var bestDist = float.MaxValue;
        for (var i = _regionStart[region]; i < _regionStart[region + 1]; i++)
        {
            var node = _regionNodes[i];
            var cell = _cellOf[node];
            var cx = cell % Width;
            var cz = cell / Width;
            var ring = Math.Max(Math.Abs(cx - x), Math.Abs(cz - z));
            if (ring > maxCells || ring > bestRing) continue;
            var flat = ring == 0 ? 0f : Vector2.DistanceSquared(CellCenter(cx, cz), new Vector2(world.X, world.Z));
            var dy = (_height[node] - world.Y) * 2f;
            var dist = flat + dy * dy;
            if (ring == bestRing && (dist > bestDist || (dist == bestDist && !MetFirst(node, best)))) continue;
            best = node;
            bestRing = ring;
            bestDist = dist;
        }
        return best;
    }

    /// <summary>Whether the ring search meets node <paramref name="a"/> before <paramref name="b"/>: by row, then column, then from the top down.</summary>
    private bool MetFirst(int a, int b)
    {
        int ca = _cellOf[a], cb = _cellOf[b];
        if (ca != cb) return ca / Width != cb / Width ? ca / Width < cb / Width : ca % Width < cb % Width;
        return _height[a] > _height[b];
    }
}
