using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// The hit boxes of one body taken as a whole. The query-only colliders on this entity and under it stay
/// out of the physics tree and cost nothing from step to step: a sphere (<see cref="Center"/>,
/// <see cref="Radius"/>) stands for them, and only a query whose path reaches that sphere has the animator
/// above bring its rig's pose up to date and then tests each member where its transform is now. Members are
/// found by ray casts, sweeps, overlaps and triggers, as any query-only collider; character controllers
/// never meet them.
/// </summary>
public sealed class HitBoxGroup : Component
{
    private float _radius = 1f;
    private bool _warned;

    internal readonly List<Collider> Members = new();
    internal PhysicsSystem? System;

    /// <summary>Centre of the sphere in this entity's space, metres.</summary>
    public Vector3 Center { get; set; }

    /// <summary>
    /// Radius of the sphere, metres before scale: it must hold every member in any pose. A member found
    /// sticking out of it when posed grows it, with one warning.
    /// </summary>
    public float Radius
    {
        get => _radius;
        set { if (value > 0f && float.IsFinite(value)) _radius = value; }
    }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>Brings the members to the body's current pose before a query tests them.</summary>
    internal void Pose()
    {
        GetComponentInParent<Animator>()?.PoseRig();
        var centre = WorldCenter;
        var reach = WorldRadius;
        foreach (var member in Members)
        {
            var box = member.Bounds;
            var far = Vector3.Distance((box.Min + box.Max) * 0.5f, centre) + (box.Max - box.Min).Length() * 0.5f;
            if (far <= reach) continue;
            reach = far;
            Radius = far / MathF.Max(1e-6f, WorldRadius / _radius);
            if (_warned) continue;
            _warned = true;
            Log.Warn("HitBoxGroup", $"'{member.Entity.Name}' of '{Entity.Name}' reached out of its group's sphere; the radius grows to {Radius:0.00} m.");
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(World).AddGroup(this);

    protected internal override void OnDisable() => System?.RemoveGroup(this);
}
