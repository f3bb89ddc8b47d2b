using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;
using Vorna.Game.Hud;

namespace Vorna.Game.Characters;

/// <summary>
/// The character's camera rig: the first-person camera (<see cref="FPSCamera"/>, also used for third
/// person) and the free orbit camera. Only the local player's own rig has a live camera; other
/// characters' rigs stay dark. In first person the own body is hidden and the first-person arms shown; in
/// third person the body hides too while a wall at the back holds the camera at the head.
/// </summary>
public sealed class PlayerView : Component
{
    public FPSCamera? FPSCamera;
    public OrbitCamera? FreeCamera;
    public PlayerViewType View = PlayerViewType.FirstVeiw;

    /// <summary>Orbit distance used while the free view is forced (sky-diving, seats).</summary>
    public float OrbitDistance = 5;

    /// <summary>The third-person body, hidden from its own first-person camera.</summary>
    public Entity? Body;

    /// <summary>First-person arms, shown only in the own first-person view.</summary>
    public Entity? Arms;

    /// <summary>Whether the first-person camera may show (<see cref="FPSController.HideGun"/> clears it).</summary>
    public bool ViewCameraShown = true;

    /// <summary>Share of the gap to the body state's camera height closed per second (crouching lowers the eyes).</summary>
    public float CameraHeightRate = 12;

    private CharacterSystem? _character;
    private bool _bodyHidden;
    private bool _bodyStale;
    private bool _wasFirst;

    public OrbitCamera? freeCamera => FreeCamera;

    protected override void OnStart() => _character = GetComponent<CharacterSystem>();

    // Coming back from death every renderer was switched on again: hide the body anew.
    protected override void OnEnable() => _bodyHidden = false;

    /// <summary>Something was put on the body (a helmet, a vest): hide it anew in the own first-person view.</summary>
    public void BodyChanged() => _bodyStale = true;

    protected override void OnLateUpdate()
    {
        var mine = _character.Exists() && _character.IsMine && _character.IsAlive;
        var first = mine && View == PlayerViewType.FirstVeiw;
        if (FPSCamera.Exists())
        {
            FPSCamera.View = View;
            if (FPSCamera.MainCamera.Exists())
                FPSCamera.MainCamera.Enabled = ViewCameraShown && mine && View is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView;
            FollowBodyHeight(FPSCamera.Transform);
        }
        if (FreeCamera.Exists())
        {
            var free = mine && View == PlayerViewType.FreeView;
            if (free && !FreeCamera.Target.Exists()) FreeCamera.Target = Entity;
            if (free) FreeCamera.distance = OrbitDistance;
            FreeCamera.Enabled = free;
            if (FreeCamera.GetComponent<Camera>() is { } cam) cam.Enabled = free;
        }
        // Renderers only: the body's hit boxes must stay for the server's shots.
        var hidden = first || (mine && View == PlayerViewType.ThirdView && FPSCamera.Exists() && FPSCamera.NearHead);
        if (Body.Exists() && (hidden != _bodyHidden || (_bodyStale && hidden)))
        {
            _bodyHidden = hidden;
            foreach (var r in Body.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = !hidden;
        }
        _bodyStale = false;
        if (Arms.Exists()) Arms.SetActive(first);
        // Back to third person every worn model shows again; the inventory hides what is held in the hands.
        if (first != _wasFirst && !first) SendMessage(MessageNames.OnViewChanged);
        _wasFirst = first;
    }

    private void FollowBodyHeight(Transform rig)
    {
        if (_character?.Motor?.CurrentPreset is not { } shape) return;
        var step = MathX.Clamp01(CameraHeightRate * Time.DeltaTime);
        rig.LocalPosition = Vector3.Lerp(rig.LocalPosition, shape.FPSCamOffset, step);
    }
}
