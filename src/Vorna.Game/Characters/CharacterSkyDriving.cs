using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// The jump from the airplane: free fall, the parachute opened by the player or after
/// <see cref="TimeReleaseParachute"/> seconds, the slower descent applied on the owner's device, and the
/// landing no earlier than 2 s after the jump. The server decides the jump, the automatic opening and the
/// landing; clients follow two client calls and the replicated <see cref="Released"/>. The owner reports
/// its own landing, since only its device runs the character's motor.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public sealed partial class CharacterSkyDriving : NetBehaviour
{
    /// <summary>Body state while sky-diving.</summary>
    public const byte SkyDivingState = 2;
    /// <summary>A jump counts as landed only this long after it began, seconds.</summary>
    public const float LandingAfter = 2f;
    private const float LandRequestInterval = 0.25f;

    [Replicated(0)]
    private bool _released;

    private float _landRequested = float.NegativeInfinity;

    /// <summary>The parachute model, shown exactly while <see cref="Released"/>.</summary>
    public Entity? Parachute;
    public CharacterSystem? character;
    public PlayerView? view;
    /// <summary>Upward displacement per second on the owner's device while the parachute is open.</summary>
    public float UpForce = 10;
    /// <summary>Orbit camera distance while falling.</summary>
    public float ViewDistance = 10;
    public bool isJumpped;
    public bool isGrounded;
    /// <summary>The motor's on-the-ground flag, copied every frame.</summary>
    public bool IsGrounded;
    public float timeTmp;
    public float TimeReleaseParachute = 5;
    public float timeReleaseTmp;

    /// <summary>The parachute is open.</summary>
    public bool Released { get => _released; set => SetReleased(value); }

    protected override void OnCreate()
    {
        view = GetComponent<PlayerView>();
        character = GetComponent<CharacterSystem>();
    }

    protected override void OnStart()
    {
        isJumpped = false;
        isGrounded = false;
    }

    /// <summary>"OnOutOfVehicle" from the driver leaving a vehicle, on the server.</summary>
    [Message]
    public void OnOutOfVehicle(bool needparachute)
    {
        if (needparachute && IsServer) Jump();
    }

    /// <summary>
    /// The owner asks to jump. Only a passenger of a vehicle that needs a parachute may: it leaves the
    /// vehicle, which starts the jump; anywhere else the request would be a free sky-diving state on foot.
    /// </summary>
    [ToServer]
    public void CmdJumpOutThePlane()
    {
        if (GetComponent<CharacterDriver>() is { CurrentVehicle.NeedParachute: true } driver) driver.OutVehicle();
        else Log.Warn(nameof(CharacterSkyDriving), $"Jump request from {character?.UserID} refused: not aboard an airplane.");
    }

    private void Jump()
    {
        if (isJumpped) return;
        character?.ChangeState(SkyDivingState);
        CallToClients(nameof(RpcJumpOutThePlane));
        timeTmp = Time.Time;
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Time.Time;
    }

    [ToClients]
    public void RpcJumpOutThePlane()
    {
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Time.Time;
        if (!view.Exists()) return;
        view.View = PlayerViewType.FreeView;
        view.OrbitDistance = ViewDistance;
    }

    /// <summary>Opens the parachute after the jump, once, before the landing.</summary>
    public void ReleaseParachute()
    {
        if (Released || !isJumpped || isGrounded) return;
        if (IsServer) OpenOnServer();
        else CallToServer(nameof(CmdReleaseParachute));
        character?.ChangeState(0);
        _released = true;
    }

    [ToServer]
    public void CmdReleaseParachute()
    {
        if (!Released && isJumpped && !isGrounded) OpenOnServer();
    }

    private void OpenOnServer()
    {
        Released = true;
        if (character.Exists()) character.MovementIndex = 0;
    }

    /// <summary>The owner's report that its character touched ground; counted from 2 s after the jump.</summary>
    [ToServer]
    public void CmdLanded()
    {
        if (isJumpped && !isGrounded && Time.Time - timeTmp > LandingAfter) Land();
    }

    private void Land()
    {
        if (character.Exists()) Log.Info(nameof(CharacterSkyDriving), $"{character.UserName} landed.");
        isGrounded = true;
        // Cleared here as well as by the call: a peer that joins later must not see an open parachute.
        Released = false;
        character?.ChangeState(0);
        CallToClients(nameof(RpcLanded));
    }

    [ToClients]
    public void RpcLanded()
    {
        isGrounded = true;
        _released = false;
        if (view.Exists() && view.View == PlayerViewType.FreeView) view.View = PlayerViewType.FirstVeiw;
    }

    protected override void OnUpdate()
    {
        if (!character.Exists() || character.Motor is not { } motor || !motor.Exists()) return;
        var now = Time.Time;
        IsGrounded = motor.grounded;
        if (Parachute.Exists() && Parachute.ActiveSelf != Released) Parachute.SetActive(Released);
        var falling = isJumpped && !isGrounded;
        if (!IsServer && falling && view.Exists()) view.OrbitDistance = ViewDistance;
        if (IsServer && falling)
        {
            if (now - timeTmp > LandingAfter && IsGrounded && motor.isEnabled) Land();
            else if (!Released && now - timeReleaseTmp >= TimeReleaseParachute) ReleaseParachute();
        }
        else if (falling && character.IsMine && IsGrounded && now - timeReleaseTmp > LandingAfter && now - _landRequested > LandRequestInterval)
        {
            _landRequested = now;
            CallToServer(nameof(CmdLanded));
        }
        if (Released && character.IsMine && motor.Controller is { } controller)
            controller.Move(Vector3.UnitY * (UpForce * Time.DeltaTime));
    }
}
