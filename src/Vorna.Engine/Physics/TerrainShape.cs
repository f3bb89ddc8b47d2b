using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorna.Engine.Physics;

/// <summary>
/// A height field kept out of the physics library's shape tree: one proxy covers the whole terrain, and
/// queries walk only the cells they cross. Bodies touching it get contacts made here, triangle by
/// triangle. Cells are split along the (x, z)–(x + 1, z + 1) diagonal, as <see cref="HeightField"/> samples them.
/// The terrain is axis-aligned: its entity's rotation is ignored.
/// </summary>
internal sealed class TerrainShape : IDynamicTreeProxy
{
    private readonly float[] _heights;
    private readonly int _width;
    private readonly int _depth;
    private readonly float _cellX;
    private readonly float _cellZ;
    private readonly Vector3 _origin;
    private readonly float _minY;
    private readonly float _maxY;

    public TerrainShape(TerrainCollider owner, HeightField field, Vector3 origin, Vector3 scale)
    {
        Owner = owner;
        _width = field.Width;
        _depth = field.Depth;
        _cellX = field.CellSize * MathF.Abs(scale.X);
        _cellZ = field.CellSize * MathF.Abs(scale.Z);
        _origin = origin;
        _heights = new float[field.Heights.Length];
        _minY = float.MaxValue;
        _maxY = float.MinValue;
        for (var i = 0; i < _heights.Length; i++)
        {
            var h = origin.Y + field.Heights[i] * scale.Y;
            _heights[i] = h;
            _minY = MathF.Min(_minY, h);
            _maxY = MathF.Max(_maxY, h);
        }
        var (first, _) = Jitter2.World.RequestId(TriangleCount);
        FirstId = first;
        WorldBoundingBox = new JBoundingBox(
            new JVector(origin.X, _minY - 0.1f, origin.Z),
            new JVector(origin.X + (_width - 1) * _cellX, _maxY + 0.1f, origin.Z + (_depth - 1) * _cellZ));
    }

