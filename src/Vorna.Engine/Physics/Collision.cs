using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>A contact as seen from one side: the other collider, the contact point and the approach speed.</summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Entity.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>World contact point (metres).</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>This side's velocity minus the other's, in metres per second.</summary>
    public Vector3 RelativeVelocity { get; }
}
