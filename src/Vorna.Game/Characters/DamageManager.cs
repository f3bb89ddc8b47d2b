using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>
/// Networked health of anything that can be hurt and killed. Only the server changes <see cref="HP"/>;
/// every peer follows it through <see cref="OnHPChanged"/>, which hides the thing at 0, leaves a dead body
/// once per death and shows it again at full health. The server announces each death to every peer
/// (<see cref="RpcODead"/>) so the match rules can count it.
/// Replicated, in order: <see cref="HP"/>, <see cref="Team"/>, <see cref="NetID"/>, <see cref="UserID"/>,
/// <see cref="UserName"/>, <see cref="LastHitByID"/>; subclasses append theirs.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public partial class DamageManager : NetBehaviour
{
    private const float RemoveAfterDeath = 5f;
    private const float ShortBodyLifeTime = 3f;
    private const float BodyPush = 5f;

    [Replicated(0, Hook = nameof(OnHPChanged))]
    private byte _hp = 100;

    [Replicated(1)]
    private byte _team;

    [Replicated(2)]
    private int _netID = -1;

    [Replicated(3)]
    private string _userID = "";

    [Replicated(4)]
    private string _userName = "";

    [Replicated(5)]
    private int _lastHitByID = -1;

    /// <summary>Set only by <see cref="SetEnable"/>; not replicated.</summary>
    public bool IsAlive = true;
    public byte HPmax = 100;
    public Template? DeadReplacement;
    public float DeadReplaceLifeTime = 180;
    public bool DestroyOnDead = true;
    /// <summary>One is played at random on each hit.</summary>
    public AudioClip?[] SoundPain = [];
    public AudioSource? Audiosource;
    public bool dieByLifeTime;
    /// <summary>Set by the local player manager on its own living character.</summary>
    public bool spectreThis;
    public Vector3 directionHit;
    public byte lastHP;
    public bool alreadyDead;
    public bool isQuitting;

    public byte HP { get => _hp; set => SetHp(value); }
    public byte Team { get => _team; set => SetTeam(value); }

    /// <summary>The player's identifier from the lobby; -1 for bots and things that are no player.</summary>
    public int NetID { get => _netID; set => SetNetID(value); }
    public string UserID { get => _userID; set => SetUserID(value ?? ""); }
    public string UserName { get => _userName; set => SetUserName(value ?? ""); }

    /// <summary>Attacker of the killing hit only; -1 for none (zone deaths).</summary>
    public int LastHitByID { get => _lastHitByID; set => SetLastHitByID(value); }

    private string Who => UserName.Length > 0 ? $"{UserName} ({NetID})" : Entity.Name;

    /// <summary>The last dead body this thing left, while it exists.</summary>
    public Entity? DeadBody { get; private set; }

    protected override void OnStart()
    {
        Audiosource ??= GetComponent<AudioSource>();
        // A late joiner gets a dead thing's state without the hook: hide it, and leave no body.
        if (IsClient && !IsServer && _hp == 0) SetEnable(false);
    }

    protected override void OnUpdate()
    {
        if (HP > HPmax) HP = HPmax;
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting) OnDestroyed();
    }

    /// <summary>The hit of a "DirectDamage" message; same as <see cref="ApplyDamage"/> with the package's values.</summary>
    [Message]
    public virtual void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    /// <summary>Any peer may call it (each runs shots locally); only the server's call changes health.</summary>
    public virtual void ApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        directionHit = direction;
        DoApplyDamage(damage, direction, attackerID, team);
        if (Audiosource.Exists() && SoundPain.Length > 0 && SoundPain[World.Random.Range(0, SoundPain.Length)] is { } pain)
            Audiosource.PlayOneShot(pain);
    }

    /// <summary>
    /// Server: a hit counts unless it is same-team or the thing is dead; a hit at or above the health kills.
    /// Dead means not alive, not only no health: pills may heal a dead thing, which must not die twice.
    /// </summary>
    public virtual void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (!IsServer) return;
        lastHP = HP;
        directionHit = direction;
        if (!IsAlive || !DamageRules.Counts(HP, Team, team)) return;
        if (damage < HP)
        {
            HP = DamageRules.AfterHit(HP, damage);
            Log.Info(nameof(DamageManager), $"{Who} took {damage} from {attackerID}, {HP} left.");
            return;
        }
        HP = 0;
        LastHitByID = attackerID;
        Log.Info(nameof(DamageManager), $"{Who} took {damage} from {attackerID} and was killed.");
        DeathWatch.Of(World).Killed(this, attackerID);
        CmdOnDead(LastHitByID, NetID, "Kill");
    }

    private void OnHPChanged(byte hp)
    {
        if (hp == 0) SetEnable(false);
        else if (hp >= HPmax && !IsAlive) SetEnable(true);
        if (!IsAlive && lastHP != 0 && !alreadyDead)
        {
            SpawnDeadBody();
            alreadyDead = true;
        }
        lastHP = _hp;
    }

    /// <summary>Shows or hides the thing: its direct children and every renderer in it.</summary>
    public virtual void SetEnable(bool enable)
    {
        IsAlive = enable;
        foreach (var child in Transform.Children.ToArray()) child.Entity.SetActive(enable);
        foreach (var r in Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = enable;
    }

    public virtual void OnKilled(int killer, int me, string killtype) { }

    public virtual void OnThisThingDead() { }

    public virtual void OnRespawn(int spawner) => alreadyDead = false;

    public virtual void OnDestroyed() { }

    public virtual void OnDeadBodySpawned(Entity body) { }

    /// <summary>
    /// Server only: announces a death to every peer. It is deliberately not a command, so no client can
    /// announce a death (and name a killer) that the server's health did not decide.
    /// </summary>
    public void CmdOnDead(int killer, int me, string killtype)
    {
        if (!IsServer) return;
        CallToClients(nameof(RpcODead), killer, me, killtype);
    }

    [ToClients]
    public void RpcODead(int killer, int me, string killtype)
    {
        OnThisThingDead();
        OnKilled(killer, me, killtype);
        if (DestroyOnDead) World.Destroy(Entity, RemoveAfterDeath);
    }

    public void ReSpawn(int spawner) => ReSpawn(Team, spawner);

    public void ReSpawn(byte team, int spawner) => CallToServer(nameof(CmdRespawn), team, spawner);

    /// <summary>
    /// Brings a dead thing back with full health; a living one is not healed by asking. A dead thing may
    /// hold some health already (pills keep healing it), so the test is on its life, not its health.
    /// </summary>
    /// <summary>Server: how often this thing was brought back; the owner then puts it at a spawn point of its choosing.</summary>
    internal int ServerRespawns { get; private set; }

    [ToServer]
    public void CmdRespawn(byte team, int spawner)
    {
        if (IsAlive) return;
        HP = HPmax;
        Team = team;
        ServerRespawns++;
        CallToClients(nameof(RpcRespawn), team, spawner);
    }

    [ToClients]
    public void RpcRespawn(byte team, int spawner)
    {
        HP = HPmax;
        Team = team;
        OnRespawn(spawner);
    }

    private void SpawnDeadBody()
    {
        if (isQuitting || DeadReplacement is null) return;
        var body = World.Instantiate(DeadReplacement, Transform.Position, Quaternion.Identity);
        DeadBody = body;
        OnDeadBodySpawned(body);
        GetComponent<Animator>()?.PoseRig();
        CopyPose(body.Transform, Transform);
        if (dieByLifeTime) DeadReplaceLifeTime = ShortBodyLifeTime;
        World.Destroy(body, DeadReplaceLifeTime);
    }

    private void CopyPose(Transform body, Transform living)
    {
        body.SetPositionAndRotation(living.Position, living.Rotation);
        PushBody(body.Entity, directionHit * BodyPush);
        foreach (var child in body.Children)
            if (living.Find(child.Entity.Name) is { } match) CopyPose(child, match);
    }

    private static void PushBody(Entity part, Vector3 velocityChange) =>
        part.GetComponent<RigidBody>()?.AddForce(velocityChange, ForceMode.VelocityChange);

    /// <summary>The first state counts as the latest change: a thing first seen alive leaves a body when it dies.</summary>
    partial void OnReplicatedRead(bool initialState)
    {
        if (initialState) lastHP = _hp;
    }
}
