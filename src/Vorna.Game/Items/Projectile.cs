using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>
/// A thrown object that lives <see cref="Duration"/> seconds, then the server removes it everywhere and
/// every peer leaves its own <see cref="Spawn"/> (an explosion) where its copy was. The server flies it;
/// the other peers follow the pose it sends. Quitting the program leaves nothing behind.
/// Replicated after the owner: <see cref="syncPosition"/>.
/// </summary>
public sealed partial class Projectile : DamageBase
{
    private const float FollowRate = 20f;

    /// <summary>Seconds from the start to the end.</summary>
    public float Duration = 3;
    /// <summary>Left where the projectile ends.</summary>
    public Template? Spawn;
    public float timeTemp;
    public bool isQuitting;

    [Replicated(0)]
    private Vector3 _position;

    /// <summary>Where the server's copy is.</summary>
    public Vector3 syncPosition { get => _position; set => SetPosition(value); }

    protected override void OnCreate() => SendInterval = 0.05f;

    protected override void OnStart()
    {
        timeTemp = Time.Time;
        _position = Transform.Position;
        // Only the server's copy falls and bounces; the others glide after it.
        if (!IsServer && GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
    }

    protected override void OnUpdate()
    {
        if (IsServer)
        {
            syncPosition = Transform.Position;
            if (Time.Time - timeTemp >= Duration) OnDead();
            return;
        }
        Transform.Position = Vector3.Lerp(Transform.Position, _position, MathX.Clamp01(FollowRate * Time.DeltaTime));
    }

    /// <summary>Server: removes the projectile from every peer.</summary>
    public void OnDead()
    {
        if (IsServer) World.GetSystem<NetSystem>()?.Destroy(Entity);
    }

    /// <summary>Moves the projectile to a pose and names its owner.</summary>
    public void PositionUpdate(Vector3 position, Quaternion rotation, int id)
    {
        OwnerID = id;
        Transform.SetPositionAndRotation(position, rotation);
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (isQuitting || Spawn is null) return;
        var left = World.Instantiate(Spawn, Transform.Position, Transform.Rotation);
        if (left.GetComponent<DamageBase>() is { } damage)
        {
            damage.OwnerID = OwnerID;
            damage.OwnerTeam = OwnerTeam;
        }
    }
}
