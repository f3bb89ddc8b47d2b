using System.Numerics;
using Jitter2.Collision.Shapes;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> metres along the
/// local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z). <see cref="CharacterController"/> builds on it.
/// </summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Refresh(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Refresh(); } }
    }

    public int Direction
    {
        get => _direction;
        set { var d = Math.Clamp(value, 0, 2); if (_direction != d) { _direction = d; Refresh(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var (along, across) = _direction switch
        {
            0 => (MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))),
            2 => (MathF.Abs(scale.Z), MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))),
            _ => (MathF.Abs(scale.Y), MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))),
        };
        var r = MathF.Max(1e-3f, _radius * across);
        var length = MathF.Max(0f, _height * along - 2f * r);
        // The library's capsule lies along Y.
        var local = _direction switch
        {
            0 => Rotations.AngleAxis(90f, Vector3.UnitZ),
            2 => Rotations.AngleAxis(90f, Vector3.UnitX),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new CapsuleShape(r, MathF.Max(length, 1e-4f)), scale, offset, rotation, local));
    }
}
