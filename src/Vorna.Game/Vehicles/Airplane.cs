using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Vehicles;

/// <summary>
/// The battle-royale airplane: flies straight and level at <see cref="Speed"/>, drops its crate once when
/// it passes within 20 units of <see cref="dropPos"/> (horizontally), puts every passenger out at
/// <see cref="EjectDistance"/> from its start and removes itself at <see cref="FlyDistance"/>. Every peer
/// flies its own copy; the server decides the drop, the ejection and the removal. As a client's copy flies
/// itself, the server sends its pose once every <see cref="PoseInterval"/> seconds, only to keep the copy on course.
/// </summary>
public sealed class Airplane : Vehicle
{
    /// <summary>Horizontal distance from the drop point at which the crate falls.</summary>
    public const float DropReach = 20f;

    public float FlyDistance = 1000;
    public float EjectDistance = 500;
    /// <summary>Units per second.</summary>
    public float Speed = 20;
    public bool DropSupply;
    /// <summary>The supply crate.</summary>
    public Template? DropObject;
    public Vector3 initialPos;
    /// <summary>Its y is always 0.</summary>
    public Vector3 dropPos;
    public bool dropped;
    public bool ejected;

    /// <summary>Seconds between the poses a client is sent.</summary>
    public const float PoseInterval = 1f;

    /// <summary>Share of the way to where the server's pose puts the plane that a client's copy closes each second.</summary>
    private const float CatchUp = 2f;

    private bool _removed;
    // Client: the last pose from the server and when it came.
    private Vector3 _poseSeen;
    private float _poseSeenAt;

    public void SetDrop(Vector3 position) => dropPos = new Vector3(position.X, 0, position.Z);

    protected override void OnStart()
    {
        initialPos = Transform.Position;
        dropped = false;
        ejected = false;
        base.OnStart();
    }

    protected override void OnUpdate()
    {
        Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
        if (IsServer)
        {
            var position = Transform.Position;
            if (DropSupply && Vector3.Distance(new Vector3(position.X, 0, position.Z), dropPos) <= DropReach) Drop();
            var d = Vector3.Distance(initialPos, position);
            if (d >= EjectDistance && !ejected)
            {
                Log.Info(nameof(Airplane), FormattableString.Invariant($"Passengers out at ({position.X:0}, {position.Y:0}, {position.Z:0})."));
                EjectAllSeat();
                ejected = true;
            }
            if (d >= FlyDistance) Remove();
        }
        if (!_removed) base.OnUpdate();
    }

    protected override float SupersedingIntervalFor(NetConnection connection) => PoseInterval;

    /// <summary>
    /// Client: the copy flies on by itself and is drawn towards where the server's last pose, flown on at the
    /// plane's speed since it came, puts it now: it glides between poses instead of stopping at each one.
    /// </summary>
    protected override void FollowServerPose()
    {
        if (positionSync != _poseSeen)
        {
            _poseSeen = positionSync;
            _poseSeenAt = Time.Time;
        }
        var there = positionSync + Transform.Forward * (Speed * (Time.Time - _poseSeenAt));
        var share = MathF.Min(1f, CatchUp * Time.DeltaTime);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, there, share), Quaternion.Slerp(Transform.Rotation, rotationSync, share));
    }

    [ToServer]
    public void CmdDrop() => Drop();

    [ToServer]
    public void CmdRemove() => Remove();

    [ToClients]
    public void RpcRemove() => World.Destroy(Entity);

    private void Drop()
    {
        if (dropped) return;
        Vorna.gameNetwork?.RequestSpawnObject(DropObject, Transform.Position, Quaternion.Identity);
        dropped = true;
    }

    private void Remove()
    {
        if (_removed) return;
        _removed = true;
        if (World.GetSystem<NetSystem>() is { IsServerActive: true } net) net.Destroy(Entity);
        else World.Destroy(Entity);
    }
}
