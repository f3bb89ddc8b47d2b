using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorna.Engine.Physics;

/// <summary>A box of <see cref="Size"/> metres (before the entity's scale), centred at <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Refresh(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), scale, offset, rotation, Quaternion.Identity));
    }
}
