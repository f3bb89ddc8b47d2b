using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Hud;

/// <summary>
/// The free orbit view: turns around <see cref="Target"/> at <see cref="distance"/> by aim input.
/// <see cref="y"/> is the elevation, positive looking down on the target (so 80 is nearly overhead and
/// -20 a little from below); <see cref="x"/> is the yaw. A wall or roof between the target and that place
/// brings the camera in.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Entity? Target;
    public float distance = 5;
    public float xSpeed = 120;
    public float ySpeed = 120;
    public float yMinLimit = -20;
    public float yMaxLimit = 80;
    public float distanceMin = 0.5f;
    public float distanceMax = 15;
    public float x;
    public float y;

    private const float SweepHeight = 1.2f;
    private readonly CameraClearance _clearance = new();
    private Entity? _orbited;

    protected override void OnStart()
    {
        var euler = Transform.EulerAngles;
        x = euler.Y;
        y = -euler.X;
    }

    /// <summary>Turns the orbit by one frame's aim input; the horizontal turn grows with the distance.</summary>
    public void Aim(Vector2 direction)
    {
        x += direction.X * xSpeed * distance * 0.02f;
        y -= direction.Y * ySpeed * 0.02f;
    }

    protected override void OnLateUpdate()
    {
        if (!Target.Exists()) return;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = Rotations.Euler(-y, x, 0f);
        Transform.Rotation = rotation;
        var wanted = Target.Transform.Position + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        if (Target != _orbited) _clearance.Reset();
        _orbited = Target;
        // Swept from the chest, not the feet on the ground, and through the seat's vehicle the target rides in.
        Transform.Position = _clearance.Place(Target.Transform.Position + Vector3.UnitY * SweepHeight, wanted, Target, Time.DeltaTime);
    }

    /// <summary>Folds one turn off an angle beyond ±360, then clamps it into [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
