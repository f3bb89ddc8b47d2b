using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Vehicles;

namespace Vorna.Game.AI;

/// <summary>
/// An opponent's shooter brain, run by the server. It wanders around its start point (inside the current
/// safe circle in a battle royale), takes the nearest living target it can see within reach, and in
/// fights draws one of four behaviours for a random time: 0 stand and shoot, 1 strafe to a wander point
/// and shoot, 2 move without shooting, 3 keep going as before. It aims with an error that shrinks with
/// <see cref="Accuracy"/>, fires bursts through the gun in its hands and turns towards where it goes or
/// shoots; its legs are the character's motor, steered by the navigation agent's desired velocity.
/// </summary>
public sealed class AICharacterShooterNav : NetBehaviour
{
    public string[] TargetTag = ["Player"];
    /// <summary>Keep the current target until it is lost; false chooses again at every decision tick.</summary>
    public bool LockTarget = true;
    /// <summary>Decision ticks per second.</summary>
    public float AIUpdateRate = 8;
    public float SyncDistance = 10;
    /// <summary>0..1; 1 aims exactly.</summary>
    public float Accuracy = 0.5f;
    /// <summary>Upper bound of one combat behaviour, seconds.</summary>
    public float CombatTime = 10;
    /// <summary>Upper bound of one wander, seconds.</summary>
    public float IdleTime = 30;
    public Entity? ObjectTarget;
    public Vector3 PositionTarget;
    public Vector3 PositionMove;
    public CharacterSystem? character;
    /// <summary>Longest reach considered, whatever the weapon.</summary>
    public float DistanceAttack = 300;
    /// <summary>Closer than this only standing or strafing are drawn.</summary>
    public float DistanceKill = 10;
    /// <summary>Chase range beyond the weapon's reach.</summary>
    public float DistanceMoveTo = 20;
    public float TurnSpeed = 10;
    /// <summary>Looks for targets; the item starter turns it on with the first weapons.</summary>
    public bool Fighting = true;
    /// <summary>Accept targets it cannot see.</summary>
    public bool RushMode;
    /// <summary>Half-size of the wander square around <see cref="positionTemp"/>.</summary>
    public float PatrolRange = 10;
    public Vector3 positionTemp;
    public float aiTime;
    /// <summary>Wander step (0 choose a point, 1 going) or combat behaviour (0..3).</summary>
    public int aiState;
    /// <summary>End of the last burst.</summary>
    public float attackTemp;
    /// <summary>Pause after a burst before the next shots, seconds.</summary>
    public float AttackDelay = 0.5f;
    public float SprayTimeMax = 10;
    /// <summary>An unseen target within reach is dropped after this long, seconds.</summary>
    public float TimeLoseTarget = 10;
    /// <summary>Chance that a new wander holds where the opponent stands (watching) instead of walking to the point drawn.</summary>
    public float HoldChance;
    /// <summary>Roams crouched while it has no target (slower, lower, harder to meet); stands to fight or to run for the zone.</summary>
    public bool Sneak;
    public NavAgent? navAgent;
    public Vector3 targetDirection;
    public float timeTmp;
    /// <summary>Aim origin; its forward is the shot direction.</summary>
    [SuppressMessage("Naming", "CA1720", Justification = "The documented name of the aim origin.")]
    public Transform? Pointer;
    public float sprayTime;
    public bool isShooting;
    public float timeSprayTmp;
    /// <summary>min(the character's weapon reach, <see cref="DistanceAttack"/>).</summary>
    public float currentDistanceWeapon;
    /// <summary>Last time the target was seen within reach.</summary>
    public float timeTmpLoseTarget;
    public Vector3 positionMoveTmp;

    private readonly List<(float Distance, int Order, Entity Candidate)> _candidates = new();
    private readonly List<(Entity Target, float Time, bool Seen)> _sight = new();
    private CharacterDriver? _driver;
    private CharacterSkyDriving? _skyDiving;
    private Vector3 _aimPoint;
    private bool _aiming;
    private readonly JumpPlan _jump = new();
    // Whether the opponent was on its feet at the last frame: landing (or leaving a vehicle) starts its walks afresh.
    private bool _wasAfoot = true;
    private bool _wasFalling;

