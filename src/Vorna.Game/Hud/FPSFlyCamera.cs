using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Game.Core;

namespace Vorna.Game.Hud;

/// <summary>A free-flying inspection camera: movement axes fly it, the mouse turns it, Shift doubles the speed.</summary>
public sealed class FPSFlyCamera : Component
{
    public float Speed = 10;
    /// <summary>Degrees of turn per unit of the mouse axes, from the player's mouse sensitivity (as the character's look).</summary>
    public float sensitivityX => PlayerSettings.Of(World.Prefs).MouseDegreesPerPixel / InputState.MouseAxisPerPixel;
    public float sensitivityY => PlayerSettings.Of(World.Prefs).InvertY ? -sensitivityX : sensitivityX;
    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;
    public float rotationX;
    public float rotationY;
    public float speedmult = 1;

    protected override void OnUpdate()
    {
        var input = World.Input;
        var dt = Time.DeltaTime;
        // The speed factor is the one set last frame, so Shift takes effect from the next frame.
        var step = Speed * speedmult * dt;
        Transform.Position += Transform.Forward * (input.GetAxis("Vertical") * step) + Transform.Right * (input.GetAxis("Horizontal") * step);

        rotationX += input.GetAxis("Mouse X") * sensitivityX;
        rotationY += input.GetAxis("Mouse Y") * sensitivityY;
        speedmult = input.GetKey(Key.LeftShift) ? 2f : 1f;

        if (rotationX >= 360f || rotationX <= -360f) rotationX = 0f;
        rotationX = OrbitCamera.ClampAngle(rotationX, minimumX, maximumX);
        rotationY = OrbitCamera.ClampAngle(rotationY, minimumY, maximumY);
        Transform.LocalRotation = Rotations.Yaw(rotationX) * Rotations.Euler(rotationY, 0f, 0f);
    }
}
