using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Physics;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// The local player's controller: the operations input calls (movement, look, view switches, actions)
/// and the look step that turns the body about the vertical and tilts the camera, with sensitivity,
/// damping, body-state pitch limits, recoil and zoom. It looks only on the device that owns the
/// character and only while the pointer is locked or touch controls are in use.
/// </summary>
public sealed partial class FPSController : Component
{
    public CharacterSystem? character;
    public CharacterMotor? motor;
    public Vector3 inputDirection;
    /// <summary>Look input of this frame: x turns (yaw), y tilts (pitch).</summary>
    public Vector2 mouseDirection;
    public PlayerView? PlayerView;
    public float sensitivityXMult = 1;
    public float sensitivityYMult = 1;
    /// <summary>
    /// Degrees of turn per unit of look input: from the player's mouse sensitivity, or the touch look's own gain
    /// with touch controls (their input is already scaled by <see cref="MobileController.AimSensitivity"/>);
    /// y is negative with the vertical inverted.
    /// </summary>
    public float sensitivityX => MouseLock.IsMobileControl ? TouchDegreesPerUnit : Settings.MouseDegreesPerPixel / InputState.MouseAxisPerPixel;
    public float sensitivityY => Settings.InvertY ? -sensitivityX : sensitivityX;
    public float DampingSpeed = 300;
    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    /// <summary>Recoil offset of yaw (x) and pitch (y), degrees.</summary>
    public Vector2 kickPower;
    public float fovTemp = 40;
    public float fovTarget = 60;
    public Vector3 aimPosition;
    public bool zooming;
    public CharacterDriver? Driver;
    public CharacterSkyDriving? SkyDrive;
    public float climbDirection;

    /// <summary>Degrees per unit of touch look input: 1.5° per reference pixel of drag at the default aim sensitivity.</summary>
    public const float TouchDegreesPerUnit = 15f;

    private Quaternion _cameraRotation = Quaternion.Identity;

    private PlayerSettings Settings => PlayerSettings.Of(World.Prefs);

    private FPSCamera? Rig => PlayerView.Exists() && PlayerView.FPSCamera.Exists() ? PlayerView.FPSCamera : null;

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        Driver = GetComponent<CharacterDriver>();
        SkyDrive = GetComponent<CharacterSkyDriving>();
        PlayerView = GetComponent<PlayerView>();
        motor = GetComponent<CharacterMotor>();
        originalRotation = Transform.LocalRotation;
        if (Rig is { } r) _cameraRotation = r.Transform.LocalRotation;
        fovTemp = fovTarget = Settings.FieldOfView;
    }

    protected override void OnUpdate()
    {
        if (!MouseLock.MouseLocked && !MouseLock.IsMobileControl) return;
        if (!character.Exists() || !character.IsMine) return;
        if (IsSeated)
        {
            // Seat keeping clears the look every frame: the body faces the seat's way and the view looks straight out.
            if (Rig is { } r) r.Transform.LocalRotation = _cameraRotation;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        Look(Time.DeltaTime);
    }

    /// <summary>One frame of the look step, for a controller allowed to look.</summary>
    internal void Look(float dt)
    {
        fovTemp = Settings.FieldOfView;
        var factor = zooming ? fovTarget / fovTemp : 1f;
        if (!zooming) fovTarget = fovTemp;
        sensitivityXMult = sensitivityYMult = factor;

        var rig = Rig;
        if (rig?.MainCamera is { } cam && cam.Exists()) cam.FieldOfView = (cam.FieldOfView + fovTarget) * 0.5f;
        if (rig is not null)
        {
            rig.aimOffset = aimPosition;
            rig.zooming = zooming;
        }
        if (motor.Exists()) motor.boostMults += (1f - motor.boostMults) * dt;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;
        kickPower -= kickPower / 20f;
        rotationX = MathX.Lerp(rotationX, rotationXtemp, DampingSpeed * dt);
        rotationY = MathX.Lerp(rotationY, rotationYtemp, DampingSpeed * dt);
        if (rotationX >= 360f || rotationX <= -360f) rotationX = rotationXtemp = 0f;

        if (character.Exists() && character.CurrentBodyState is { } state)
        {
            maximumY = state.FPSCameraMaxY;
            minimumY = state.FPSCameraMinY;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Rotations.Yaw(rotationX + kickPower.X);
        var pitch = Rotations.Euler(rotationY + kickPower.Y, 0f, 0f);
        if (rig is not null)
        {
            // The camera keeps its own resting rotation: it is a child of the body that has just turned.
            rig.Transform.LocalRotation = _cameraRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else
        {
            Transform.LocalRotation = originalRotation * yaw * pitch;
        }
    }

    private bool IsSeated => Driver.Exists() && Driver.DrivingSeat.Exists();

    /// <summary>Folds one turn off an angle beyond ±360, then clamps it into [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max) => OrbitCamera.ClampAngle(angle, min, max);
}
