using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// Poses the procedural humanoid from the character's animator parameters: a walk cycle whose stride
/// follows "Velocity" and leans with "SideVelocity", a crouch and a sky-diving spread from "BodyState",
/// tucked legs after "Jump" and an arm kick after "Shoot".
/// </summary>
public sealed class HumanoidPose : Component
{
    private const float StrideRate = 2.4f;
    private const float LegSwing = 38f;
    private const float ArmSwing = 28f;
    private const float CrouchDrop = 0.4f;
    private const float TuckTime = 0.45f;
    private const float ShootTime = 0.15f;

    public HumanoidBody.Parts? Parts;
    private Animator? _animator;
    private Vector3 _hipsRest;
    private float _phase;
    private float _tuck;
    private float _shoot;
    private float _crouch;
    private float _dive;

    /// <summary>Walking speed in metres per second read back from the animation magnitude.</summary>
    public float Speed { get; private set; }

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        if (Parts is not null) _hipsRest = Parts.Hips.Transform.LocalPosition;
    }

    protected override void OnLateUpdate()
    {
        if (Parts is null || !_animator.Exists()) return;
        var dt = Time.DeltaTime;
        var magnitude = _animator.GetFloat("Velocity");
        // Forward magnitude is speed squared (see the walk values); backwards and sideways it is the speed.
        Speed = magnitude > 1f ? MathF.Sqrt(magnitude) : MathF.Abs(magnitude);
        var backwards = magnitude < 0f ? -1f : 1f;
        _phase = (_phase + Speed * StrideRate * dt * backwards) % MathF.Tau;
        var amount = MathX.Clamp01(Speed / 3f);

        if (_animator.GetTrigger("Jump")) { _tuck = TuckTime; _animator.ResetTrigger("Jump"); }
        if (_animator.GetTrigger("Shoot")) { _shoot = ShootTime; _animator.ResetTrigger("Shoot"); }
        _tuck = MathF.Max(0f, _tuck - dt);
        _shoot = MathF.Max(0f, _shoot - dt);

        var state = _animator.GetInteger("BodyState");
        _crouch = MathX.MoveTowards(_crouch, state == 1 ? 1f : 0f, dt * 5f);
        _dive = MathX.MoveTowards(_dive, state == 2 ? 1f : 0f, dt * 3f);

        var swing = MathF.Sin(_phase) * amount;
        var tuck = _tuck > 0f ? MathF.Sin(_tuck / TuckTime * MathF.PI) : 0f;
        var legBend = 70f * _crouch + 60f * tuck;
        Parts.LegL.Transform.LocalRotation = Rotations.Euler(swing * LegSwing + legBend * 0.5f - 15f * _dive, 0, -20f * _dive);
        Parts.LegR.Transform.LocalRotation = Rotations.Euler(-swing * LegSwing + legBend * 0.5f - 15f * _dive, 0, 20f * _dive);

        var kick = _shoot > 0f ? 25f * (_shoot / ShootTime) : 0f;
        Parts.ArmL.Transform.LocalRotation = Rotations.Euler(-swing * ArmSwing + 20f * _crouch + kick, 0, -100f * _dive - 6f);
        Parts.ArmR.Transform.LocalRotation = Rotations.Euler(swing * ArmSwing + 20f * _crouch + kick, 0, 100f * _dive + 6f);

        var lean = MathX.Clamp(_animator.GetFloat("SideVelocity") * 2f, -10f, 10f);
        Parts.Torso.Transform.LocalRotation = Rotations.Euler(-15f * _crouch - 4f * amount, 0, -lean);
        Parts.Hips.Transform.LocalPosition = _hipsRest - new Vector3(0, CrouchDrop * _crouch + MathF.Abs(swing) * 0.03f, 0);
        Parts.Root.Transform.LocalRotation = Rotations.Euler(-80f * _dive, 0, 0);
    }
}
