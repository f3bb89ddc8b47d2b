using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vorna.Engine.Navigation;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// A level's walkable grid as plain data, worked out from the level's own colliders off the main thread:
/// per cell the topmost surface under its centre and whether an agent may stand there (gentle enough,
/// room to stand, not under the sea) — the same rules as a bake from physics, so the two agree — and
/// the lower floors under it where an agent stands as well (a building's storeys under its roof), with
/// the level's walks through doorways and up stairwells.
/// </summary>
public sealed class WalkableCells
{
    private const float Bucket = 8f;

    private readonly Lock _landmarksLock = new();
    private NavLandmarks? _landmarks;

    private WalkableCells(Vector2 origin, int width, int depth, NavBakeSettings settings)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        Settings = settings;
        Walkable = new bool[width * depth];
        Height = new float[width * depth];
        Slope = new float[width * depth];
        Closed = new byte[width * depth];
    }

    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public NavBakeSettings Settings { get; }
    public bool[] Walkable { get; }
    public float[] Height { get; }
    /// <summary>Per cell, the rise per metre of its topmost surface (<see cref="NavGrid.Rise"/>): how much more than a step a walk from it may climb.</summary>
    public float[] Slope { get; }
    /// <summary>Per cell, the steps of its topmost surface that a wall between the cell centres closes (bit order of <see cref="NavGrid.Direction"/>).</summary>
    public byte[] Closed { get; }
    /// <summary>Walkable floors below the cells' topmost surfaces: cell index, height, closed steps and slope.</summary>
    public List<(int Cell, float Height, byte Closed, float Slope)> Floors { get; } = new();
    /// <summary>The level's walks with the cell centres each end joins (on the same side of any wall as that end).</summary>
    public List<(Vector3 A, Vector3 B, Vector3 AnchorA, Vector3 AnchorB)> Links { get; } = new();

    /// <summary>A navigation grid of these cells, for one world (grids keep search state, so each world gets its own).</summary>
    public NavGrid ToGrid()
    {
        var grid = new NavGrid(Origin, Width, Depth, Settings);
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
                grid.SetCell(x, z, Walkable[z * Width + x], Height[z * Width + x], Closed[z * Width + x], Slope[z * Width + x]);
        foreach (var (cell, height, closed, slope) in Floors) grid.AddFloor(cell % Width, cell / Width, height, closed, slope);
        foreach (var (a, b, anchorA, anchorB) in Links) grid.AddLink(a, b, anchorA, anchorB);
        grid.Finish();
        // Worked out with the first grid of these cells (a few hundred milliseconds for the island) and shared by the later ones.
        lock (_landmarksLock) grid.Landmarks = _landmarks ??= NavLandmarks.Compute(grid);
        return grid;
    }

    /// <summary>Works out the square of side 2 × <paramref name="halfExtent"/> centred on the origin.</summary>
    public static WalkableCells Bake(LevelData level, float halfExtent, NavBakeSettings settings)
    {
        var cell = settings.CellSize;
        var side = (int)MathF.Ceiling(halfExtent * 2f / cell);
        var cells = new WalkableCells(new Vector2(-halfExtent), side, side, settings);
        var boxes = level.Colliders().Where(static c => c.Shape == ColliderShape.Box).ToArray();
        var index = new BoxIndex(boxes, halfExtent, settings.AgentRadius + 0.5f);
        var top = level.Terrain.Heights.Max() + 50f;
        var slopeCos = DetMath.Cos(Math.Clamp(settings.MaxSlope, 0f, 89f) * DetMath.Deg2Rad);
        var r = settings.AgentRadius;
        var low = r + settings.MaxStep;
        var high = MathF.Max(low, settings.AgentHeight - r);
        var surfaces = new List<(float Y, Vector3 Normal)>();
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = z * side + x;
                var px = cells.Origin.X + (x + 0.5f) * cell;
                var pz = cells.Origin.Y + (z + 0.5f) * cell;
                var near = index.Near(px, pz);
                surfaces.Clear();
                surfaces.Add((level.Terrain.HeightAt(px, pz), level.Terrain.FaceNormalAt(px, pz)));
                foreach (var b in near)
                    if (Drop(boxes[b], new Vector3(px, top, pz), out var y, out var n)) surfaces.Add((y, n));
                surfaces.Sort(static (a, b) => b.Y.CompareTo(a.Y));
                var (ground, normal) = surfaces[0];
                cells.Height[i] = ground;
                cells.Slope[i] = NavGrid.Rise(normal);
                cells.Walkable[i] = Standable(ground, normal);
                if (cells.Walkable[i]) cells.Closed[i] = Walls(ground);
                // Under the topmost surface, each further one an agent stands on is a floor of its own.
                var above = ground;
                for (var s = 1; s < surfaces.Count; s++)
                {
                    var (y, n) = surfaces[s];
                    if (above - y < settings.AgentHeight) continue;
                    if (!Standable(y, n)) continue;
                    cells.Floors.Add((i, y, Walls(y), NavGrid.Rise(n)));
                    above = y;
                }

                byte Walls(float y)
                {
                    byte closed = 0;
                    for (var d = 0; d < 8; d++)
                    {
                        var (dx, dz) = NavGrid.Direction(d);
                        var from = new Vector3(px, y + WallProbe, pz);
                        var to = from + new Vector3(dx * cell, 0, dz * cell);
                        if (Blocked(boxes, near, from, to) || Blocked(boxes, index.Near(to.X, to.Z), from, to)) closed |= (byte)(1 << d);
                    }
                    return closed;
                }

                bool Standable(float y, Vector3 n)
                {
                    if (n.Y < slopeCos - 1e-4f || y < level.WaterLevel + 0.3f) return false;
                    var foot = new Vector3(px, y, pz);
                    foreach (var b in near)
                        if (Touches(boxes[b], foot + new Vector3(0, low, 0), r) || Touches(boxes[b], foot + new Vector3(0, high, 0), r)) return false;
                    return true;
                }
            }
        }
        var floorsOf = cells.Floors.ToLookup(static f => f.Cell, static f => f.Height);
        foreach (var (a, b) in level.NavLinks) cells.Links.Add((a, b, Anchor(a), Anchor(b)));
        return cells;

        // The centre of a nearby cell on the link end's own floor that a straight walk from the end reaches.
        Vector3 Anchor(Vector3 end)
        {
            var best = end;
            var bestDistance = float.MaxValue;
            var cx = (int)MathF.Floor((end.X - cells.Origin.X) / cell);
            var cz = (int)MathF.Floor((end.Z - cells.Origin.Y) / cell);
            for (var z = cz - 1; z <= cz + 1; z++)
                for (var x = cx - 1; x <= cx + 1; x++)
                {
                    if (x < 0 || z < 0 || x >= side || z >= side) continue;
                    var i = z * side + x;
                    var centre = new Vector2(cells.Origin.X + (x + 0.5f) * cell, cells.Origin.Y + (z + 0.5f) * cell);
                    foreach (var h in floorsOf[i].Append(cells.Walkable[i] ? cells.Height[i] : float.NaN))
                    {
                        if (float.IsNaN(h) || MathF.Abs(h - end.Y) > settings.MaxStep + 0.1f) continue;
                        var at = new Vector3(centre.X, h, centre.Y);
                        var distance = Vector3.DistanceSquared(at, end);
                        var from = end + Vector3.UnitY * WallProbe;
                        var to = at + Vector3.UnitY * WallProbe;
                        if (distance >= bestDistance || Blocked(boxes, index.Near(end.X, end.Z), from, to) || Blocked(boxes, index.Near(at.X, at.Z), from, to)) continue;
                        best = at;
                        bestDistance = distance;
                    }
                }
            return best;
        }
    }

    /// <summary>Height above a floor at which a step between two cell centres is tested for a wall: below window sills, above door steps.</summary>
    private const float WallProbe = 0.9f;

    private static bool Blocked(ColliderSpec[] boxes, IReadOnlyList<int> near, Vector3 from, Vector3 to)
    {
        foreach (var b in near)
            if (Crosses(boxes[b], from, to)) return true;
        return false;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the box.</summary>
    private static bool Crosses(in ColliderSpec box, Vector3 from, Vector3 to) =>
        Slabs(box, from, to - from, out var enter, out var exit, out _) && exit >= 0f && enter <= 1f;

    /// <summary>A ray straight down from <paramref name="from"/> against a box: the height it first meets and that face's normal.</summary>
    private static bool Drop(in ColliderSpec box, Vector3 from, out float y, out Vector3 normal)
    {
        y = 0f;
        normal = Vector3.UnitY;
        if (!Slabs(box, from, -Vector3.UnitY, out var enter, out var exit, out var face) || exit < 0f) return false;
        y = from.Y - MathF.Max(enter, 0f);
        normal = Vector3.Transform(face, box.Rotation);
        return true;
    }

    /// <summary>
    /// The line <paramref name="from"/> + t × <paramref name="along"/> against a box: the t where it enters and
    /// leaves it and the box's own normal of the face it enters by; false when it misses the box.
    /// </summary>
    private static bool Slabs(in ColliderSpec box, Vector3 from, Vector3 along, out float enter, out float exit, out Vector3 face)
    {
        var inverse = Quaternion.Inverse(box.Rotation);
        var o = Vector3.Transform(from - box.Center, inverse);
        var d = Vector3.Transform(along, inverse);
        enter = float.MinValue;
        exit = float.MaxValue;
        face = Vector3.UnitY;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var h = a == 0 ? box.HalfSize.X : a == 1 ? box.HalfSize.Y : box.HalfSize.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            var near = MathF.Min(t1, t2);
            if (near > enter)
            {
                enter = near;
                var sign = da > 0 ? -1f : 1f;
                face = a == 0 ? new Vector3(sign, 0, 0) : a == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        return enter <= exit;
    }

    private static bool Touches(in ColliderSpec box, Vector3 centre, float radius)
    {
        var local = Vector3.Transform(centre - box.Center, Quaternion.Inverse(box.Rotation));
        var closest = Vector3.Clamp(local, -box.HalfSize, box.HalfSize);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    /// <summary>Boxes by 8 m ground buckets, each box entered in every bucket its grown outline reaches.</summary>
    private sealed class BoxIndex
    {
        private readonly List<int>[] _buckets;
        private readonly int _side;
        private readonly float _origin;

        public BoxIndex(ColliderSpec[] boxes, float halfExtent, float grow)
        {
            _origin = -halfExtent;
            _side = (int)MathF.Ceiling(halfExtent * 2f / Bucket) + 1;
            _buckets = new List<int>[_side * _side];
            Span<Vector3> corners = stackalloc Vector3[8];
            for (var b = 0; b < boxes.Length; b++)
            {
                new Block(boxes[b].Center, boxes[b].HalfSize, boxes[b].Rotation, default).Corners(corners);
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var c in corners)
                {
                    min = Vector2.Min(min, new Vector2(c.X, c.Z));
                    max = Vector2.Max(max, new Vector2(c.X, c.Z));
                }
                var (x0, z0) = BucketOf(min.X - grow, min.Y - grow);
                var (x1, z1) = BucketOf(max.X + grow, max.Y + grow);
                for (var z = Math.Max(0, z0); z <= Math.Min(_side - 1, z1); z++)
                    for (var x = Math.Max(0, x0); x <= Math.Min(_side - 1, x1); x++)
                        (_buckets[z * _side + x] ??= new List<int>()).Add(b);
            }
        }

        [SuppressMessage("Performance", "CA1859", Justification = "The interface lets empty buckets share one empty list.")]
        public IReadOnlyList<int> Near(float x, float z)
        {
            var (bx, bz) = BucketOf(x, z);
            if (bx < 0 || bz < 0 || bx >= _side || bz >= _side) return [];
            return (IReadOnlyList<int>?)_buckets[bz * _side + bx] ?? [];
        }

        private (int X, int Z) BucketOf(float x, float z) => ((int)MathF.Floor((x - _origin) / Bucket), (int)MathF.Floor((z - _origin) / Bucket));
    }
}
