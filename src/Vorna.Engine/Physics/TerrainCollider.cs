using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorna.Engine.Physics;

/// <summary>
/// Static ground built from a <see cref="HeightField"/>; the field's first sample sits at the entity's
/// origin (plus <see cref="Collider.Center"/>), scaled by the entity's scale. The ground is axis-aligned
/// and placed when the collider joins physics: rotating or moving it later has no effect until
/// <see cref="Collider.Refresh"/>. Terrain is never reported to triggers.
/// </summary>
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

    internal TerrainShape? Shape;

    /// <summary>Terrain is handled by the physics system itself, not as library shapes.</summary>
    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
    }

    internal TerrainShape? BuildShape()
    {
        if (_data is null) return null;
        var scale = Transform.LossyScale;
        return new TerrainShape(this, _data, Transform.Position + Center * scale, scale);
    }
}
