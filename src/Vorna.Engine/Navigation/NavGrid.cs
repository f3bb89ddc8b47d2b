using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Navigation;

/// <summary>
/// A walkable grid over a level in layers: each cell holds its topmost surface and, below it, every further
/// floor an agent can stand on (a building's storeys under its roof). Neighbouring cells connect layer to layer
/// where their heights differ by at most the step, plus the rise of the ground's own slope under both (a
/// hillside climbs more than a step from cell to cell); links join two points the cells cannot (a doorway, a
/// stairwell). Baked once from the level; searched by <see cref="FindPath"/>.
/// </summary>
public sealed partial class NavGrid
{
    private const int NoNode = -1;

    // One node per layer: the cell's topmost surface has the cell's own index, lower floors come after all cells.
    private float[] _height;
    // Per node, the rise per metre of its surface (the tangent of its slope): 0 for a floor, more on a hillside.
    private float[] _slope;
    private bool[] _walkable;
    private int[] _cellOf;
    // The next lower floor of the same cell, NoNode at the last.
    private int[] _below;
    private int _nodes;
    private int[] _region = [];
    // Per cell, the ring round it where the nearest walkable cell lies (see RingDistances): of any region, and of the largest.
    private byte[] _emptyRings = [];
    private byte[] _mainRings = [];
    private int _mainRegion;
    // The walkable nodes of region r are _regionNodes[_regionStart[r] .. _regionStart[r + 1]).
    private int[] _regionStart = [0, 0];
    private int[] _regionNodes = [];
    // Node × 8 + direction: the neighbour node a step in that direction reaches (worked out once in Finish).
    private int[] _step = [];
    private readonly List<(Vector3 A, Vector3 B)> _linkPoints = new();
    private readonly List<(Vector3 A, Vector3 B)> _linkAnchors = new();
    // Per node, bit d set: the step in direction d is walled off (a thin wall between two cell centres).
    private byte[] _closed;
    // Per node, its links as a range of _linkTo / _linkPoint (built in Finish).
    private int[] _linkStart = [];
    private int[] _linkTo = [];
    private int[] _linkIndex = [];
    private (int A, int B)[] _linkNodes = [];

    public NavGrid(Vector2 origin, int width, int depth, NavBakeSettings settings)
    {
        Origin = origin;
        Width = Math.Max(1, width);
        Depth = Math.Max(1, depth);
        Settings = settings;
        var cells = Width * Depth;
        _height = new float[cells];
        _slope = new float[cells];
        _walkable = new bool[cells];
        _cellOf = new int[cells];
        _below = new int[cells];
        _closed = new byte[cells];
        for (var i = 0; i < cells; i++)
        {
            _cellOf[i] = i;
            _below[i] = NoNode;
        }
        _nodes = cells;
        InitSearch();
    }

    /// <summary>World (x, z) of the corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public NavBakeSettings Settings { get; }
    public float CellSize => Settings.CellSize;
    /// <summary>Walkable layers of all cells.</summary>
    public int WalkableCount { get; private set; }
    /// <summary>Layers below the cells' topmost surfaces.</summary>
    public int LowerFloorCount => _nodes - Width * Depth;
    /// <summary>Links that joined two walkable layers when the grid was finished.</summary>
    public int LinkCount => _linkNodes.Count(static l => l.A != NoNode);

