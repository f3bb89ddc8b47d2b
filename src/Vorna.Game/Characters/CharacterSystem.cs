using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Core;

namespace Vorna.Game.Characters;

/// <summary>
/// The networked character base (players, bots, animals): health from <see cref="DamageManager"/>, body
/// states, movement through the walking motor and the pose synchronisation. The peer that drives a
/// character (its owner, or the server for characters of no player) sends its pose a few times a second;
/// every other copy follows it one update late (<see cref="PoseFollower"/>).
/// Replicated after the base: <see cref="CharacterKey"/>, <see cref="MovementIndex"/>,
/// <see cref="positionSync"/>, <see cref="rotationYSync"/>.
/// </summary>
public partial class CharacterSystem : DamageManager
{
    private const float NearnessInterval = 1f;
    private const string PlayerTag = "Player";
    private const float InteractReach = 3f;

    /// <summary>
    /// Characters appear this far above the point they are placed at: a capsule that starts touching
    /// the ground exactly cannot slide off it, one that starts a little above settles onto it.
    /// </summary>
    public static readonly Vector3 SpawnLift = new(0, 0.1f, 0);

    [Replicated(0)]
    private string _characterKey = "";

    [Replicated(1)]
    private byte _movementIndex;

    [Replicated(2, Form = WireForm.Position)]
    private Vector3 _positionSync;

    [Replicated(3, Form = WireForm.Angle)]
    private float _rotationYSync;

    public bool Sprint;
    public bool IsMine;
    public BodyStatePreset[] MovementPreset = [new()];
    public float CurrentMoveSpeed = 0.9f;
    public float CurrentMoveSpeedMax = 1.5f;
    public float TurnSpeed = 5;
    public Vector3 MoveVelocity;
    public float SendRate = 5;
    public float FarSendRate = 0.5f;
    public float SyncDistance = 10;
    public bool isSeeAround;
    public float currentSendingRate;
    /// <summary>Set by bot controllers: the server moves this character with its motor.</summary>
    public bool isServerControl;
    public float spdMovAtkMult = 1;
    public readonly PoseFollower Follower = new();
    public float timeTmpsending;
    public Vector3 previousPosition;
    public float updateTimeTmp;
    public bool jumped;
    public float sidevel;
    // A respawned character reappears far from its body: its next pose is taken at once, not glided to.
    private bool _snapToNextPose;
    private readonly PoseGuard _poseGuard = new();
    private int _respawnsAtLastPose;
    /// <summary>Current attack type number (weapon kind), read by the animation.</summary>
    public int AttackType;

    /// <summary>Key of the saved character this one was made from.</summary>
    public string CharacterKey { get => _characterKey; set => SetCharacterKey(value ?? ""); }

    /// <summary>Index of the current body state in <see cref="MovementPreset"/>.</summary>
    public byte MovementIndex { get => _movementIndex; set => SetMovementIndex(value); }

    public Vector3 positionSync { get => _positionSync; set => SetPositionSync(value); }
    public float rotationYSync { get => _rotationYSync; set => SetRotationYSync(value); }

    /// <summary>True on the peer that sends this character's pose: its owner, or the server for a character of no player.</summary>
    public bool IsDriving => NetID == -1 ? IsServer : HasAuthority;

    protected override void OnCreate()
    {
        FindMovementParts();
        // Where the character is placed is decided once, by the peer that makes it; copies arrive placed.
        if (World.GetSystem<NetSystem>() is not { IsServerActive: false, IsClientActive: true }) Transform.Position += SpawnLift;
        _positionSync = Transform.Position;
        // The owner walks from here before its first pose arrives (every 2 s when nobody is near): time counts from now.
        _poseGuard.Restart(_positionSync, Time.Time);
        _rotationYSync = Transform.EulerAngles.Y;
        Follower.Reset(Transform.Position);
        previousPosition = Transform.Position;
    }

    protected override void OnUpdate()
    {
        UpdateMovement();
        base.OnUpdate();
    }

    /// <summary>The per-frame movement and synchronisation step; runs before the health clamp.</summary>
    protected void UpdateMovement()
    {
        var now = Time.Time;
        currentSendingRate = SendRate;
        IsMine = Vorna.gameManager is { } game && game.UserID == UserID && NetID != -1;
        if (now - updateTimeTmp > NearnessInterval)
        {
            isSeeAround = PlayerNear();
            updateTimeTmp = now;
        }
        if (!isSeeAround) currentSendingRate = FarSendRate;
        SyncMotor();

        if (Follower.Notice(positionSync, rotationYSync, now, Transform.Position, Transform.Rotation) && _snapToNextPose)
        {
            _snapToNextPose = false;
            if (!IsDriving) PlaceAt(positionSync);
        }
        if (now > timeTmpsending + 1f / currentSendingRate)
        {
            if (IsAlive && IsDriving) SendPose();
            timeTmpsending = now;
        }
        if (!IsDriving)
        {
            var (position, rotation) = Follower.Follow(positionSync, rotationYSync, now, Transform.Position, Transform.Rotation, seated: Entity.Parent is not null);
            Transform.SetPositionAndRotation(position, rotation);
        }
        EstimateMotion();
        AnimateMove();
    }

