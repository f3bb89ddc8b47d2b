using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>
/// The character's view camera, tilted by the first-person controller. In first person it sits at the
/// eyes (moved forward by the gun offset while zoomed); in third person it backs off behind the head and
/// over the shoulder on the side of <see cref="ThirdViewInvert"/>, stopping short of a wall or roof between
/// it and the head. <see cref="RayPointer"/> is where interaction and shot rays start.
/// </summary>
public sealed class FPSCamera : Component
{
    public Camera? MainCamera;
    public Entity? RayPointer;
    public Vector3 aimOffset;
    public bool zooming;

    /// <summary>+1 looks over the right shoulder in third person, -1 over the left.</summary>
    public int ThirdViewInvert = 1;

    /// <summary>Camera position behind the eyes in third person (x is the shoulder side), metres.</summary>
    public Vector3 ThirdViewOffset = new(0.55f, 0.25f, -2.6f);

    public PlayerViewType View = PlayerViewType.FirstVeiw;

    /// <summary>The vehicle the character sits in: in third person the camera chases it instead of the shoulder.</summary>
    public Transform? ChaseAnchor;

    /// <summary>Chase camera position in the vehicle's heading frame, metres.</summary>
    public Vector3 ChaseOffset = new(0, 3.4f, -8.5f);

    private readonly CameraClearance _clearance = new();

    /// <summary>Metres from the head within which the third-person camera would see the inside of its own body.</summary>
    public const float NearHeadDistance = 0.7f;

    /// <summary>The third-person camera is pulled in so close to the head (a wall at the back) that the own body must hide.</summary>
    public bool NearHead { get; private set; }

    protected override void OnLateUpdate()
    {
        if (!MainCamera.Exists()) return;
        if (View == PlayerViewType.ThirdView && ChaseAnchor is { } anchor && anchor.Entity.Exists())
        {
            Chase(anchor);
            return;
        }
        MainCamera.Transform.LocalRotation = Quaternion.Identity;
        NearHead = false;
        if (View != PlayerViewType.ThirdView)
        {
            _clearance.Reset();
            MainCamera.Transform.LocalPosition = zooming ? aimOffset : Vector3.Zero;
            return;
        }
        var offset = new Vector3(ThirdViewOffset.X * ThirdViewInvert, ThirdViewOffset.Y, ThirdViewOffset.Z);
        MainCamera.Transform.LocalPosition = offset;
        // Only the camera drawn looks for walls behind the head: the other characters' rigs stay dark.
        if (!MainCamera.Enabled) return;
        var placed = _clearance.Place(Transform.Position, MainCamera.Transform.Position, Entity, Time.DeltaTime);
        MainCamera.Transform.Position = placed;
        NearHead = Vector3.Distance(placed, Transform.Position) < NearHeadDistance;
    }

    // Heading only: the view stays level while the vehicle pitches and rolls over bumps.
    private void Chase(Transform anchor)
    {
        var forward = anchor.Forward;
        var heading = Rotations.Yaw(MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg);
        var eye = anchor.Position + Vector3.Transform(ChaseOffset, heading);
        var target = anchor.Position + Vector3.Transform(new Vector3(0, 1.2f, 3f), heading);
        // Pulled in before a tree or a wall, so the vehicle stays in sight.
        var pivot = anchor.Position + Vector3.UnitY * 1.5f;
        var back = eye - pivot;
        foreach (var hit in Physics.RaycastAll(pivot, back, back.Length()))
        {
            if (hit.Entity is not { } e || e.Root == anchor.Entity.Root) continue;
            eye = pivot + Vector3.Normalize(back) * MathF.Max(0.5f, hit.Distance - 0.3f);
            break;
        }
        MainCamera!.Transform.SetPositionAndRotation(eye, Rotations.LookRotation(target - eye));
    }
}
