using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>One hit of a ray cast: world point and normal, distance from the origin, and what was hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider)
{
    /// <summary>The entity carrying the collider that was hit.</summary>
    public Entity? Entity => Collider?.Entity;
    public Transform? Transform => Collider?.Entity.Transform;
    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;
    /// <summary>Tag of the hit entity, "" when there is none.</summary>
    public string Tag => Collider?.Entity.Tag ?? "";
}