    /// <summary>
    /// Sends the pose as the wire carries it to the other peers (to a few millimetres), and stands the character
    /// exactly there: every peer then holds the same body, and a shot traced on any of them meets the same boxes.
    /// </summary>
    private void SendPose()
    {
        var position = Quantised.Position(Transform.Position);
        var euler = Transform.EulerAngles;
        var yaw = Quantised.Angle(euler.Y);
        if (position != Transform.Position) Transform.Position = position;
        if (yaw != euler.Y) Transform.Rotation = Rotations.Euler(euler.X, yaw, euler.Z);
        CallToServer(nameof(CmdUpdateTransform), position, yaw);
    }

    /// <summary>Puts the character at <paramref name="point"/> with nothing left to glide from.</summary>
    protected void PlaceAt(Vector3 point)
    {
        Transform.Position = point;
        Follower.Reset(point);
        previousPosition = point;
    }

    /// <summary>
    /// The driving peer sends its new place at once; every other copy jumps to the next pose it receives
    /// instead of gliding there from the body.
    /// </summary>
    public override void OnRespawn(int spawner)
    {
        if (IsDriving) SendPose();
        else _snapToNextPose = true;
        base.OnRespawn(spawner);
    }

    // One list for every character's nearness test: they run one after another on the main thread.
    [ThreadStatic] private static List<Entity>? _players;
    private static List<Entity> Players => _players ??= new List<Entity>();

    private bool PlayerNear()
    {
        var root = Entity.Root;
        var here = Transform.Position;
        Players.Clear();
        World.FindAllWithTag(PlayerTag, Players);
        foreach (var player in Players)
            if (player.Root != root && Vector3.Distance(player.Transform.Position, here) <= SyncDistance) return true;
        return false;
    }

    private void EstimateMotion()
    {
        var dt = Time.DeltaTime;
        if (MotorDrives)
        {
            MoveVelocity = MotorVelocity;
            return;
        }
        var position = Transform.Position;
        MoveVelocity = MoveAnimation.Estimate(MoveVelocity, position - previousPosition, dt);
        previousPosition = position;
    }

    private void AnimateMove()
    {
        if (Entity.Parent is not null)
        {
            MoveVelocity = Vector3.Zero;
            PlayMoveAnimation(0, 0);
            return;
        }
        if (!OnGround) return;
        sidevel = MoveAnimation.Side(sidevel, MoveVelocity, Transform.Right, Time.DeltaTime);
        PlayMoveAnimation(MoveAnimation.Magnitude(MoveVelocity, Transform.Forward), sidevel);
    }

    /// <summary>World-space movement input scaled by the body state's speed; needs an active, enabled motor.</summary>
    public void MoveTo(Vector3 direction) => Move(direction * GetCurrentMoveSpeed() * spdMovAtkMult);

    public float GetCurrentMoveSpeed()
    {
        if (MovementIndex >= MovementPreset.Length) MovementIndex = 0;
        if (MovementIndex < MovementPreset.Length && MovementPreset[MovementIndex] is { } p)
        {
            CurrentMoveSpeed = Sprint ? p.MoveSpeedMax : p.MoveSpeed;
            CurrentMoveSpeedMax = p.MoveSpeedMax;
        }
        return CurrentMoveSpeed;
    }

    /// <summary>The body state this character is in, when its index names one.</summary>
    public BodyStatePreset? CurrentBodyState => MovementIndex < MovementPreset.Length ? MovementPreset[MovementIndex] : null;

    /// <summary>Fires the "Jump" trigger on every second request while standing on ground.</summary>
    public virtual void Jump()
    {
        if (GroundNormal.Y > 0.01f && !jumped)
        {
            SetAnimatorTrigger("Jump");
            jumped = true;
        }
        else
        {
            jumped = false;
        }
    }

    /// <summary>Body state of a character on its feet.</summary>
    public const byte StandingState = 0;

    /// <summary>Body state of a crouching character.</summary>
    public const byte CrouchingState = 1;

    /// <summary>
    /// On the ground: ask the server to crouch when standing and to stand when crouching. Stepping on to
    /// the next preset would reach the sky-diving state, which only a jump from the plane may enter.
    /// </summary>
    public void Sit()
    {
        if (!MotorGrounded || CrouchToggled(MovementIndex) is not { } next) return;
        CallToServer(nameof(CmdChangeState), next);
    }

    private static byte? CrouchToggled(byte state) => state switch
    {
        StandingState => CrouchingState,
        CrouchingState => StandingState,
        _ => null,
    };

    public virtual void PlayAttackAnimation(bool attacking, int attacktype) { }

    public virtual void PlayMoveAnimation(float magnitude, float side) { }

    /// <summary>Asks the first-person item in hand to reload; when it starts, the body plays its reload.</summary>
    public virtual void Reload()
    {
        if (GetComponent<Items.CharacterInventory>()?.FPSEquipment is { } held && held.Exists() && held.Reload()) SetAnimatorTrigger("Reload");
    }

