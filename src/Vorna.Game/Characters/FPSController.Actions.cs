using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Core;

namespace Vorna.Game.Characters;

public sealed partial class FPSController
{
    private const float InteractDistance = 3f;

    /// <summary>
    /// Seated: drives with (x, z) as steering and throttle and <paramref name="jump"/> as the brake (only the
    /// driver's seat steers). Walking: moves along <paramref name="direction"/> (x sideways, z forward) and jumps.
    /// </summary>
    public void MoveCommand(Vector3 direction, bool jump)
    {
        if (IsSeated)
        {
            Driver!.Drive(new Vector2(direction.X, direction.Z), jump);
            return;
        }
        Move(direction);
        Jump(jump);
    }

    /// <summary>
    /// The movement step: the input's length is squared (gentle stick pushes walk slowly), then it is
    /// turned by the view's yaw and handed to the character's speed rules. In the free view the body first
    /// turns to face the way the orbit camera looks.
    /// </summary>
    public void Move(Vector3 direction)
    {
        inputDirection = direction;
        var length = direction.Length();
        if (length > 0f)
        {
            var m = MathF.Min(1f, length);
            direction = direction / length * (m * m);
        }
        if (!character.Exists()) return;
        if (PlayerView.Exists() && PlayerView.View == PlayerViewType.FreeView && PlayerView.FreeCamera.Exists())
        {
            var look = PlayerView.FreeCamera.Transform.Forward;
            if (new Vector2(look.X, look.Z).LengthSquared() > 1e-6f)
            {
                var yaw = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
                rotationX = rotationXtemp = MathX.WrapAngle(yaw - Rotations.ToEuler(originalRotation).Y);
                Transform.LocalRotation = originalRotation * Rotations.Yaw(rotationX);
            }
        }
        var heading = Rig is { } rig ? rig.Transform.EulerAngles.Y : Transform.EulerAngles.Y;
        character.MoveTo(Vector3.Transform(direction, Rotations.Yaw(heading)));
    }

    public void Sprint(bool sprint)
    {
        if (character.Exists()) character.Sprint = sprint;
    }

    public void Jump(bool jump)
    {
        if (motor.Exists()) motor.inputJump = jump;
        if (jump && character.Exists()) character.Jump();
    }

    /// <summary>First or third person: this frame's look input. Free view: turns the orbit camera around this character.</summary>
    public void Aim(Vector2 direction)
    {
        if (!PlayerView.Exists() || PlayerView.View is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView)
        {
            mouseDirection = direction;
            return;
        }
        if (PlayerView.FreeCamera is { } orbit && orbit.Exists() && orbit.Enabled)
        {
            orbit.Aim(direction);
            orbit.Target = Entity;
        }
    }

    public void SwithView()
    {
        if (!PlayerView.Exists()) return;
        PlayerView.View = PlayerView.View switch
        {
            PlayerViewType.FirstVeiw => PlayerViewType.ThirdView,
            PlayerViewType.ThirdView => PlayerViewType.FirstVeiw,
            var other => other,
        };
    }

    public void SwithSideView()
    {
        if (Rig is { } rig) rig.ThirdViewInvert = -rig.ThirdViewInvert;
    }

    public void Sit() => character?.Sit();

    public void Reload()
    {
        if (character.Exists()) character.Reload();
    }

    /// <summary>The primary trigger of the held first-person item: held or released.</summary>
    public void Trigger1(bool fire) => ToItem(fire ? MessageNames.Trigger : MessageNames.OnTriggerRelease);

    /// <summary>The secondary action of the held first-person item (scope): pressed or released.</summary>
    public void Trigger2(bool fire) => ToItem(fire ? MessageNames.Trigger2 : MessageNames.OnTrigger2Release);

    // The held item lives under the view camera; it answers by message so that no item type is needed here.
    private void ToItem(string message)
    {
        if (Rig is { } rig) rig.Entity.BroadcastMessage(message);
    }

    /// <summary>Interaction ray, 3 m from the ray pointer: the server picks up what it hits, and this peer is told locally.</summary>
    public void Interactive()
    {
        if (!character.Exists() || RayStart() is not { } ray) return;
        character.Interact(ray.Origin, ray.Direction);
        foreach (var hit in Physics.RaycastAll(ray.Origin, ray.Direction, InteractDistance))
            hit.Entity?.SendMessage(MessageNames.PickupLocal, character);
    }

    /// <summary>Information ray, 3 m: everything hit shows its hint.</summary>
    public void Checking()
    {
        if (RayStart() is not { } ray) return;
        foreach (var hit in Physics.RaycastAll(ray.Origin, ray.Direction, InteractDistance))
            hit.Entity?.SendMessage(MessageNames.GetInfo);
    }

    private (Vector3 Origin, Vector3 Direction)? RayStart()
    {
        var pointer = Rig is { RayPointer: { } p } && p.Exists() ? p.Transform : Rig?.Transform;
        return pointer is null ? null : (pointer.Position, pointer.Forward);
    }

    /// <summary>Glides the field of view to <paramref name="zoom"/> degrees and toggles zooming.</summary>
    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    /// <summary>As <see cref="Zoom(float)"/>, with the gun offset used while zoomed; zooming off clears it.</summary>
    public void Zoom(float zoom, Vector3 offset)
    {
        fovTarget = zoom;
        aimPosition = offset;
        zooming = !zooming;
        if (!zooming) aimPosition = Vector3.Zero;
    }

    /// <summary>Recoil of yaw (x) and pitch (y) in degrees; it dies away by a twentieth a frame.</summary>
    public void Kick(Vector2 power) => kickPower = power;

    public void Stun(float val) => kickPower.Y = val;

    public void Boost(float mult)
    {
        if (motor.Exists()) motor.boostMults = mult;
    }

    /// <summary>Lifts the character at <paramref name="speed"/> m/s for this frame, gravity suspended.</summary>
    public void Climb(float speed)
    {
        if (!motor.Exists()) return;
        motor.climb = true;
        if (motor.Controller is { } c) c.Move(new Vector3(0, speed * Time.DeltaTime, 0));
    }

    /// <summary>Shows or hides the first-person camera until the next call; the view rig honours it every frame.</summary>
    public void HideGun(bool visible)
    {
        if (Rig?.MainCamera is not { } cam || !cam.Exists()) return;
        PlayerView!.ViewCameraShown = visible;
        cam.Enabled = visible;
    }

    /// <summary>The exit action: opens the parachute while falling, or asks the server to leave the vehicle.</summary>
    public void OutVehicle()
    {
        if (SkyDrive.Exists()) SkyDrive.ReleaseParachute();
        if (IsSeated) Driver!.OutVehicle();
    }

    /// <summary>Clears the look: a seated passenger faces the seat's way.</summary>
    public void FixedRotation()
    {
        mouseDirection = Vector2.Zero;
        rotationX = rotationY = rotationXtemp = rotationYtemp = 0f;
    }
}
