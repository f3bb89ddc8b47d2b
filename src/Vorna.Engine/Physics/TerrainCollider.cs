using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorna.Engine.Physics;

/// <summary>Static ground built from a <see cref="HeightField"/>; the field's first sample sits at the entity's origin.</summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _data;

    public HeightField? Data
    {
        get => _data;
        set { _data = value; Refresh(); }
    }

    internal override bool StaticOnly => true;

    /// <summary>Ground height in world metres under a world point, or NaN off the field or without data.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (_data is null) return float.NaN;
        var local = Transform.InverseTransformPoint(worldPoint);
        if (local.X < 0 || local.Z < 0 || local.X > _data.Size.X || local.Z > _data.Size.Y) return float.NaN;
        return Transform.TransformPoint(new Vector3(local.X, _data.SampleHeight(local.X, local.Z), local.Z)).Y;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (_data is null) return;
        var (vertices, indices) = _data.Triangulate(scale);
        MeshCollider.AddTriangles(into, vertices, indices, scale, Center);
    }
}
