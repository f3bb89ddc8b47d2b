using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Physics;

/// <summary>
/// A collision volume on an entity. It joins the world's <see cref="PhysicsSystem"/> when enabled and
/// leaves it when disabled or destroyed. Under a <see cref="RigidBody"/> (on the entity or an ancestor)
/// it moves with that body; otherwise it is static and follows its transform between physics steps.
/// A trigger produces no contacts, only enter, stay and exit notices.
/// </summary>
public abstract class Collider : Component, IPoseWatcher
{
    private bool _isTrigger;
    private bool _queryOnly;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    internal PhysicsSystem? System;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool OwnsBody;
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;
    /// <summary>The hit-box group this collider is tested through instead of the tree, if any.</summary>
    internal HitBoxGroup? Group;
    /// <summary>Its own body waits in the physics system's list of moved ones for the next step.</summary>
    internal bool PoseMoved;

    IPoseWatcher? IPoseWatcher.NextWatcher { get; set; }

    void IPoseWatcher.PoseChanged()
    {
        if (PoseMoved || System is null) return;
        PoseMoved = true;
        System.Moved(this);
    }

    /// <summary>Overlaps are reported and nothing is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Refresh(); } }
    }

    /// <summary>
    /// Found by queries (ray casts, sweeps, overlaps, triggers) but never pushes nor is pushed: it makes no
    /// contacts and joins no rigid body. It follows its transform at each physics step without waking
    /// anything, so it suits volumes that ride animated bones, such as hit boxes.
    /// </summary>
    public bool QueryOnly
    {
        get => _queryOnly;
        set { if (_queryOnly != value) { _queryOnly = value; Refresh(); } }
    }

    /// <summary>Centre of the volume in the entity's local space (metres, before scale).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Refresh(); } }
    }

    /// <summary>Friction coefficient, 0 and up.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); ApplyMaterial(); }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = MathX.Clamp01(value); ApplyMaterial(); }
    }

    /// <summary>The rigid body this collider moves with, none for a static collider.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>Registered with a physics system right now.</summary>
    public bool IsRegistered => System is not null;

    /// <summary>World-space box around the volume; empty when not registered.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Group is not null) return PhysicsSystem.MemberBounds(this);
            if (Shapes.Count == 0) return default;
            var box = Shapes[0].WorldBoundingBox;
            for (var i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
            return new Bounds(box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>Static-only volumes (meshes, terrain) never join a moving body.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>A collider that moves itself (a character capsule): its own body is kinematic, not static.</summary>
    internal virtual bool OwnBodyKinematic => false;

    /// <summary>
    /// Makes the physics shapes of this volume. <paramref name="offset"/> and <paramref name="rotation"/>
    /// place the entity's frame in the body's frame; <paramref name="scale"/> is the entity's world scale.
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation);

    /// <summary>Rebuilds the physics shapes after a size change. Does nothing while not registered.</summary>
    public void Refresh() => System?.Rebuild(this);

    /// <summary>Wraps a shape centred at the entity origin into the body's frame, with <see cref="Center"/> applied.</summary>
    private protected RigidBodyShape Place(RigidBodyShape shape, Vector3 scale, Vector3 offset, Quaternion rotation, Quaternion local)
    {
        var translation = offset + Vector3.Transform(Center * scale, rotation);
        var turn = rotation * local;
        if (translation.LengthSquared() < 1e-12f && Rotations.Angle(turn, Quaternion.Identity) < 1e-4f) return shape;
        return new TransformedShape(shape, translation.ToJ(), turn.ToMatrix());
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private void ApplyMaterial()
    {
        if (Body is null || !OwnsBody) return;
        Body.Friction = _friction;
        Body.Restitution = _bounciness;
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(World).Add(this);

    protected internal override void OnDisable() => System?.Remove(this);
}
