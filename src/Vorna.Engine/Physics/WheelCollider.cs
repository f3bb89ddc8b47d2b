using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// A ray-cast wheel on a child of a vehicle's <see cref="RigidBody"/>. Its entity marks the top of the
/// suspension; the wheel hangs up to <see cref="SuspensionDistance"/> below it. Each fixed step it finds
/// the ground along the entity's down axis and pushes the body with the spring and damper, the drive
/// (<see cref="MotorTorque"/>), the brakes (<see cref="BrakeTorque"/>) and the tyre's grip, which holds
/// the sideways slide up to the friction limit. Without a body or ground it only spins. While the body
/// sleeps and nothing drives the wheel it does nothing, keeping its last ground contact.
/// </summary>
public sealed class WheelCollider : Component
{
    private RigidBody? _body;
    private int _wheelsOnBody = 1;
    private float _compression;
    private float _angularVelocity;
    private WheelHit _hit;

    /// <summary>Metres.</summary>
    public float Radius = 0.4f;

    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring stiffness in newtons per metre of compression.</summary>
    public float Spring = 35000f;

    /// <summary>Damper in newtons per metre per second of compression speed.</summary>
    public float Damper = 4500f;

    /// <summary>Kilograms; sets how fast the wheel spins up in the air.</summary>
    public float Mass = 20f;

    /// <summary>Grip coefficients of the tyre along and across its rolling direction.</summary>
    public float ForwardFriction = 1.2f;
    public float SidewaysFriction = 1.4f;

    /// <summary>Drive torque in newton-metres; negative drives backwards.</summary>
    public float MotorTorque;

    /// <summary>Brake torque in newton-metres (0 and up).</summary>
    public float BrakeTorque;

    /// <summary>Steering angle in degrees about the entity's up axis; positive turns right (towards +X).</summary>
    public float SteerAngle;

    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float RollingResistance = 0.015f;

    /// <summary>Revolutions per minute; positive rolls forwards.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>Touching ground in the last step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Suspension compression in metres (0 fully extended).</summary>
    public float Compression => _compression;

    /// <summary>The vehicle body the wheel pushes, found above the entity.</summary>
    public RigidBody? AttachedRigidBody => _body.Exists() ? _body : _body = GetComponentInParent<RigidBody>();

    /// <summary>The ground contact of the last step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    /// <summary>Where the wheel's centre is now: on the ground or hanging at full travel.</summary>
    public Vector3 WheelCenter => Transform.Position - Transform.Up * (SuspensionDistance - MathF.Min(_compression, SuspensionDistance));

    protected internal override void OnStart() => CountWheels();

    protected internal override void OnFixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        var body = AttachedRigidBody;
        var physics = World.GetSystem<PhysicsSystem>();
        // A vehicle at rest sleeps on its last contact until something wakes it or the wheel is driven.
        if (body is { IsSleeping: true } && MotorTorque == 0f) return;
        IsGrounded = false;
        if (body is null || physics is null || dt <= 0f || Radius <= 0f)
        {
            SpinFree(dt);
            return;
        }
        var up = Transform.Up;
        var top = Transform.Position;
        var reach = SuspensionDistance + Radius;
        if (!physics.Raycast(top, -up, reach, LayerMask.All, Entity.Root, out var ground))
        {
            _compression = 0f;
            _hit = default;
            SpinFree(dt);
            return;
        }

        IsGrounded = true;
        var compression = MathX.Clamp(reach - ground.Distance, 0f, reach);
        var compressionSpeed = (compression - _compression) / dt;
        _compression = compression;
        var load = MathF.Max(0f, Spring * compression + Damper * compressionSpeed);
        if (compression > SuspensionDistance)
            load += Spring * 3f * (compression - SuspensionDistance);   // bump stop

        var n = ground.Normal;
        var steer = Rotations.AngleAxis(SteerAngle, up);
        var heading = Vector3.Transform(Transform.Forward, steer);
        var forward = heading - n * Vector3.Dot(heading, n);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Transform.Forward;
        var side = Vector3.Normalize(Vector3.Cross(n, forward));

        var contact = ground.Point;
        var v = body.GetPointVelocity(contact);
        v -= ground.RigidBody?.GetPointVelocity(contact) ?? Vector3.Zero;
        var vForward = Vector3.Dot(v, forward);
        var vSide = Vector3.Dot(v, side);
        var share = body.Mass / MathF.Max(1, _wheelsOnBody);
        // A spring may stop the wheel's share of the body and hold it up, but not fling it: a hard landing
        // is absorbed within the step instead of bouncing the car into the air.
        var closing = MathF.Max(0f, -Vector3.Dot(v, up));
        load = MathF.Min(load, share * (closing / dt + 2f * physics.Gravity.Length()));

        var drive = MotorTorque / Radius;
        var stop = -vForward * share / dt;
        var brakeLimit = MathF.Max(0f, BrakeTorque) / Radius;
        var brake = MathX.Clamp(stop, -brakeLimit, brakeLimit);
        var rollLimit = RollingResistance * load;
        var rolling = MathX.Clamp(stop, -rollLimit, rollLimit);
        var longitudinal = drive + brake + rolling;
        var lateral = -vSide * share / dt;

        // Friction ellipse: what the tyre cannot hold, it slides.
        var gripLong = ForwardFriction * load;
        var gripSide = SidewaysFriction * load;
        var demand = MathF.Sqrt(Sq(gripLong > 0f ? longitudinal / gripLong : 0f) + Sq(gripSide > 0f ? lateral / gripSide : 0f));
        var scale = demand > 1f ? 1f / demand : 1f;
        longitudinal *= scale;
        lateral *= scale;

        var force = up * load + forward * longitudinal + side * lateral;
        // Tyre forces act at the wheel centre, which keeps cornering from rolling the body over.
        var at = contact + up * Radius;
        body.AddForceAtPosition(force, at);
        ground.RigidBody?.AddForceAtPosition(-force, contact);

        // A grounded wheel rolls with the ground; past the grip limit it locks under the brake or spins under the drive.
        var locked = brakeLimit > 0f && demand > 1f && MathF.Abs(brake) >= MathF.Abs(drive);
        var wheelSpin = demand > 1f && drive != 0f ? MathF.Sign(drive) * (demand - 1f) * 5f / Radius : 0f;
        _angularVelocity = locked ? 0f : vForward / Radius + wheelSpin;
        var speed = MathF.Abs(vForward);
        var slipAngle = MathF.Atan2(vSide, MathF.Max(speed, 0.5f)) * MathX.Rad2Deg;
        var forwardSlip = (_angularVelocity * Radius - vForward) / MathF.Max(speed, 1f);
        _hit = new WheelHit(contact, n, forward, side, load, forwardSlip, slipAngle * MathF.Min(1f, speed), ground.Collider);
    }

    private void SpinFree(float dt)
    {
        var inertia = MathF.Max(0.1f, 0.5f * Mass * Radius * Radius);
        _angularVelocity += MotorTorque / inertia * dt;
        var brake = (MathF.Max(0f, BrakeTorque) + 5f) / inertia * dt;
        _angularVelocity = MathF.Abs(_angularVelocity) <= brake ? 0f : _angularVelocity - MathF.Sign(_angularVelocity) * brake;
    }

    private void CountWheels()
    {
        var body = AttachedRigidBody;
        _wheelsOnBody = body is null ? 1 : Math.Max(1, body.Entity.GetComponentsInChildren<WheelCollider>().Count);
    }

    private static float Sq(float x) => x * x;
}
