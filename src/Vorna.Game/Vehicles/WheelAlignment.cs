using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Game.Vehicles;

/// <summary>
/// Places a visible wheel where its collider's wheel is (on the ground or hanging at full travel),
/// steers it with the collider and rolls it with the wheel's speed. Where the car only follows the
/// network (a kinematic body, whose wheels measure no rolling), the rolling comes from the wheel's own
/// travel instead. Leaves a skid mark while the tyre slides sideways.
/// </summary>
public sealed class WheelAlignment : Component
{
    public WheelCollider? CorrespondingCollider;
    /// <summary>Skid mark created at the contact point while the tyre slides.</summary>
    public Template? SlipTemplate;
    /// <summary>Rolling angle, degrees.</summary>
    public float RotationValue;

    private Vector3 _lastCentre;
    private bool _hasLast;
    private bool _placedAsleep;

    protected override void OnLateUpdate()
    {
        if (!CorrespondingCollider.Exists()) return;
        var wheel = CorrespondingCollider;
        // A sleeping car moves not at all: its wheels stay as they were last put.
        var asleep = wheel.AttachedRigidBody is { IsSleeping: true };
        if (asleep && _placedAsleep) return;
        _placedAsleep = asleep;
        var centre = wheel.WheelCenter;
        Transform.Position = centre;
        Transform.Rotation = wheel.Transform.Rotation * Rotations.Euler(RotationValue, wheel.SteerAngle, 0f);
        var dt = Time.DeltaTime;
        RotationValue = MathX.Repeat(RotationValue + Rpm(wheel, centre, dt) * 6f * dt, 360f);
        if (SlipTemplate is not null && wheel.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > CarControl.SkidSlip)
            World.Instantiate(SlipTemplate, hit.Point, Quaternion.Identity);
    }

    private float Rpm(WheelCollider wheel, Vector3 centre, float dt)
    {
        var measured = 0f;
        if (_hasLast && dt > 0f && wheel.Radius > 0f)
        {
            var heading = Vector3.Transform(wheel.Transform.Forward, Rotations.AngleAxis(wheel.SteerAngle, wheel.Transform.Up));
            measured = Vector3.Dot(centre - _lastCentre, heading) / dt / wheel.Radius * 60f / (2f * MathF.PI);
        }
        _lastCentre = centre;
        _hasLast = true;
        return wheel.AttachedRigidBody is { IsKinematic: false } ? wheel.Rpm : measured;
    }
}
