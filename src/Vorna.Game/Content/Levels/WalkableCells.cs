using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vorna.Engine.Navigation;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// A level's walkable grid as plain data, worked out from the level's own colliders off the main thread:
/// per cell the topmost surface under its centre and whether an agent may stand there (gentle enough,
/// room to stand, not under the sea). The same rules as a bake from physics, so the two agree.
/// </summary>
public sealed class WalkableCells
{
    private const float Bucket = 8f;

    private WalkableCells(Vector2 origin, int width, int depth, NavBakeSettings settings)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        Settings = settings;
        Walkable = new bool[width * depth];
        Height = new float[width * depth];
    }

    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public NavBakeSettings Settings { get; }
    public bool[] Walkable { get; }
    public float[] Height { get; }

    /// <summary>A navigation grid of these cells, for one world (grids keep search state, so each world gets its own).</summary>
    public NavGrid ToGrid()
    {
        var grid = new NavGrid(Origin, Width, Depth, Settings);
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
                grid.SetCell(x, z, Walkable[z * Width + x], Height[z * Width + x]);
        grid.Finish();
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
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = z * side + x;
                var px = cells.Origin.X + (x + 0.5f) * cell;
                var pz = cells.Origin.Y + (z + 0.5f) * cell;
                var ground = level.Terrain.HeightAt(px, pz);
                var normal = level.Terrain.FaceNormalAt(px, pz);
                var near = index.Near(px, pz);
                foreach (var b in near)
                {
                    if (Drop(boxes[b], new Vector3(px, top, pz), out var y, out var n) && y > ground)
                    {
                        ground = y;
                        normal = n;
                    }
                }
                cells.Height[i] = ground;
                if (normal.Y < slopeCos - 1e-4f || ground < level.WaterLevel + 0.3f) continue;
                var foot = new Vector3(px, ground, pz);
                var blocked = false;
                foreach (var b in near)
                {
                    if (Touches(boxes[b], foot + new Vector3(0, low, 0), r) || Touches(boxes[b], foot + new Vector3(0, high, 0), r))
                    {
                        blocked = true;
                        break;
                    }
                }
                cells.Walkable[i] = !blocked;
            }
        }
        return cells;
    }

    /// <summary>A ray straight down from <paramref name="from"/> against a box: the height it first meets and that face's normal.</summary>
    private static bool Drop(in ColliderSpec box, Vector3 from, out float y, out Vector3 normal)
    {
        y = 0f;
        normal = Vector3.UnitY;
        var inverse = Quaternion.Inverse(box.Rotation);
        var o = Vector3.Transform(from - box.Center, inverse);
        var d = Vector3.Transform(-Vector3.UnitY, inverse);
        var enter = float.MinValue;
        var exit = float.MaxValue;
        var axis = 0;
        var sign = 1f;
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
                axis = a;
                sign = da > 0 ? -1f : 1f;
            }
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        if (enter > exit || exit < 0f) return false;
        y = from.Y - MathF.Max(enter, 0f);
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(local, box.Rotation);
        return true;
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