    /// <summary>
    /// Bakes the area between <paramref name="min"/> and <paramref name="max"/> (world metres) from the
    /// topmost surface under each cell centre (a ray down from above <paramref name="max"/>.Y); slope and free
    /// room decide whether it is walkable. Lower floors need <see cref="AddFloor"/>.
    /// </summary>
    public static NavGrid Bake(PhysicsSystem physics, Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        var cell = settings.CellSize > 0 ? settings.CellSize : 2f;
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var grid = new NavGrid(new Vector2(min.X, min.Z), width, depth, settings);
        var top = max.Y + 1f;
        var reach = top - min.Y + 1f;
        var slopeCos = MathF.Cos(MathX.Clamp(settings.MaxSlope, 0f, 89f) * MathX.Deg2Rad);
        var r = settings.AgentRadius;
        var lowSphere = r + settings.MaxStep;
        var highSphere = MathF.Max(lowSphere, settings.AgentHeight - r);
        for (var z = 0; z < depth; z++)
            for (var x = 0; x < width; x++)
            {
                var i = z * width + x;
                var c = grid.CellCenter(x, z);
                if (!physics.Raycast(new Vector3(c.X, top, c.Y), -Vector3.UnitY, out var hit, reach, settings.LayerMask))
                {
                    grid._height[i] = float.NaN;
                    continue;
                }
                grid._height[i] = hit.Point.Y;
                grid._slope[i] = Rise(hit.Normal);
                if (hit.Normal.Y < slopeCos - 1e-4f) continue;
                if (physics.AnySolidInSphere(hit.Point + Vector3.UnitY * lowSphere, r, settings.LayerMask)) continue;
                if (highSphere > lowSphere && physics.AnySolidInSphere(hit.Point + Vector3.UnitY * highSphere, r, settings.LayerMask)) continue;
                grid._walkable[i] = true;
            }
        grid.Finish();
        return grid;
    }

    /// <summary>Rise per metre of a surface with upward normal <paramref name="normal"/>: the tangent of its slope.</summary>
    public static float Rise(Vector3 normal)
    {
        var up = MathF.Abs(normal.Y);
        var length = normal.Length();
        if (up < 1e-4f || length < 1e-6f) return float.MaxValue;
        var cos = MathF.Min(1f, up / length);
        return MathF.Sqrt(1f - cos * cos) / cos;
    }

    /// <summary>
    /// Sets a cell's topmost surface by hand (tests, tools, a level's own bake); <paramref name="slope"/> is its
    /// rise per metre (see <see cref="Rise"/>). Call <see cref="Finish"/> after the last change.
    /// </summary>
    public void SetCell(int x, int z, bool walkable, float height, byte closed = 0, float slope = 0f)
    {
        if (!InGrid(x, z)) return;
        _walkable[z * Width + x] = walkable;
        _height[z * Width + x] = height;
        _closed[z * Width + x] = closed;
        _slope[z * Width + x] = slope;
    }

    /// <summary>Adds a walkable floor under a cell's topmost surface (a storey under a roof); call <see cref="Finish"/> after the last change.</summary>
    public void AddFloor(int x, int z, float height, byte closed = 0, float slope = 0f)
    {
        if (!InGrid(x, z) || float.IsNaN(height)) return;
        if (_nodes == _height.Length)
        {
            var grown = _height.Length + Math.Max(64, _height.Length / 8);
            Array.Resize(ref _height, grown);
            Array.Resize(ref _slope, grown);
            Array.Resize(ref _walkable, grown);
            Array.Resize(ref _cellOf, grown);
            Array.Resize(ref _below, grown);
            Array.Resize(ref _closed, grown);
        }
        var cell = z * Width + x;
        var node = _nodes++;
        _height[node] = height;
        _slope[node] = slope;
        _walkable[node] = true;
        _closed[node] = closed;
        _cellOf[node] = cell;
        // Kept in order from the top down, so the next floor under a point is the first one lower than it.
        var above = cell;
        while (_below[above] != NoNode && _height[_below[above]] > height) above = _below[above];
        _below[node] = _below[above];
        _below[above] = node;
    }

    /// <summary>
    /// Joins two points the cells do not connect (a doorway narrower than a cell, a stairwell), walked in a
    /// straight line from one to the other either way. Each end takes the walkable layer nearest to it; call
    /// <see cref="Finish"/> after the last change.
    /// </summary>
    public void AddLink(Vector3 a, Vector3 b) => AddLink(a, b, a, b);

    /// <summary>As <see cref="AddLink(Vector3, Vector3)"/>, each end joining the layer nearest to its anchor point (a cell on the same side of any wall).</summary>
    public void AddLink(Vector3 a, Vector3 b, Vector3 anchorA, Vector3 anchorB)
    {
        _linkPoints.Add((a, b));
        _linkAnchors.Add((anchorA, anchorB));
    }

