using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// Walks a character with the <see cref="CharacterController"/> on its entity: takes a world-space move
/// vector (<see cref="inputMoveDirection"/>, metres per second) and a jump flag, applies gravity, jumps
/// only from the ground, and reports <see cref="grounded"/>, <see cref="Velocity"/> and
/// <see cref="GroundNormal"/>. Moves in the per-frame phase. <see cref="MovementIndex"/> picks the
/// capsule shape from <see cref="MotorPreset"/>. Field names in lower case are the game's own.
/// </summary>
public sealed class CharacterMotor : Component
{
    private Vector3 _velocity;
    private int _appliedPreset = -1;
    private CharacterController? _controller;

    /// <summary>The motor moves the character; when false it holds still and ignores input and gravity.</summary>
    public bool isEnabled = true;

    /// <summary>Body state; selects the capsule shape from <see cref="MotorPreset"/>.</summary>
    public int MovementIndex;

    /// <summary>Desired horizontal velocity in world space, metres per second (the vertical part is ignored).</summary>
    public Vector3 inputMoveDirection;

    /// <summary>Jump while this is set and the character stands on the ground.</summary>
    public bool inputJump;

    /// <summary>On walkable ground after the last move.</summary>
    public bool grounded;

    /// <summary>Multiplier of the move input (a speed boost easing back to 1).</summary>
    public float boostMults = 1f;

    /// <summary>Set each frame by a climber that moves the character itself: gravity is suspended for the frame.</summary>
    public bool climb;

    /// <summary>Capsule shapes by body state; an index without a preset keeps the current shape.</summary>
    public MotorPreset[] MotorPreset = [new MotorPreset()];

    /// <summary>Metres per second squared downwards.</summary>
    public float Gravity = 20f;

    /// <summary>Fastest fall in metres per second.</summary>
    public float MaxFallSpeed = 40f;

    /// <summary>Height of a jump from flat ground, metres.</summary>
    public float JumpHeight = 1.1f;

    /// <summary>How fast horizontal velocity reaches the input on the ground and in the air (m/s²).</summary>
    public float GroundAcceleration = 60f;
    public float AirAcceleration = 10f;

    /// <summary>Velocity of the last move, metres per second (horizontal as travelled, vertical as simulated).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Normal of the ground under the character; zero in the air.</summary>
    public Vector3 GroundNormal { get; private set; }

    /// <summary>True from a jump until the character lands.</summary>
    public bool Jumping { get; private set; }

    /// <summary>The movement collider, found on the entity.</summary>
    public CharacterController? Controller => _controller.Exists() ? _controller : _controller = GetComponent<CharacterController>();

    /// <summary>The preset of the current body state, or none.</summary>
    public MotorPreset? CurrentPreset =>
        MovementIndex >= 0 && MovementIndex < MotorPreset.Length ? MotorPreset[MovementIndex] : null;

    /// <summary>Stops all motion and clears the input, the ground and the jump.</summary>
    public void Reset()
    {
        _velocity = Vector3.Zero;
        inputMoveDirection = Vector3.Zero;
        inputJump = false;
        grounded = false;
        climb = false;
        Jumping = false;
        GroundNormal = Vector3.Zero;
        Controller?.ResetState();
    }

    /// <summary>Sets the velocity directly (a push, a launch); gravity and input act on from there.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        if (!MathX.IsFinite(velocity)) return;
        _velocity = velocity;
        if (velocity.Y > 0f) grounded = false;
    }

    protected internal override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One move of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        var controller = Controller;
        if (!isEnabled || dt <= 0f || controller is null || !controller.IsActiveAndEnabled) return;
        ApplyPreset(controller);

        var desired = new Vector3(inputMoveDirection.X, 0f, inputMoveDirection.Z) * boostMults;
        if (!MathX.IsFinite(desired)) desired = Vector3.Zero;
        var horizontal = new Vector3(_velocity.X, 0f, _velocity.Z);
        var accel = (grounded ? GroundAcceleration : AirAcceleration) * dt;
        var delta = desired - horizontal;
        horizontal += delta.Length() <= accel ? delta : Vector3.Normalize(delta) * accel;

        var vy = _velocity.Y;
        if (climb)
        {
            vy = 0f;
        }
        else if (grounded && inputJump && !Jumping)
        {
            vy = MathF.Sqrt(2f * Gravity * MathF.Max(0f, JumpHeight));
            Jumping = true;
            grounded = false;
        }
        else if (grounded && vy <= 0f)
        {
            vy = 0f;
        }
        var vyEnd = climb || (grounded && vy <= 0f) ? vy : MathF.Max(vy - Gravity * dt, -MaxFallSpeed);
        // Average of the start and end speeds: a jump peaks at JumpHeight whatever the frame time.
        var step = new Vector3(horizontal.X * dt, (vy + vyEnd) * 0.5f * dt, horizontal.Z * dt);
        vy = vyEnd;
        var snap = grounded && vy <= 0f && !climb ? controller.StepOffset + horizontal.Length() * dt : 0f;
        var flags = controller.Move(step, snap);

        grounded = controller.IsGrounded;
        GroundNormal = controller.GroundNormal;
        if ((flags & CollisionFlags.Above) != 0 && vy > 0f) vy = 0f;
        if (grounded)
        {
            if (vy < 0f) vy = 0f;
            if (vy <= 0f) Jumping = false;
        }
        var travelled = controller.Velocity;
        // Walls take away the blocked part of the horizontal speed; the rest carries on.
        var actual = new Vector3(travelled.X, 0f, travelled.Z);
        if (actual.LengthSquared() < horizontal.LengthSquared()) horizontal = actual;
        _velocity = new Vector3(horizontal.X, vy, horizontal.Z);
        climb = false;
    }

    private void ApplyPreset(CharacterController controller)
    {
        if (MovementIndex == _appliedPreset) return;
        _appliedPreset = MovementIndex;
        var p = CurrentPreset;
        if (p is null) return;
        controller.Center = p.Center;
        controller.Height = p.Height;
        controller.Radius = p.Redius;
    }

    protected internal override void OnDisable() => Reset();
}
