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

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (_mesh is null || _mesh.Indices.Length < 3) return;
        var vertices = new Vector3[_mesh.Positions.Length];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = _mesh.Positions[i] * scale;
        AddTriangles(into, vertices, _mesh.Indices, scale, Center);
    }

    private static void AddTriangles(List<RigidBodyShape> into, Vector3[] vertices, int[] indices, Vector3 scale, Vector3 center)
    {
        var shift = center * scale;
        var points = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) points[i] = (vertices[i] + shift).ToJ();
        var count = indices.Length / 3 * 3;
        for (var i = 0; i < count; i++)
            if ((uint)indices[i] >= (uint)points.Length)
            {
                Log.Warn("MeshCollider", $"index {indices[i]} outside {points.Length} vertices; mesh skipped");
                return;
            }
        var mesh = new TriangleMesh(points, indices.AsSpan(0, count), ignoreDegenerated: true);
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new SurfaceTriangle(mesh, i));
    }
}
