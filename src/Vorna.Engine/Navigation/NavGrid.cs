using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Engine.Navigation;

/// <summary>
/// A walkable grid over a level: one ground height per cell (the topmost solid surface), blocked where the
/// ground is too steep or an agent would not fit. Neighbouring cells connect when their heights differ by
/// at most the step. Baked once from the level's colliders; searched by <see cref="FindPath"/>.
/// </summary>
public sealed partial class NavGrid
{
    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly int[] _region;
    // Bit d set: the step in direction d leads to a walkable neighbour (worked out once in Finish for the search).
    private readonly byte[] _links;
    private readonly int[] _offsets;

    public NavGrid(Vector2 origin, int width, int depth, NavBakeSettings settings)
    {
        Origin = origin;
        Width = Math.Max(1, width);
        Depth = Math.Max(1, depth);
        Settings = settings;
        _height = new float[Width * Depth];
        _walkable = new bool[Width * Depth];
        _region = new int[Width * Depth];
        _links = new byte[Width * Depth];
        _offsets = Directions.Select(d => d.Item2 * Width + d.Item1).ToArray();
        InitSearch();
    }

    /// <summary>World (x, z) of the corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public NavBakeSettings Settings { get; }
    public float CellSize => Settings.CellSize;
    public int WalkableCount { get; private set; }

    /// <summary>
    /// Bakes the area between <paramref name="min"/> and <paramref name="max"/> (world metres): a ray down
    /// each cell centre from above <paramref name="max"/>.Y finds the ground; slope and free room decide
    /// whether it is walkable.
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
                if (hit.Normal.Y < slopeCos - 1e-4f) continue;
                if (physics.AnySolidInSphere(hit.Point + Vector3.UnitY * lowSphere, r, settings.LayerMask)) continue;
                if (highSphere > lowSphere && physics.AnySolidInSphere(hit.Point + Vector3.UnitY * highSphere, r, settings.LayerMask)) continue;
                grid._walkable[i] = true;
            }
        grid.Finish();
        return grid;
    }

    /// <summary>Marks a cell by hand (tests, tools); call <see cref="Finish"/> after the last change.</summary>
    public void SetCell(int x, int z, bool walkable, float height)
    {
        if (!InGrid(x, z)) return;
        _walkable[z * Width + x] = walkable;
        _height[z * Width + x] = height;
    }

    /// <summary>Labels connected regions so that impossible searches end at once.</summary>
    public void Finish()
    {
        for (var i = 0; i < _links.Length; i++)
        {
            byte links = 0;
            if (_walkable[i])
                for (var d = 0; d < 8; d++)
                    if (Neighbour(i % Width, i / Width, d) >= 0) links |= (byte)(1 << d);
            _links[i] = links;
        }
        Array.Clear(_region);
        WalkableCount = 0;
        var next = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < _region.Length; i++)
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
                var cx = cur % Width;
                var cz = cur / Width;
                for (var d = 0; d < 8; d++)
                {
                    var n = Neighbour(cx, cz, d);
                    if (n < 0 || _region[n] != 0) continue;
                    _region[n] = next;
                    stack.Push(n);
                }
            }
        }
    }

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];

    /// <summary>World (x, z) of a cell's centre.</summary>
    public Vector2 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    public (int X, int Z) CellOf(Vector3 world) =>
        ((int)MathF.Floor((world.X - Origin.X) / CellSize), (int)MathF.Floor((world.Z - Origin.Y) / CellSize));

    /// <summary>Ground height at a cell, NaN where nothing was found.</summary>
    public float HeightAt(int x, int z) => InGrid(x, z) ? _height[z * Width + x] : float.NaN;

    /// <summary>Ground height under a world point, blended between walkable cell centres; NaN off the grid.</summary>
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
                var h = HeightAt(x0 + dx, z0 + dz);
                if (float.IsNaN(h) || !IsWalkable(x0 + dx, z0 + dz)) continue;
                var w = (dx == 0 ? 1f - tx : tx) * (dz == 0 ? 1f - tz : tz) + 1e-4f;
                sum += h * w;
                weight += w;
            }
        if (weight > 0f) return sum / weight;
        var (cx, cz) = CellOf(world);
        return HeightAt(cx, cz);
    }

    /// <summary>Index of the walkable neighbour in direction <paramref name="d"/> (0..7), or −1; diagonals need both sides open.</summary>
    private int Neighbour(int x, int z, int d)
    {
        var (dx, dz) = Directions[d];
        var nx = x + dx;
        var nz = z + dz;
        if (!InGrid(nx, nz)) return -1;
        var from = z * Width + x;
        var to = nz * Width + nx;
        if (!_walkable[to] || !Steppable(from, to)) return -1;
        if (dx != 0 && dz != 0)
        {
            var a = z * Width + nx;
            var b = nz * Width + x;
            if (!_walkable[a] || !_walkable[b] || !Steppable(from, a) || !Steppable(from, b)) return -1;
        }
        return to;
    }

    private bool Steppable(int from, int to) => MathF.Abs(_height[from] - _height[to]) <= Settings.MaxStep;

    private static readonly (int, int)[] Directions = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];
}
