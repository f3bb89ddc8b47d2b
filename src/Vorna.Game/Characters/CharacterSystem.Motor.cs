using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Game.Characters;

public partial class CharacterSystem
{
    private Animator? _animator;

    /// <summary>The movement collider.</summary>
    public CharacterController? controller;

    /// <summary>The walking motor; moves the character only on the peer that drives it.</summary>
    public CharacterMotor? Motor;

    public Animator? animator => _animator.Exists() ? _animator : null;

    protected bool HasAnimator => animator is not null;

    private void FindMovementParts()
    {
        controller = GetComponent<CharacterController>();
        Motor = GetComponent<CharacterMotor>();
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    private void SyncMotor()
    {
        if (!Motor.Exists()) return;
        Motor.MovementIndex = MovementIndex;
        Motor.isEnabled = IsMine || isServerControl;
    }

    private bool MotorDrives => Motor.Exists() && Motor.isEnabled && Motor.IsActiveAndEnabled;

    private Vector3 MotorVelocity => Motor.Exists() ? Motor.Velocity : Vector3.Zero;

    /// <summary>
    /// On the ground for walking animation and steps. A copy whose motor does not run (it follows the
    /// network) has no ground test of its own and counts as on the ground.
    /// </summary>
    public bool OnGround => !MotorDrives || Motor!.grounded;

    /// <summary>Standing on ground, or with no motor to say otherwise.</summary>
    public bool MotorGrounded => !Motor.Exists() || Motor.grounded;

    private Vector3 GroundNormal => Motor.Exists() ? Motor.GroundNormal : Vector3.UnitY;

    /// <summary>Raw world-space movement input for the motor, when it is active and enabled.</summary>
    public void Move(Vector3 direction)
    {
        if (MotorDrives) Motor!.inputMoveDirection = direction;
    }

    /// <summary>Switches the character's movement and view parts on or off; the motor is reset on both.</summary>
    protected void SwitchMovement(bool enable)
    {
        if (GetComponent<PlayerView>() is { } view) view.Enabled = enable;
        if (GetComponent<FPSController>() is { } fps) fps.Enabled = enable;
        if (Motor.Exists())
        {
            Motor.Reset();
            Motor.Enabled = enable;
        }
        if (controller.Exists()) controller.Enabled = enable;
    }

    protected void SetAnimatorInteger(string name, int value) => animator?.SetInteger(name, value);

    protected void SetAnimatorFloat(string name, float value) => animator?.SetFloat(name, value);

    protected void SetAnimatorTrigger(string name) => animator?.SetTrigger(name);
}
