using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;

namespace Vorna.Game.Hud;

/// <summary>
/// The camera shown while the local player's character is dead: it circles slowly above its target
/// (the dead body) or, when there is none, the point where the character was last seen alive, coming in
/// before a wall or roof between it and the target.
/// </summary>
public sealed class SpectreCamera : Component
{
    public Entity? Target;
    public Vector3 LookAt;
    public float Distance = 6;
    public float Height = 3;
    /// <summary>Degrees per second the view circles the target.</summary>
    public float TurnSpeed = 12;
    /// <summary>Sit behind the target, turning as it turns (a living player watched), instead of circling it.</summary>
    public bool Behind;
    /// <summary>How quickly the view behind a target follows its turns (per second).</summary>
    public float FollowRate = 4;

    private Camera? _camera;
    private float _angle;
    private readonly CameraClearance _clearance = new();
    private Entity? _watched;

    private Camera? View => _camera.Exists() ? _camera : _camera = GetComponent<Camera>();

    /// <summary>Whether the spectator view is the one drawn.</summary>
    public bool On
    {
        get => View?.Enabled ?? false;
        set
        {
            if (View is { } cam) cam.Enabled = value;
        }
    }

    public void Follow(Entity body) => Target = body;

    protected override void OnLateUpdate()
    {
        if (!On) return;
        var centre = (Target.Exists() ? Target.Transform.Position : LookAt) + Vector3.UnitY;
        _angle = Behind && Target.Exists()
            ? MathX.LerpAngle(_angle, Target.Transform.EulerAngles.Y, FollowRate * Time.DeltaTime)
            : (_angle + TurnSpeed * Time.DeltaTime) % 360f;
        var wanted = centre + Vector3.Transform(new Vector3(0, Height, -Distance), Rotations.Yaw(_angle));
        if (Target != _watched) _clearance.Reset();
        _watched = Target;
        Transform.Position = _clearance.Place(centre, wanted, Target.Exists() ? Target : Entity, Time.DeltaTime);
        Transform.LookAt(centre);
    }

    /// <summary>The scene's spectator camera, made on first use when the scene has none.</summary>
    public static SpectreCamera Find(World world)
    {
        if (world.FindFirst<SpectreCamera>() is { } found) return found;
        var e = world.CreateEntity("SpectreCamera");
        var cam = e.AddComponent<Camera>();
        cam.Enabled = false;
        return e.AddComponent<SpectreCamera>();
    }
}