    /// <summary>Each pose replaces the last: a lost one is not sent again, and the pose goes out every send slot.</summary>
    [ToServer(Superseding = true)]
    public void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        if (!MathX.IsFinite(position) || !float.IsFinite(rotationY)) return;
        // The driving peer decides its pose, within what the level and the body allow; a remote one is checked.
        if (ConnectionToClient is { IsLocal: false } conn && !PoseIsPossible(position))
        {
            conn.CountRefused("pose");
            return;
        }
        positionSync = position;
        rotationYSync = rotationY;
    }

    /// <summary>
    /// Out of a seat at <paramref name="place"/>, on every peer as its vehicle puts it out: the copies stand there
    /// until the owner's next pose instead of gliding back to the last one sent from the seat, and the server
    /// holds that next pose to this place, as the vehicle carried the character farther since the last one
    /// than any body could run.
    /// </summary>
    internal void LeftSeatAt(Vector3 place)
    {
        if (IsServer)
        {
            _poseGuard.Restart(place, Time.Time);
            positionSync = place;
        }
        // The server's own value follows; until it comes this copy takes the place as the last pose it had.
        else if (!IsDriving) _positionSync = place;
        Follower.Reset(place);
    }

    private bool PoseIsPossible(Vector3 position)
    {
        if (IsRestoredPose(position)) return true;
        var half = Vorna.levelManager?.GetCurrentLevel()?.MinimapSize / 2 ?? PoseGuard.UnknownLevelHalfSize;
        var fastest = 0f;
        foreach (var p in MovementPreset) fastest = MathF.Max(fastest, p.MoveSpeedMax);
        // The first pose after a respawn is at the spawn point the owner chose, anywhere in the level.
        var respawned = ServerRespawns != _respawnsAtLastPose;
        if (!_poseGuard.Accept(position, Time.Time, half, fastest * Math.Max(1, spdMovAtkMult), freeToJump: Entity.Parent is not null || respawned)) return false;
        _respawnsAtLastPose = ServerRespawns;
        return true;
    }

    /// <summary>Owning client: asks the server to pick up what the interaction ray hits.</summary>
    public void Interact(Vector3 origin, Vector3 direction) => CallToServer(nameof(CmdInteractive), origin, direction);

    /// <summary>
    /// The server casts the interaction ray and sends "Pickup" with this character to everything it meets
    /// within 3 m, nearest first, up to the first solid part of the level (no picking through a wall);
    /// characters, bodies and vehicles do not stop it, and the character's own parts are passed over. A ray must start near the character, so a client cannot reach across the map.
    /// </summary>
    [ToServer]
    public void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-8f) return;
        if (Vector3.Distance(origin, Transform.Position) > InteractReach) return;
        // The ray starts inside the character's own capsule; its own parts are passed over.
        var root = Entity.Root;
        foreach (var hit in Physics.RaycastAll(origin, Vector3.Normalize(direction), InteractReach).OrderBy(static h => h.Distance))
        {
            if (hit.Entity is not { } e || e.Root == root) continue;
            e.SendMessage(MessageNames.Pickup, this);
            if (hit.Collider is { QueryOnly: false, AttachedRigidBody: null } && e.Root.GetComponent<NetIdentity>() is null) break;
        }
    }

    /// <summary>Sets the body state on every peer: asked by the owner, done at once on the server.</summary>
    public void ChangeState(byte state)
    {
        if (IsServer) CmdChangeState(state);
        else CallToServer(nameof(CmdChangeState), state);
    }

    /// <summary>The owner may only switch between standing and crouching; other body states are the server's to set.</summary>
    [ToServer]
    public void CmdChangeState(byte state)
    {
        if (CrouchToggled(MovementIndex) is not null && CrouchToggled(state) is not null)
            CallToClients(nameof(RpcChangeState), state);
    }

    [ToClients]
    public void RpcChangeState(byte state) => MovementIndex = state;

    partial void OnReplicatedRead(bool initialState)
    {
        if (initialState) Follower.Reset(_positionSync);
    }

    /// <summary>The pose: each one replaces the last, so it travels where a lost one is not sent again.</summary>
    protected override uint SupersedingBits => base.SupersedingBits | PositionSyncBit | RotationYSyncBit;

    /// <summary>
    /// The send rules applied to each client: the pose goes at the near rate to a player whose character is
    /// within <see cref="SyncDistance"/>, at <see cref="FarSendRate"/> to one further away, and never back to
    /// the player who drives it. A client with no living character (one watching another) gets it at the near rate.
    /// </summary>
    protected override float SupersedingIntervalFor(NetConnection connection)
    {
        if (NetID != -1 && Identity?.Owner == connection) return float.PositiveInfinity;
        if (ViewerOf(connection) is not { } viewer) return SendInterval;
        return Vector3.Distance(viewer.Transform.Position, Transform.Position) <= SyncDistance ? SendInterval : 1f / FarSendRate;
    }

    private static CharacterSystem? ViewerOf(NetConnection connection)
    {
        var players = connection.Players;
        for (var i = 0; i < players.Count; i++)
            if (players[i].Exists() && players[i].GetComponent<CharacterSystem>() is { IsAlive: true } character) return character;
        return null;
    }
}