    private float Now => Time.Time;

    [MemberNotNullWhen(true, nameof(Pointer))]
    private bool PointerAlive => Pointer is not null && Pointer.Entity.Exists();

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        navAgent = GetComponent<NavAgent>();
        _driver = GetComponent<CharacterDriver>();
        _skyDiving = GetComponent<CharacterSkyDriving>();
        if (navAgent.Exists())
        {
            navAgent.AvoidancePriority = World.Random.Range(0, 100);
            navAgent.UpdatePosition = false;
            navAgent.UpdateRotation = false;
        }
        if (!PointerAlive && GetComponent<CharacterInventory>()?.Pointer is { } pointer) Pointer = pointer;
        positionTemp = Transform.Position;
        positionMoveTmp = PositionMove = PositionTarget = positionTemp;
        aiState = 0;
        attackTemp = Now;
        // Opponents made together would all decide on the same frames: each starts its period at a random phase.
        timeTmp = Now - World.Random.Range(0f, 1f / MathF.Max(AIUpdateRate, 1e-3f));
        if (character.Exists())
        {
            character.NetID = -1;
            character.isServerControl = true;
        }
    }

    protected override void OnUpdate() => Think();

    // The point inside the safe circle an opponent caught outside it walks to, kept until the circle moves off it.
    private Vector3? _refuge;

    /// <summary>The server's step of this frame: a decision when one is due, the burst, turning and walking.</summary>
    public void Think()
    {
        if (!character.Exists() || !IsServer || !character.IsAlive) return;
        currentDistanceWeapon = MathF.Min(character.PrimaryWeaponDistance, DistanceAttack);
        FollowTheJump();
        if (Now - timeTmp > 1f / AIUpdateRate)
        {
            timeTmp = Now;
            JumpWhenDue();
            if (!RunFromTheRing()) Decide();
            MakeForTheSafeCircle();
            Crouch(Sneak && ObjectTarget is null && _refuge is null);
            SetDestination(PositionMove);
            if (!LockTarget) ObjectTarget = findTarget();
        }
        Burst();
        Turn();
        Walk();
    }

    /// <summary>Aboard a battle royale's plane: out at this opponent's own point of the flight.</summary>
    private void JumpWhenDue()
    {
        if (_driver?.CurrentVehicle is not Airplane { NeedParachute: true } plane || !plane.Exists() || plane.ejected) return;
        if (Vorna.NetworkGameplay is not BattleRoyaleGamePlay { Radius: > 0f } match) return;
        if (_jump.Due(plane, match.CentreArea, match.Radius, World.Random)) _driver.OutVehicle();
    }

    /// <summary>
    /// The fall's beginning draws where to come down; its end (or the end of any ride) starts the opponent's
    /// walks from where it stands: a wander point, a path or a refuge drawn in the plane or in the air leads
    /// from where it no longer is.
    /// </summary>
    private void FollowTheJump()
    {
        var falling = Falling;
        if (falling && !_wasFalling) _jump.Jumped(Transform.Position, NavigationSystem.Of(World).Grid, World.Random);
        _wasFalling = falling;
        var afoot = Afoot;
        if (afoot && !_wasAfoot) StartAfoot();
        _wasAfoot = afoot;
    }

    private void StartAfoot()
    {
        positionTemp = positionMoveTmp = PositionMove = PositionTarget = Transform.Position;
        aiState = 0;
        aiTime = 0f;
        _refuge = null;
        _progress.Reset();
        navAgent?.ResetPath();
    }

    private void Decide()
    {
        if (!ObjectTarget.Exists())
        {
            ObjectTarget = null;
            Wander();
            return;
        }
        var target = ObjectTarget;
        PositionTarget = target.Transform.Position;
        var d = Vector3.Distance(Transform.Position, PositionTarget);
        Aim();
        if (aiTime <= 0)
        {
            aiState = d < DistanceKill ? World.Random.Range(0, 2) : World.Random.Range(0, 4);
            aiTime = World.Random.Range(1f, CombatTime);
            if (aiState == 0) PositionMove = Transform.Position;
            else if (aiState is 1 or 2) PositionMove = getRandomGo();
        }
        else aiTime -= 1f / AIUpdateRate;

        if (d <= currentDistanceWeapon) InReach(target);
        else if (d <= DistanceMoveTo) Chase();
        else Drop();
        if (ObjectTarget is { } still && still.GetComponent<CharacterSystem>() is { IsAlive: false }) Drop();
    }

    /// <summary>
    /// Caught outside a battle royale's closing ring, the opponent drops its fight and runs in: every second
    /// out there costs health, and shooting back would not save it.
    /// </summary>
    private bool RunFromTheRing()
    {
        if (Vorna.NetworkGameplay is not BattleRoyaleGamePlay { ZoneShown: true, Radius: > 0f } match || SafeCircleRoute.InRing(match, Transform.Position)) return false;
        if (ObjectTarget is not null) Drop();
        isShooting = false;
        targetDirection = WalkDirection();
        return true;
    }

    /// <summary>
    /// Outside a battle royale's next safe circle (from the moment it is announced), the opponent walks for a
    /// point well inside it on its own side, whatever it fights on the way, and runs when the closing ring
    /// would pass it before it got there walking.
    /// </summary>
    private void MakeForTheSafeCircle()
    {
        if (Vorna.NetworkGameplay is not BattleRoyaleGamePlay { ZoneShown: true, Radius: > 0f } match || SafeCircleRoute.InCircle(match, Transform.Position))
        {
            _refuge = null;
            character!.Sprint = false;
            return;
        }
        if (_refuge is not { } refuge || !SafeCircleRoute.InCircle(match, refuge)) _refuge = refuge = SafeCircleRoute.Refuge(match, Transform.Position, World.Random);
        PositionMove = refuge;
        // Paths wind: a third longer than the straight way in, and ten seconds to spare.
        var walking = SafeCircleRoute.DistanceIn(match, Transform.Position) * 1.3f / MathF.Max(character!.CurrentBodyState?.MoveSpeed ?? 1f, 0.1f);
        character.Sprint = walking + 10f > SafeCircleRoute.SecondsUntilRing(match, Transform.Position, Now);
    }

    private void Wander()
    {
        isShooting = false;
        _aiming = false;
        if (Fighting && findTarget() is { } found)
        {
            ObjectTarget = found;
            aiState = 0;
            // The leftover wander time would hold the first behaviour for up to a whole wander.
            aiTime = World.Random.Range(1f, CombatTime);
            timeTmpLoseTarget = Now;
            return;
        }
        if (aiState == 0)
        {
            aiState = 1;
            aiTime = World.Random.Range(1f, IdleTime);
            PositionTarget = PositionMove = getRandomGo();
            if (World.Random.Value < HoldChance) PositionMove = Transform.Position;
            SetDestination(PositionMove);
        }
        if (aiTime <= 0) aiState = 0;
        else aiTime -= 1f / AIUpdateRate;
        targetDirection = WalkDirection();
    }

    private void InReach(Entity target)
    {
        if (!Sees(target))
        {
            if (aiState != 2) PositionMove = PositionTarget;
            targetDirection = WalkDirection();
            isShooting = false;
            if (Now >= timeTmpLoseTarget + TimeLoseTarget) Drop();
            return;
        }
        switch (aiState)
        {
            case 0:
                Attack();
                PositionMove = Transform.Position;
                targetDirection = PositionTarget - Transform.Position;
                break;
            case 1:
                Attack();
                PositionMove = positionMoveTmp;
                targetDirection = PositionTarget - Transform.Position;
                break;
            case 2:
                isShooting = false;
                PositionMove = positionMoveTmp;
                targetDirection = WalkDirection();
                break;
        }
        timeTmpLoseTarget = Now;
    }

    private void Chase()
    {
        switch (aiState)
        {
            case 0:
                Attack();
                PositionMove = Transform.Position;
                targetDirection = PositionTarget - Transform.Position;
                break;
            case 1:
                PositionMove = PositionTarget;
                targetDirection = PositionTarget - Transform.Position;
                break;
            case 2:
                PositionMove = positionMoveTmp;
                targetDirection = WalkDirection();
                break;
        }
    }

    private void Drop()
    {
        ObjectTarget = null;
        aiState = 0;
        isShooting = false;
        _aiming = false;
    }

    /// <summary>Starts a burst of 1 to <see cref="SprayTimeMax"/> seconds unless one is under way.</summary>
    public void Attack()
    {
        if (isShooting) return;
        sprayTime = World.Random.Range(1f, SprayTimeMax);
        timeSprayTmp = Now;
        isShooting = true;
    }

    private void Aim()
    {
        if (!PointerAlive) return;
        var r = World.Random;
        var error = new Vector3(r.Range(-100, 100), r.Range(-100, 100), r.Range(-100, 100)) / 100f * (Accuracy - 1f);
        _aimPoint = PositionTarget + error + Vector3.UnitY * (r.Range(0, 100) / 100f);
        _aiming = true;
    }

    private void Burst()
    {
        if (!isShooting || Now <= attackTemp + AttackDelay) return;
        if (Now >= timeSprayTmp + sprayTime)
        {
            attackTemp = Now;
            isShooting = false;
            return;
        }
        // A fresh press every frame: the gun's own rate paces the shots.
        if (GetComponent<CharacterInventory>()?.FPSEquipment is { } held && held.Exists())
        {
            held.Trigger();
            held.OnTriggerRelease();
        }
    }

    private void Turn()
    {
        var flat = new Vector3(targetDirection.X, 0f, targetDirection.Z);
        if (flat.LengthSquared() > 1e-6f)
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(flat), Time.DeltaTime * TurnSpeed);
        // The pointer rides on the turning body: keep it on the aim point drawn at the last tick.
        if (_aiming && PointerAlive && (_aimPoint - Pointer.Position).LengthSquared() > 1e-6f)
            Pointer.Rotation = Rotations.LookRotation(_aimPoint - Pointer.Position);
    }

    private void Walk()
    {
        if (Falling)
        {
            var steer = _jump.Steer(Transform.Position);
            character!.MoveTo(steer);
            if (steer != Vector3.Zero) targetDirection = steer;
            return;
        }
        if (!navAgent.Exists()) return;
        var speed = character!.GetCurrentMoveSpeed();
        navAgent.Speed = speed;
        var desired = navAgent.DesiredVelocity;
        desired.Y = 0f;
        character.MoveTo(speed > 0f && desired.LengthSquared() > 1e-6f ? desired / MathF.Max(speed, desired.Length()) : Vector3.Zero);
        Unstick(desired.LengthSquared() > 0.25f);
    }

    /// <summary>Crouches or stands up; a body state other than these two (a parachute) is left alone.</summary>
    private void Crouch(bool low)
    {
        if (character!.MovementIndex is not (CharacterSystem.StandingState or CharacterSystem.CrouchingState)) return;
        var state = low ? CharacterSystem.CrouchingState : CharacterSystem.StandingState;
        if (character.MovementIndex != state) character.MovementIndex = state;
    }

    private readonly WalkProgress _progress = new();

    /// <summary>
    /// An opponent that wants to walk but has not got half a metre further in a check jumps (a low fence, a
    /// kerb the path did not know), and after three seconds gives up the way: a fresh path, and a new wander
    /// point or a new point inside the safe circle (a chase keeps its target).
    /// </summary>
    private void Unstick(bool walking)
    {
        var motor = character!.GetComponent<CharacterMotor>();
        if (motor.Exists()) motor.inputJump = false;
        if (!_progress.Check(Now, Transform.Position, walking) || _progress.StuckFor < 1.5f) return;
        if (motor.Exists()) motor.inputJump = true;
        if (_progress.StuckFor < 3f) return;
        _progress.Reset();
        _refuge = null;
        navAgent?.ResetPath();
        if (ObjectTarget is null) aiState = 0;
    }

    private Vector3 WalkDirection()
    {
        var v = navAgent.Exists() ? navAgent.DesiredVelocity : Vector3.Zero;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>Hands the destination to the navigation agent, when there is one and the opponent is on its feet.</summary>
    public void SetDestination(Vector3 pos)
    {
        if (navAgent.Exists() && navAgent.IsActiveAndEnabled && Afoot) navAgent.SetDestination(pos);
    }

    /// <summary>
    /// Not aboard a vehicle nor falling from the plane: a path searched from a seat or from the sky starts
    /// where the opponent will not be, and the plane's flight made it search again every few frames.
    /// </summary>
    private bool Afoot => (!_driver.Exists() || _driver.CurrentVehicle is null) && !Falling;

    /// <summary>Out of the plane and not yet down.</summary>
    private bool Falling => _skyDiving.Exists() && _skyDiving.isJumpped && !_skyDiving.isGrounded;

    /// <summary>
    /// Seconds a sight test's answer is kept: a brain asks about its target at every decision tick and about
    /// each candidate within reach while it looks for one, and the ray through the level is the dearest thing
    /// it does; a quarter of a second late to see someone step into view or out of it is not noticed.
    /// </summary>
    public const float SightHold = 0.25f;

    /// <summary><see cref="canSeeTarget"/>, answered from the last test of the same target while that is younger than <see cref="SightHold"/>.</summary>
    public bool Sees(Entity target)
    {
        var now = Now;
        for (var i = _sight.Count - 1; i >= 0; i--)
        {
            if (now - _sight[i].Time < SightHold)
            {
                if (_sight[i].Target == target) return _sight[i].Seen;
            }
            else _sight.RemoveAt(i);
        }
        var seen = canSeeTarget(target);
        _sight.Add((target, now, seen));
        return seen;
    }

    /// <summary>True when a ray from the pointer towards the target's body (at a random height up to 0.99) first meets the target.</summary>
    public bool canSeeTarget(Entity target)
    {
        if (!PointerAlive || World.GetSystem<PhysicsSystem>() is not { } physics) return false;
        var from = Pointer.Position;
        var to = target.Transform.Position + Vector3.UnitY * (World.Random.Range(0, 100) / 100f);
        var along = to - from;
        var length = along.Length();
        if (length < 1e-4f) return true;
        // Nothing beyond the target point can be met before it; the own body the ray starts in is passed over.
        return physics.Raycast(from, along, length + 1f, LayerMask.All, Entity.Root, out var hit)
            && hit.Entity is { } first && first.Root == target.Root;
    }

    /// <summary>A new wander point: in the square around the start, or in a battle royale inside the current safe circle snapped to the ground.</summary>
    public Vector3 getRandomGo()
    {
        var r = World.Random;
        var p = positionTemp + new Vector3(r.Range(-PatrolRange, PatrolRange), 0f, r.Range(-PatrolRange, PatrolRange));
        // Before the first stage the circle has no size yet: the square around the start holds until then.
        if (Vorna.NetworkGameplay is BattleRoyaleGamePlay { Radius: > 0f } match)
        {
            var angle = r.Range(0f, MathF.Tau);
            var c = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (MathF.Sqrt(r.Value) * match.Radius);
            p = match.CentreArea + new Vector3(c.X, 0f, c.Y);
            if (Physics.Raycast(p + Vector3.UnitY * 100f, -Vector3.UnitY, out var hit)) p = hit.Point;
        }
        positionMoveTmp = p;
        return p;
    }

    /// <summary>The nearest living, visible (or, in rush mode, any) object of the target tags within reach; ties go to the later one.</summary>
    public Entity? findTarget()
    {
        if (Vorna.aiManager is not { } manager) return null;
        var own = Entity.Root;
        var here = Transform.Position;
        _candidates.Clear();
        foreach (var tag in TargetTag)
        {
            if (manager.FindTargetTag(tag) is not { } list) continue;
            foreach (var candidate in list.Targets)
            {
                if (!candidate.Exists() || candidate.Root == own) continue;
                if (candidate.GetComponent<CharacterSystem>() is not { IsAlive: true }) continue;
                var d = Vector3.Distance(candidate.Transform.Position, here);
                if (d > DistanceMoveTo && d > currentDistanceWeapon) continue;
                _candidates.Add((d, _candidates.Count, candidate));
            }
        }
        // Nearest first (of equals, the later one), so the first candidate in sight is the answer and the
        // sight rays stop there instead of testing everyone within reach.
        _candidates.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : b.Order.CompareTo(a.Order));
        Entity? best = null;
        foreach (var (_, _, candidate) in _candidates)
        {
            if (!RushMode && !Sees(candidate)) continue;
            best = candidate;
            break;
        }
        _candidates.Clear();
        return best;
    }
}