    public TerrainCollider Owner { get; }

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; }

    /// <summary>Contact ids of the triangles run from here, two per cell.</summary>
    public ulong FirstId { get; }

    public int TriangleCount => (_width - 1) * (_depth - 1) * 2;

    public bool Owns(ulong id) => id >= FirstId && id < FirstId + (ulong)TriangleCount;

    // ---- triangles ----

    private Vector3 Vertex(int x, int z) => new(_origin.X + x * _cellX, _heights[z * _width + x], _origin.Z + z * _cellZ);

    /// <summary>The two triangles of cell (x, z).</summary>
    private void Cell(int x, int z, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        a = Vertex(x, z);
        b = Vertex(x + 1, z);
        c = Vertex(x, z + 1);
        d = Vertex(x + 1, z + 1);
    }

    private float CellTop(int x, int z)
    {
        var i = z * _width + x;
        return MathF.Max(MathF.Max(_heights[i], _heights[i + 1]), MathF.Max(_heights[i + _width], _heights[i + _width + 1]));
    }

    private (int X0, int Z0, int X1, int Z1) CellRange(float minX, float minZ, float maxX, float maxZ)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((minX - _origin.X) / _cellX));
        var z0 = Math.Max(0, (int)MathF.Floor((minZ - _origin.Z) / _cellZ));
        var x1 = Math.Min(_width - 2, (int)MathF.Floor((maxX - _origin.X) / _cellX));
        var z1 = Math.Min(_depth - 2, (int)MathF.Floor((maxZ - _origin.Z) / _cellZ));
        return (x0, z0, x1, z1);
    }

    /// <summary>
    /// The triangles whose cells lie under a box (their top above the box's bottom), walked with
    /// <c>foreach</c> and nothing allocated: queries run for every character's every move.
    /// </summary>
    private TriangleWalk Triangles(Vector3 min, Vector3 max) => new(this, min, max);

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, ulong Id)
    {
        /// <summary>The upward unit normal of the triangle's plane.</summary>
        public Vector3 Normal
        {
            get
            {
                var n = Vector3.Cross(B - A, C - A);
                if (n.Y < 0f) n = -n;
                var length = n.Length();
                return length > 1e-12f ? n / length : Vector3.UnitY;
            }
        }
    }

    private struct TriangleWalk(TerrainShape terrain, Vector3 min, Vector3 max)
    {
        private readonly (int X0, int Z0, int X1, int Z1) _cells = terrain.CellRange(min.X, min.Z, max.X, max.Z);
        private int _x = int.MinValue;
        private int _z;
        private bool _second;
        private Vector3 _a, _b, _c, _d;

        public Triangle Current { get; private set; }

        public readonly TriangleWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_second)
            {
                _second = false;
                Current = new Triangle(_a, _c, _d, Current.Id + 1);
                return true;
            }
            if (min.Y > terrain._maxY) return false;
            if (_x == int.MinValue) (_x, _z) = (_cells.X0 - 1, _cells.Z0);
            while (true)
            {
                if (++_x > _cells.X1)
                {
                    _x = _cells.X0;
                    _z++;
                }
                if (_z > _cells.Z1 || _x > _cells.X1) return false;
                terrain.Cell(_x, _z, out _a, out _b, out _c, out _d);
                if (MathF.Max(MathF.Max(_a.Y, _b.Y), MathF.Max(_c.Y, _d.Y)) < min.Y) continue;
                Current = new Triangle(_a, _d, _b, terrain.FirstId + (ulong)((_z * (terrain._width - 1) + _x) * 2));
                _second = true;
                return true;
            }
        }
    }

    /// <summary>
    /// True when a convex shape at <paramref name="center"/> (no rotation), moved up to <paramref name="reach"/>
    /// metres along <paramref name="dir"/>, stays more than a centimetre above the triangle's plane all the way:
    /// then it cannot touch the triangle, and the costly narrow-phase test is skipped. A character walking on
    /// the ground clears most triangles under it this way.
    /// </summary>
    private static bool ClearsPlane<T>(in T shape, Vector3 center, Vector3 dir, float reach, in Triangle t) where T : ISupportMappable
    {
        var n = t.Normal;
        shape.SupportMap((-n).ToJ(), out var lowest);
        var gap = Vector3.Dot(n, center + lowest.ToV() - t.A);
        if (gap <= PlaneMargin) return false;
        var closing = Vector3.Dot(n, dir);
        return closing >= 0f || gap + closing * reach > PlaneMargin;
    }

    private const float PlaneMargin = 0.01f;

    // ---- queries ----

    /// <summary>First hit of a ray (unit <paramref name="dir"/>) within <paramref name="max"/> metres, walking the cells it crosses.</summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        distance = float.MaxValue;
        normal = Vector3.Zero;
        var box = WorldBoundingBox;
        if (!ClipToBox(origin, dir, box.Min.ToV(), box.Max.ToV(), out var t0, out var t1)) return false;
        t1 = MathF.Min(t1, max);
        if (t0 > t1) return false;

        var p = origin + dir * t0;
        var x = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _cellX), 0, _width - 2);
        var z = Math.Clamp((int)MathF.Floor((p.Z - _origin.Z) / _cellZ), 0, _depth - 2);
        var stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        var stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        var nextX = stepX == 0 ? float.MaxValue : (_origin.X + (x + (stepX > 0 ? 1 : 0)) * _cellX - origin.X) / dir.X;
        var nextZ = stepZ == 0 ? float.MaxValue : (_origin.Z + (z + (stepZ > 0 ? 1 : 0)) * _cellZ - origin.Z) / dir.Z;
        var deltaX = stepX == 0 ? float.MaxValue : _cellX / MathF.Abs(dir.X);
        var deltaZ = stepZ == 0 ? float.MaxValue : _cellZ / MathF.Abs(dir.Z);
        var enter = t0;
        while (true)
        {
            var leave = MathF.Min(MathF.Min(nextX, nextZ), t1);
            // The ray's lowest point over this cell must reach below the cell's highest corner.
            var low = origin.Y + dir.Y * (dir.Y < 0f ? leave : enter);
            if (low > CellTop(x, z))
            {
                if (leave >= t1) return false;
                enter = leave;
                if (nextX < nextZ) { x += stepX; nextX += deltaX; }
                else { z += stepZ; nextZ += deltaZ; }
                if (x < 0 || z < 0 || x > _width - 2 || z > _depth - 2) return false;
                continue;
            }
            Cell(x, z, out var a, out var b, out var c, out var d);
            var found = false;
            if (SurfaceGeometry.RayTriangle(origin, dir, a, d, b, out var ta, out var na) && ta <= t1) { distance = ta; normal = na; found = true; }
            if (SurfaceGeometry.RayTriangle(origin, dir, a, c, d, out var tb, out var nb) && tb <= t1 && tb < distance) { distance = tb; normal = nb; found = true; }
            if (found) return true;
            if (leave >= t1) return false;
            enter = leave;
            if (nextX < nextZ) { x += stepX; nextX += deltaX; }
            else { z += stepZ; nextZ += deltaZ; }
            if (x < 0 || z < 0 || x > _width - 2 || z > _depth - 2) return false;
        }
    }

    /// <summary>Whether any ground lies within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        var r2 = radius * radius;
        foreach (var t in Triangles(center - r, center + r))
            if (Vector3.DistanceSquared(ClosestPoint(center, t.A, t.B, t.C), center) <= r2) return true;
        // A centre below the ground is inside the terrain.
        var ground = HeightAt(center.X, center.Z);
        return !float.IsNaN(ground) && center.Y < ground;
    }

    /// <summary>Ground height under a world point, NaN off the terrain.</summary>
    public float HeightAt(float wx, float wz)
    {
        var fx = (wx - _origin.X) / _cellX;
        var fz = (wz - _origin.Z) / _cellZ;
        if (fx < 0 || fz < 0 || fx > _width - 1 || fz > _depth - 1) return float.NaN;
        var x = Math.Min((int)fx, _width - 2);
        var z = Math.Min((int)fz, _depth - 2);
        var tx = fx - x;
        var tz = fz - z;
        var h00 = _heights[z * _width + x];
        var h10 = _heights[z * _width + x + 1];
        var h01 = _heights[(z + 1) * _width + x];
        var h11 = _heights[(z + 1) * _width + x + 1];
        return tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    /// <summary>
    /// Sweeps a convex shape (at <paramref name="center"/>, no rotation) along unit <paramref name="dir"/>; the nearest hit
    /// within <paramref name="max"/>. A character's capsule comes with its <paramref name="way"/>, which proves more of the
    /// triangles around it out of reach than the plane test does.
    /// </summary>
    public bool Sweep<T>(in T shape, Vector3 center, Vector3 extents, Vector3 dir, float max, out float lambda, out Vector3 point, out Vector3 normal,
        in SweptCapsule? way = null)
        where T : ISupportMappable
    {
        var end = center + dir * max;
        var min = Vector3.Min(center, end) - extents;
        var top = Vector3.Max(center, end) + extents;
        var best = float.MaxValue;
        var bestPoint = Vector3.Zero;
        var bestNormal = Vector3.Zero;
        var support = shape;
        var c = center.ToJ();
        var d = dir.ToJ();
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var t in Triangles(min, top))
        {
            // Moving along or away from a ground face never brings the shape nearer it. A shape resting on the
            // face, closer than the plane test's margin, would otherwise meet it at once in every direction, up too.
            if (Vector3.Dot(t.Normal, dir) >= -1e-4f || ClearsPlane(support, center, dir, MathF.Min(max, best), t) || (way is { } w && w.Clears(t.A, t.B, t.C, SweptCapsule.Margin))) continue;
            var tri = new TriangleSupport(t.A.ToJ(), t.B.ToJ(), t.C.ToJ());
            if (NarrowPhase.Sweep(support, tri, identity, identity, c, zero, d, zero, out _, out var pb, out var n, out var l)
                && l <= max && l < best)
            {
                best = l;
                bestPoint = pb.ToV();
                bestNormal = n.LengthSquared() > 1e-12f ? -n.ToV() : Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A));
            }
        }
        lambda = best;
        point = bestPoint;
        normal = bestNormal;
        return best <= max;
    }

    /// <summary>
    /// The first ground met by an upright capsule (centre <paramref name="center"/>, <paramref name="radius"/>, half-length
    /// <paramref name="half"/>) moved straight down at most <paramref name="max"/> metres: the ground probe under every
    /// character at every move, solved exactly. Over a height field the capsule's lower sphere is always what touches
    /// first (ground within the radius of its axis and above the sphere's centre would stand over the sphere's rim, which
    /// would have met it sooner), so the probe is a sphere falling onto the cells' triangles. The same contact as
    /// <see cref="Sweep"/> within that search's tolerance; a capsule already in the ground meets it at 0.
    /// </summary>
    public bool SweepDown(Vector3 center, float radius, float half, float max, out float lambda, out Vector3 point, out Vector3 normal)
    {
        var sphere = center - new Vector3(0f, half, 0f);
        var min = new Vector3(sphere.X - radius, sphere.Y - radius - max, sphere.Z - radius);
        var top = new Vector3(sphere.X + radius, center.Y + half + radius, sphere.Z + radius);
        var best = float.MaxValue;
        var bestPoint = Vector3.Zero;
        var bestNormal = Vector3.Zero;
        foreach (var t in Triangles(min, top))
        {
            var n = t.Normal;
            // A triangle the sphere is in already meets it at 0, and the first such in the walk names the ground, as in Sweep.
            if (!FallingSphere.Meets(sphere, radius, t.A, t.B, t.C, n, out var time, out var touched) || MathF.Max(time, 0f) >= best) continue;
            best = MathF.Max(time, 0f);
            bestPoint = touched;
            // Touching a face, the face's normal; an edge or a corner, the way from it to the sphere's centre.
            var away = sphere - new Vector3(0f, best, 0f) - touched;
            var length = away.Length();
            bestNormal = time > 0f && length > 1e-6f ? away / length : n;
        }
        lambda = best;
        point = bestPoint;
        normal = bestNormal;
        return best <= max;
    }

    /// <summary>The deepest overlap of a convex shape with the ground: the push that frees it, or zero. <paramref name="way"/> as for <see cref="Sweep"/>.</summary>
    public Vector3 Penetration<T>(in T shape, Vector3 center, Vector3 extents, in SweptCapsule? way = null) where T : ISupportMappable
    {
        var push = Vector3.Zero;
        var deepest = 0f;
        var support = shape;
        var c = center.ToJ();
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var t in Triangles(center - extents, center + extents))
        {
            if (ClearsPlane(support, center, Vector3.Zero, 0f, t) || (way is { } w && w.Clears(t.A, t.B, t.C, SweptCapsule.Margin))) continue;
            var tri = new TriangleSupport(t.A.ToJ(), t.B.ToJ(), t.C.ToJ());
            if (NarrowPhase.MprEpa(tri, support, identity, identity, zero, c, out _, out _, out var n, out var depth) && depth > deepest)
            {
                deepest = depth;
                push = n.ToV() * depth;
            }
        }
        return push;
    }

    /// <summary>Registers contacts between a body's shape and the triangles under it (called from the broad phase).</summary>
    public void Collide(Jitter2.World world, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body is null) return;
        var box = shape.WorldBoundingBox;
        var orientation = body.Orientation;
        var position = body.Position;
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var t in Triangles(box.Min.ToV(), box.Max.ToV()))
        {
            var tri = new TriangleSupport(t.A.ToJ(), t.B.ToJ(), t.C.ToJ());
            if (NarrowPhase.MprEpa(tri, shape, identity, orientation, zero, position, out var pa, out var pb, out var n, out _))
                world.RegisterContact(t.Id, shape.ShapeId, world.NullBody, body, pa, pb, n);
        }
    }

    // ---- geometry ----

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var a = (lo - oi) / di;
            var b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The point of triangle abc closest to p.</summary>
    private static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
