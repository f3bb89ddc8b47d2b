using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Physics;

/// <summary>Static triangles (buildings, rocks) from a <see cref="Rendering.Mesh"/>; never joins a moving body.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Refresh(); }
    }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation) =>
        TryTriangles(into, _mesh, scale, Center, report: true);

    /// <summary>
    /// Adds one shape per triangle of <paramref name="mesh"/>, scaled and shifted by <paramref name="center"/>;
    /// false (nothing added) for a mesh without a triangle or with an index outside its vertices.
    /// </summary>
    internal static bool TryTriangles(List<RigidBodyShape> into, Mesh? mesh, Vector3 scale, Vector3 center, bool report)
    {
        if (mesh is null || mesh.Indices.Length < 3) return false;
        var shift = center * scale;
        var points = new JVector[mesh.Positions.Length];
        for (var i = 0; i < points.Length; i++) points[i] = (mesh.Positions[i] * scale + shift).ToJ();
        var indices = mesh.Indices;
        var count = indices.Length / 3 * 3;
        for (var i = 0; i < count; i++)
            if ((uint)indices[i] >= (uint)points.Length)
            {
                if (report) Log.Warn("MeshCollider", $"index {indices[i]} outside {points.Length} vertices; mesh skipped");
                return false;
            }
        var triangles = new TriangleMesh(points, indices.AsSpan(0, count), ignoreDegenerated: true);
        for (var i = 0; i < triangles.Indices.Length; i++) into.Add(new SurfaceTriangle(triangles, i));
        return true;
    }
}
