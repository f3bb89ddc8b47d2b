using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;

namespace Vorna.Game.Vehicles;

/// <summary>
/// The car's wheels and engine. The server simulates: engine speed from the front wheels through the
/// current gear, a gearbox that shifts on engine speed, torque on the driven wheels up to the top speed,
/// rear brakes, steering and tyre squeal. Input acts for one frame and must be given again. Clients only
/// follow: steering angle and engine pitch replicated, the body kinematic under the vehicle's pose.
/// Replicated: <see cref="steerAngleTemp"/>, <see cref="audiopitch"/>.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public sealed partial class CarControl : NetBehaviour
{
    /// <summary>Rear brake torque while braking or with the engine off, newton-metres.</summary>
    public const float BrakeTorque = 1000f;
    /// <summary>Sideways slip at the rear right tyre above which it squeals.</summary>
    public const float SkidSlip = 10f;

    [Replicated(0, Check = nameof(SteerLimit))]
    private float _steerAngleTemp;

    [Replicated(1)]
    private float _audiopitch;

    private float _enginePitch = 1f;
    private RigidBody? _body;

    public MortorType Type = MortorType.Rear;
    public WheelCollider? Wheel_FL;
    public WheelCollider? Wheel_FR;
    public WheelCollider? Wheel_RL;
    public WheelCollider? Wheel_RR;
    /// <summary>Ratio per gear, lowest gear first; at least one.</summary>
    public float[] GearRatio = [1f];
    public int CurrentGear;
    /// <summary>Torque before the gear ratio.</summary>
    public float EngineTorque = 600;
    /// <summary>Shift up at or above this engine speed.</summary>
    public float MaxEngineRPM = 3000;
    /// <summary>Shift down at or below this engine speed.</summary>
    public float MinEngineRPM = 1000;
    /// <summary>Front-wheel angle at full steering, degrees.</summary>
    public float SteerAngle = 10;
    /// <summary>Marker of the centre of mass.</summary>
    public Transform? COM;
    /// <summary>km/h.</summary>
    public float Speed;
    /// <summary>No engine torque above this speed, km/h.</summary>
    public float maxSpeed = 150;
    public AudioSource? skidAudio;
    /// <summary>The engine's running sound; its pitch follows the engine speed.</summary>
    public AudioSource? engineAudio;
    public float EngineRPM;
    public float motorInput;
    /// <summary>True while anyone sits in the car.</summary>
    public bool IsEngineStarted;
    /// <summary>Steering (x) and throttle (y) of this frame.</summary>
    public Vector2 inputAxis;
    public bool inputBrake;
    public float latestMotorInput;

    public float steerAngleTemp { get => _steerAngleTemp; set => SetSteerAngleTemp(value); }
    public float audiopitch { get => _audiopitch; set => SetAudiopitch(value); }

    /// <summary>Engine sound pitch of this frame, 1 to 2.</summary>
    public float EnginePitch => _enginePitch;

    private float Ratio => GearRatio.Length == 0 ? 1f : GearRatio[Math.Clamp(CurrentGear, 0, GearRatio.Length - 1)];

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        if (_body is not null && COM is not null && COM.Entity.Exists()) _body.CenterOfMass = COM.LocalPosition * Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        if (IsServer) Simulate();
        else Follow();
        latestMotorInput = motorInput;
        PlayEngine();
    }

    private void Simulate()
    {
        if (_body is null) return;
        _body.IsKinematic = false;
        var velocity = _body.Velocity.Length();
        Speed = velocity * 3.6f;
        _body.Drag = velocity / 100f;
        EngineRPM = IsEngineStarted ? (Rpm(Wheel_FL) + Rpm(Wheel_FR)) / 2f * Ratio : 0f;
        ShiftGears();
        motorInput = inputAxis.Y;
        _enginePitch = MathF.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 1f, 2f);
        Steer(SteerAngle * inputAxis.X);
        ApplyTorque();
        var brake = inputBrake || !IsEngineStarted ? BrakeTorque : 0f;
        SetBrake(Wheel_RL, brake);
        SetBrake(Wheel_RR, brake);
        SetBrake(Wheel_FL, 0f);
        SetBrake(Wheel_FR, 0f);
        if (skidAudio.Exists()) skidAudio.Enabled = Wheel_RR.Exists() && Wheel_RR.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip;
        inputAxis = Vector2.Zero;
        inputBrake = false;
        audiopitch = _enginePitch;
        steerAngleTemp = Wheel_FL.Exists() ? Wheel_FL.SteerAngle : 0f;
    }

    private void ShiftGears() => CurrentGear = ShiftGear(GearRatio, CurrentGear, EngineRPM, Rpm(Wheel_FL), MinEngineRPM, MaxEngineRPM);

    /// <summary>
    /// The gear after this frame's shift test: at or above <paramref name="maxRpm"/> the lowest gear whose
    /// engine speed at <paramref name="wheelRpm"/> is below it; then, at or below <paramref name="minRpm"/>, the
    /// highest gear whose engine speed is above that. Unchanged when no gear qualifies.
    /// </summary>
    public static int ShiftGear(float[] ratios, int gear, float engineRpm, float wheelRpm, float minRpm, float maxRpm)
    {
        if (engineRpm >= maxRpm)
        {
            for (var i = 0; i < ratios.Length; i++)
                if (wheelRpm * ratios[i] < maxRpm) { gear = i; break; }
        }
        if (engineRpm <= minRpm)
        {
            for (var j = ratios.Length - 1; j >= 0; j--)
                if (wheelRpm * ratios[j] > minRpm) { gear = j; break; }
        }
        return gear;
    }

    private void ApplyTorque()
    {
        if (Speed > maxSpeed || !IsEngineStarted)
        {
            foreach (var w in (ReadOnlySpan<WheelCollider?>)[Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR]) SetTorque(w, 0f);
            return;
        }
        var torque = EngineTorque / Ratio * inputAxis.Y;
        if (Type is MortorType.Rear or MortorType.FourWheel)
        {
            SetTorque(Wheel_RL, torque);
            SetTorque(Wheel_RR, torque);
        }
        if (Type is MortorType.Front or MortorType.FourWheel)
        {
            SetTorque(Wheel_FL, torque);
            SetTorque(Wheel_FR, torque);
        }
    }

    private void Follow()
    {
        _enginePitch = audiopitch;
        Steer(steerAngleTemp);
        if (_body is not null) _body.IsKinematic = true;
    }

    private void PlayEngine()
    {
        if (!engineAudio.Exists()) return;
        engineAudio.Pitch = MathX.Clamp(_enginePitch, 1f, 2f);
        if (IsEngineStarted && !engineAudio.IsPlaying) engineAudio.Play();
        else if (!IsEngineStarted && engineAudio.IsPlaying) engineAudio.Stop();
    }

    private void Steer(float angle)
    {
        if (Wheel_FL.Exists()) Wheel_FL.SteerAngle = angle;
        if (Wheel_FR.Exists()) Wheel_FR.SteerAngle = angle;
    }

    private static float Rpm(WheelCollider? wheel) => wheel.Exists() ? wheel.Rpm : 0f;

    private static void SetTorque(WheelCollider? wheel, float torque)
    {
        if (wheel.Exists()) wheel.MotorTorque = torque;
    }

    private static void SetBrake(WheelCollider? wheel, float torque)
    {
        if (wheel.Exists()) wheel.BrakeTorque = torque;
    }

    private static float SteerLimit(float angle) => MathX.Clamp(angle, -90f, 90f);
}
