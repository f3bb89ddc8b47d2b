using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorna.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> metres, scaled by the entity's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Refresh(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var r = MathF.Max(1e-3f, _radius * MaxAbs(scale));
        into.Add(Place(new SphereShape(r), scale, offset, rotation, Quaternion.Identity));
    }
}
