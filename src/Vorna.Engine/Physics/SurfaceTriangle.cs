using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorna.Engine.Physics;

/// <summary>
/// A triangle of a static surface whose ray test is two-sided and includes its edges, so that a ray
/// straight down a grid line of the terrain, or a shot from inside a building, still hits.
/// </summary>
internal sealed class SurfaceTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var tri = ref Mesh.Indices[Index];
        var hit = SurfaceGeometry.RayTriangle(origin.ToV(), direction.ToV(),
            Mesh.Vertices[tri.IndexA].ToV(), Mesh.Vertices[tri.IndexB].ToV(), Mesh.Vertices[tri.IndexC].ToV(), out var t, out var n);
        normal = n.ToJ();
        lambda = hit ? t : float.MaxValue;
        return hit;
    }
}
