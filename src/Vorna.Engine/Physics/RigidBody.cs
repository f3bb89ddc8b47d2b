using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// Makes an entity move under forces, gravity and contacts. The colliders on the entity and its
/// children form its shape. The simulation runs in the fixed step; the transform is written after each
/// step and, with <see cref="Interpolate"/>, eased between the last two steps for drawing. Setting the
/// transform from game code teleports the body at the next step. Calls made while the body is not in
/// a physics world (disabled, no colliders yet) are kept where that makes sense and otherwise ignored.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private Vector3 _centerOfMass;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    internal PhysicsSystem? System;
    internal Jitter2.Dynamics.RigidBody? Handle;
    internal Vector3 PreviousPosition;
    internal Vector3 CurrentPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Quaternion CurrentRotation = Quaternion.Identity;
    internal int WrittenVersion = -1;
    internal Vector3? MoveTarget;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 PendingForce;
    internal Vector3 StepStartVelocity;
    internal Vector3 PendingTorque;
    internal Quaternion? RotateTarget;

    /// <summary>Kilograms, above zero.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); System?.UpdateMass(this); }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>The world's gravity acts on the body (applied by the engine each step, with the other forces).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; pushes others but is never pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Handle is null) return;
            Handle.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Handle.Velocity = default; Handle.AngularVelocity = default; }
            System?.UpdateMass(this);
            Handle.SetActivationState(true);
        }
    }

    /// <summary>Contacts and torques never turn the body (characters, dead bodies held upright).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Handle is not null) Handle.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Centre of mass in the entity's local space (metres); the body turns about it.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value || !MathX.IsFinite(value)) return;
            _centerOfMass = value;
            System?.RebuildBody(this);
        }
    }

    /// <summary>Ease the transform between the last two physics steps when drawing.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Metres per second of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Handle?.Velocity.ToV() ?? _pendingVelocity;
        set
        {
            if (!MathX.IsFinite(value)) return;
            _pendingVelocity = value;
            if (Handle is null || _isKinematic) return;
            Handle.Velocity = value.ToJ();
            Handle.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle?.AngularVelocity.ToV() ?? _pendingAngularVelocity;
        set
        {
            if (!MathX.IsFinite(value)) return;
            _pendingAngularVelocity = value;
            if (Handle is null || _isKinematic) return;
            Handle.AngularVelocity = value.ToJ();
            Handle.SetActivationState(true);
        }
    }

    /// <summary>Pose of the entity origin as simulated (not interpolated).</summary>
    public Vector3 Position => Handle is null ? Transform.Position : CurrentPosition;

    public Quaternion Rotation => Handle is null ? Transform.Rotation : CurrentRotation;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Handle?.Position.ToV() ?? Transform.TransformPoint(_centerOfMass);

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Handle is not null && !Handle.IsActive;

    /// <summary>Wakes the body so that it simulates again.</summary>
    public void WakeUp() => Handle?.SetActivationState(true);

    public void Sleep() => Handle?.SetActivationState(false);

    /// <summary>Adds a force, acceleration, impulse or velocity change at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Handle is null || _isKinematic || !MathX.IsFinite(force)) return;
        var j = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                Handle.Velocity += (force / _mass).ToJ();
                Handle.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                Handle.Velocity += j;
                Handle.SetActivationState(true);
                break;
        }
    }

    /// <summary>Like <see cref="AddForce(Vector3, ForceMode)"/> but at a world point, so it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Handle is null || _isKinematic || !MathX.IsFinite(force) || !MathX.IsFinite(position)) return;
        var f = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * _mass : force;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            PendingForce += f;
            PendingTorque += Vector3.Cross(position - Handle.Position.ToV(), f);
        }
        else
        {
            Handle.ApplyImpulse(f.ToJ(), position.ToJ(), true);
        }
    }

    /// <summary>Force given in the entity's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque in newton-metres about the world axes, acting over the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Handle is null || _isKinematic || !MathX.IsFinite(torque)) return;
        PendingTorque += torque;
    }

    /// <summary>
    /// Push away from <paramref name="position"/>: <paramref name="force"/> falls off linearly to zero at
    /// <paramref name="radius"/> (no fall-off when the radius is 0); nothing happens beyond the radius.
    /// The push direction starts <paramref name="upwardsModifier"/> metres below the centre, which lifts.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Handle is null || _isKinematic || !float.IsFinite(force) || !MathX.IsFinite(position)) return;
        var com = WorldCenterOfMass;
        var distance = Vector3.Distance(com, position);
        if (radius > 0f && distance > radius) return;
        var from = position - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var falloff = radius > 0f ? 1f - distance / radius : 1f;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>World velocity of a point fixed to the body (metres per second).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Handle is null) return Vector3.Zero;
        return Handle.Velocity.ToV() + Vector3.Cross(Handle.AngularVelocity.ToV(), worldPoint - Handle.Position.ToV());
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what it meets; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathX.IsFinite(position)) return;
        if (Handle is null || !_isKinematic) { Transform.Position = position; return; }
        MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Handle is null || !_isKinematic) { Transform.Rotation = rotation; return; }
        RotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Turns the forces gathered since the last step into velocity, so they act in the coming step.</summary>
    internal void ApplyForces(float dt, Vector3 gravity)
    {
        if (Handle is null) return;
        // Through the body's data: the velocity setter wakes the body, which would keep a resting one from ever sleeping.
        if (_useGravity && Handle.IsActive) Handle.Data.Velocity += (gravity * dt).ToJ();
        if (PendingForce == Vector3.Zero && PendingTorque == Vector3.Zero) return;
        // Forces wake a sleeping body; an awake one takes them without its rest time starting over, so a body
        // held still by forces that cancel out (a parked car on its springs) can fall asleep.
        if (!Handle.IsActive) Handle.SetActivationState(true);
        Handle.Data.Velocity += (PendingForce * (dt / _mass)).ToJ();
        if (PendingTorque != Vector3.Zero)
            Handle.Data.AngularVelocity += JVector.Transform(PendingTorque.ToJ() * dt, Handle.Data.InverseInertiaWorld);
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
    }

    internal void ApplyPending()
    {
        if (Handle is null || _isKinematic) return;
        Handle.Velocity = _pendingVelocity.ToJ();
        Handle.AngularVelocity = _pendingAngularVelocity.ToJ();
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(World).Add(this);

    protected internal override void OnDisable()
    {
        if (Handle is not null)
        {
            _pendingVelocity = Handle.Velocity.ToV();
            _pendingAngularVelocity = Handle.AngularVelocity.ToV();
        }
        System?.Remove(this);
    }
}
