using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorna.Engine.Physics;

/// <summary>
/// A triangle of a static surface whose ray test is two-sided and includes its edges, so that a ray
/// straight down a grid line of the terrain, or a shot from inside a building, still hits.
/// </summary>
internal sealed class SurfaceTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    private const float EdgeTolerance = 1e-5f;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        ref readonly var tri = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        var det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        var v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        var t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        var n = JVector.Cross(e1, e2);
        if (JVector.Dot(n, direction) > 0f) n = -n;
        normal = JVector.Normalize(n);
        lambda = t;
        return true;
    }
}