    /// <summary>Works out the steps, links and connected regions, so that searches run fast and impossible ones end at once.</summary>
    public void Finish()
    {
        var n = _nodes;
        _step = new int[n * 8];
        for (var i = 0; i < n; i++)
            for (var d = 0; d < 8; d++)
                _step[i * 8 + d] = _walkable[i] ? Neighbour(i, d) : NoNode;
        _emptyRings = RingDistances(0);
        FinishLinks();
        _region = new int[n];
        WalkableCount = 0;
        var next = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < n; i++)
        {
            if (!_walkable[i]) continue;
            WalkableCount++;
            if (_region[i] != 0) continue;
            next++;
            _region[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var cur = stack.Pop();
                for (var d = 0; d < 8; d++) Visit(_step[cur * 8 + d]);
                for (var l = _linkStart[cur]; l < _linkStart[cur + 1]; l++) Visit(_linkTo[l]);
            }
        }
        ListRegions(next);
        var largest = NodeOfLargestRegion();
        _mainRegion = largest < 0 ? 0 : _region[largest];
        _mainRings = _mainRegion == 0 ? _emptyRings : RingDistances(_mainRegion);
        InitSearch();
        if (_landmarks is { } marks && marks.NodeCount != _nodes) _landmarks = null;

        void Visit(int to)
        {
            if (to < 0 || _region[to] != 0) return;
            _region[to] = next;
            stack.Push(to);
        }
    }

    /// <summary>
    /// Per cell, the ring of cells round it (0 its own, at most 255) where the nearest cell with a walkable node
    /// lies, of any region or (<paramref name="region"/> not 0) of that one: two passes of a distance transform
    /// in which a step to any of the eight neighbours is one ring.
    /// </summary>
    private byte[] RingDistances(int region)
    {
        var cells = Width * Depth;
        var rings = new byte[cells];
        Array.Fill(rings, (byte)255);
        for (var i = 0; i < _nodes; i++)
            if (_walkable[i] && (region == 0 || _region[i] == region)) rings[_cellOf[i]] = 0;
        // Forwards, then backwards: each cell takes one more than the best of the four neighbours already swept.
        for (var pass = 0; pass < 2; pass++)
        {
            var s = pass == 0 ? 1 : -1;
            for (var k = 0; k < cells; k++)
            {
                var i = s > 0 ? k : cells - 1 - k;
                var x = i % Width;
                var z = i / Width;
                var d = Math.Min(rings[i], Math.Min(Ring(x - s, z), Math.Min(Ring(x - 1, z - s), Math.Min(Ring(x, z - s), Ring(x + 1, z - s)))) + 1);
                rings[i] = (byte)Math.Min(d, 255);
            }
        }
        return rings;

        int Ring(int x, int z) => InGrid(x, z) ? rings[z * Width + x] : 255;
    }

    private void ListRegions(int regions)
    {
        _regionStart = new int[regions + 2];
        for (var i = 0; i < _nodes; i++)
            if (_region[i] != 0) _regionStart[_region[i] + 1]++;
        for (var r = 0; r <= regions; r++) _regionStart[r + 1] += _regionStart[r];
        _regionNodes = new int[_regionStart[regions + 1]];
        var fill = (int[])_regionStart.Clone();
        for (var i = 0; i < _nodes; i++)
            if (_region[i] != 0) _regionNodes[fill[_region[i]]++] = i;
    }

    internal int RegionOf(int node) => _region[node];

    private int RegionSize(int region) => _regionStart[region + 1] - _regionStart[region];

    /// <summary>Nodes of the grid: every cell's topmost surface and every lower floor.</summary>
    public int NodeCount => _nodes;

    /// <summary>A node of the region with the most walkable nodes; −1 when nothing is walkable.</summary>
    internal int NodeOfLargestRegion()
    {
        var best = 0;
        for (var r = 1; r < _regionStart.Length - 1; r++)
            if (RegionSize(r) > RegionSize(best)) best = r;
        return RegionSize(best) > 0 ? _regionNodes[_regionStart[best]] : -1;
    }

    /// <summary>The node farthest by walking from <paramref name="node"/> (−1 for none), with every walk in <paramref name="distance"/>.</summary>
    internal int FarthestFrom(int node, float[] distance)
    {
        if (node < 0) return -1;
        WalkFrom(node, distance);
        var best = node;
        for (var i = 0; i < _nodes; i++)
            if (float.IsFinite(distance[i]) && distance[i] > distance[best]) best = i;
        return best;
    }

    /// <summary>Shortest walks from <paramref name="node"/> to every node (the search's own step and link costs), infinity where none leads.</summary>
    internal void WalkFrom(int node, float[] distance)
    {
        Array.Fill(distance, float.PositiveInfinity, 0, _nodes);
        var open = new PriorityQueue<int, float>();
        distance[node] = 0f;
        open.Enqueue(node, 0f);
        var straight = CellSize;
        var diagonal = Sqrt2 * CellSize;
        while (open.TryDequeue(out var cur, out var g))
        {
            if (g > distance[cur]) continue;
            var y0 = _height[cur];
            for (var d = 0; d < 8; d++)
            {
                var n = _step[cur * 8 + d];
                if (n >= 0) Relax(n, g + (d < 4 ? straight : diagonal) + MathF.Abs(_height[n] - y0));
            }
            for (var l = _linkStart[cur]; l < _linkStart[cur + 1]; l++) Relax(_linkTo[l], g + LinkCost(cur, l));
        }

        void Relax(int n, float g)
        {
            if (g >= distance[n]) return;
            distance[n] = g;
            open.Enqueue(n, g);
        }
    }

    private void FinishLinks()
    {
        _linkNodes = new (int, int)[_linkPoints.Count];
        var counts = new int[_nodes + 1];
        for (var l = 0; l < _linkPoints.Count; l++)
        {
            var (a, b) = _linkAnchors[l];
            var na = NodeAt(a, 2);
            var nb = NodeAt(b, 2);
            _linkNodes[l] = na < 0 || nb < 0 || na == nb ? (NoNode, NoNode) : (na, nb);
            if (_linkNodes[l].A == NoNode) continue;
            counts[na]++;
            counts[nb]++;
        }
        _linkStart = new int[_nodes + 1];
        for (var i = 0; i < _nodes; i++) _linkStart[i + 1] = _linkStart[i] + counts[i];
        _linkTo = new int[_linkStart[_nodes]];
        _linkIndex = new int[_linkTo.Length];
        var fill = (int[])_linkStart.Clone();
        for (var l = 0; l < _linkNodes.Length; l++)
        {
            var (na, nb) = _linkNodes[l];
            if (na == NoNode) continue;
            _linkTo[fill[na]] = nb;
            _linkIndex[fill[na]++] = l;
            _linkTo[fill[nb]] = na;
            _linkIndex[fill[nb]++] = ~l;
        }
    }

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    /// <summary>Whether the cell's topmost surface is walkable.</summary>
    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];

    /// <summary>Whether the cell has a walkable layer within <paramref name="tolerance"/> metres of height <paramref name="y"/>.</summary>
    public bool IsWalkableAt(int x, int z, float y, float tolerance = 0.5f)
    {
        if (!InGrid(x, z)) return false;
        for (var node = z * Width + x; node != NoNode; node = _below[node])
            if (_walkable[node] && MathF.Abs(_height[node] - y) <= tolerance) return true;
        return false;
    }

    /// <summary>World (x, z) of a cell's centre.</summary>
    public Vector2 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    public (int X, int Z) CellOf(Vector3 world) =>
        ((int)MathF.Floor((world.X - Origin.X) / CellSize), (int)MathF.Floor((world.Z - Origin.Y) / CellSize));

    /// <summary>Height of a cell's topmost surface, NaN where nothing was found.</summary>
    public float HeightAt(int x, int z) => InGrid(x, z) ? _height[z * Width + x] : float.NaN;

    /// <summary>
    /// Walking height under a world point, blended between walkable cell centres on the layer an agent at that
    /// point stands on (the highest one no more than a step above it); NaN off the grid.
    /// </summary>
    public float SampleHeight(Vector3 world)
    {
        var fx = (world.X - Origin.X) / CellSize - 0.5f;
        var fz = (world.Z - Origin.Y) / CellSize - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var z0 = (int)MathF.Floor(fz);
        var tx = fx - x0;
        var tz = fz - z0;
        float sum = 0f, weight = 0f;
        for (var dz = 0; dz <= 1; dz++)
            for (var dx = 0; dx <= 1; dx++)
            {
                if (!InGrid(x0 + dx, z0 + dz)) continue;
                var node = Standing((z0 + dz) * Width + x0 + dx, world.Y);
                if (node < 0) continue;
                var w = (dx == 0 ? 1f - tx : tx) * (dz == 0 ? 1f - tz : tz) + 1e-4f;
                sum += _height[node] * w;
                weight += w;
            }
        if (weight > 0f) return sum / weight;
        var (cx, cz) = CellOf(world);
        return HeightAt(cx, cz);
    }

    /// <summary>The walkable layer of a cell a point at height <paramref name="y"/> stands on: the highest no more than a step above it, else the lowest.</summary>
    private int Standing(int cell, float y)
    {
        var last = NoNode;
        for (var node = cell; node != NoNode; node = _below[node])
        {
            if (!_walkable[node] || float.IsNaN(_height[node])) continue;
            if (_height[node] <= y + Settings.MaxStep) return node;
            last = node;
        }
        return last;
    }

    /// <summary>The walkable layer of the cell under <paramref name="world"/> nearest to its height, within <paramref name="maxCells"/> cells around; −1 for none.</summary>
    private int NodeAt(Vector3 world, int maxCells) => NearestWalkable(world, maxCells, 0);

    /// <summary>
    /// The node a step in direction <paramref name="d"/> (0..7) reaches: the neighbour's layer within a step in
    /// height, plus what the slope under both climbs over the way; diagonals need both sides open.
    /// </summary>
    private int Neighbour(int from, int d)
    {
        var cell = _cellOf[from];
        var (dx, dz) = Directions[d];
        var x = cell % Width + dx;
        var z = cell / Width + dz;
        if (!InGrid(x, z)) return NoNode;
        var straight = dx == 0 || dz == 0;
        var to = LayerWithin(z * Width + x, from, straight ? CellSize : CellSize * MathF.Sqrt(2f));
        if (to == NoNode || (_closed[from] & (1 << d)) != 0 || (_closed[to] & (1 << Opposite[d])) != 0) return NoNode;
        if (straight) return to;
        var sideA = LayerWithin(cell / Width * Width + x, from, CellSize);
        var sideB = LayerWithin(z * Width + cell % Width, from, CellSize);
        return sideA == NoNode || sideB == NoNode ? NoNode : to;
    }

    /// <summary>
    /// The walkable layer of <paramref name="cell"/> an agent on node <paramref name="from"/> walks on to over
    /// <paramref name="run"/> metres, the nearest in height; −1 for none. It may rise by a step, and by what the
    /// two surfaces' mean slope (no steeper than the walkable limit) climbs over the run: a floor beside a
    /// floor takes only the step, a hillside the climb of the hill.
    /// </summary>
    private int LayerWithin(int cell, int from, float run)
    {
        var h = _height[from];
        var steepest = MathF.Tan(MathX.Clamp(Settings.MaxSlope, 0f, 89f) * MathX.Deg2Rad);
        var best = NoNode;
        var bestRise = float.MaxValue;
        for (var node = cell; node != NoNode; node = _below[node])
        {
            if (!_walkable[node]) continue;
            var rise = MathF.Abs(_height[node] - h);
            var allowed = Settings.MaxStep + run * MathF.Min(steepest, (_slope[from] + _slope[node]) * 0.5f);
            if (rise <= allowed && rise < bestRise)
            {
                best = node;
                bestRise = rise;
            }
        }
        return best;
    }

    /// <summary>The step to a neighbouring cell in direction <paramref name="d"/> (0..7), the bit order of the closed-step masks.</summary>
    public static (int Dx, int Dz) Direction(int d) => Directions[d];

    private static readonly (int, int)[] Directions = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];
    private static readonly int[] Opposite = [1, 0, 3, 2, 7, 6, 5, 4];
}
