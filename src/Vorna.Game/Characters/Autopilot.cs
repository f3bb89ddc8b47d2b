using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Plays for headless and test clients through the same controller calls as the keyboard: walks from
/// waypoint to waypoint, turns to the nearest living enemy it can see and pulls the trigger once it
/// looks at it (which fires when a weapon is held). In a battle royale it fetches pick-ups while it holds
/// no gun.
/// </summary>
public sealed class Autopilot : Component
{
    private const string LogTag = "Autopilot";
    private const float EyeHeight = 1.5f;
    private const float ChestHeight = 1.2f;

    public Vector3[] Waypoints = [];
    public float ArriveDistance = 1.5f;
    public float SightDistance = 40f;
    /// <summary>Within this many degrees of the enemy the trigger is held.</summary>
    public float FireCone = 3f;
    /// <summary>Largest turn per frame, degrees.</summary>
    public float TurnRate = 12f;
    public int CurrentWaypoint;

    /// <summary>Seconds between the report lines on the log.</summary>
    public float ReportInterval = 2f;

    /// <summary>Farthest pick-up the pilot goes for, metres.</summary>
    public float FetchRange = 200f;
    /// <summary>Seconds spent on one pick-up before it is given up (on a roof, or taken by someone else first).</summary>
    public float FetchPatience = 20f;

    private readonly AutopilotRoute _route = new();
    private readonly HashSet<ItemData> _givenUp = new();
    private ItemData? _fetching;
    private float _fetchingSince;
    private float _nextTake;
    private float _nextReport;
    private float _nextRemains;
    // The held gun as last seen: it goes with the character, and the report outlives both.
    private string? _gun;

    /// <summary>The enemy being aimed at, while one is in sight.</summary>
    public CharacterSystem? Enemy { get; private set; }

    protected override void OnUpdate()
    {
        ReportRemains();
        if (Vorna.playerManager?.PlayingCharacter is not { } me || !me.Exists() || !me.IsAlive) return;
        if (me.GetComponent<FPSController>() is not { } fps) return;
        MouseLock.MouseLocked = true;
        if (Waypoints.Length == 0) Waypoints = World.FindAll<PlayerSpawner>().Select(static s => s.Transform.Position).ToArray();
        Report(me);

        Enemy = NearestVisibleEnemy(me);
        var eye = me.Transform.Position + Vector3.UnitY * EyeHeight;
        var walk = WalkDirection(me);
        if (Fetch(me) is { } fetch) walk = fetch;
        if (Enemy is not null)
        {
            var error = TurnTowards(fps, eye, Enemy.Transform.Position + Vector3.UnitY * ChestHeight);
            fps.Trigger1(error < FireCone);
        }
        else
        {
            fps.Trigger1(false);
            if (walk != Vector3.Zero) TurnTowards(fps, eye, eye + walk);
            else fps.Aim(Vector2.Zero);
        }
        // Walking is relative to the view, so the pilot can keep walking its round while it faces someone.
        var local = Vector3.Transform(walk, Quaternion.Inverse(Rotations.Yaw(me.Transform.EulerAngles.Y)));
        fps.MoveCommand(local, _route.Stuck(Time.Time, me.Transform.Position, walk != Vector3.Zero));
        if (me.GetComponent<CharacterInventory>()?.FPSEquipment is FPSWeaponEquipment gun && gun.Exists())
            _gun = $"gun {gun.ItemID} loaded {gun.Ammo} carried {gun.AmmoHave} fired {gun.ShotsFired}";
    }

    /// <summary>
    /// The flat world direction to the current waypoint, moving on to the next one on arrival. In a battle
    /// royale whose zone is up the pilot makes for the heart of the safe circle instead as soon as a circle is
    /// announced, along the level's walkable grid where it has one, and runs while it is outside the circle.
    /// </summary>
    private Vector3 WalkDirection(CharacterSystem me)
    {
        if (Vorna.NetworkGameplay is BattleRoyaleGamePlay { ZoneShown: true, Radius: > 0f } zone)
        {
            var here = me.Transform.Position;
            var inward = zone.CentreArea - here;
            inward.Y = 0;
            var outside = inward.Length() > zone.Radius;
            me.GetComponent<FPSController>()?.Sprint(outside);
            if (inward.Length() <= zone.Radius * 0.5f) return Vector3.Zero;
            return _route.Towards(World, here, zone.CentreArea);
        }
        if (Waypoints.Length == 0) return Vector3.Zero;
        var flat = Waypoints[CurrentWaypoint % Waypoints.Length] - me.Transform.Position;
        flat.Y = 0;
        if (flat.Length() < ArriveDistance)
        {
            CurrentWaypoint = (CurrentWaypoint + 1) % Waypoints.Length;
            return Vector3.Zero;
        }
        return Vector3.Normalize(flat);
    }

    /// <summary>
    /// Holding no gun, on foot in a battle royale (and inside the safe circle once one is shown), the pilot
    /// fetches the nearest pick-up within <see cref="FetchRange"/> on its own level: it walks there along the grid
    /// and, within reach, takes it off the ground list as a player would. The walk, or null with nothing to fetch.
    /// </summary>
    private Vector3? Fetch(CharacterSystem me)
    {
        var here = me.Transform.Position;
        if (Vorna.NetworkGameplay is not BattleRoyaleGamePlay { IsBattleStart: true } match || me.Entity.Parent is not null
            || me.GetComponent<CharacterSkyDriving>() is { isJumpped: true, isGrounded: false }
            || me.GetComponent<CharacterInventory>()?.FPSEquipment is FPSWeaponEquipment { IsDestroyed: false } gun && (gun.InfinityAmmo || gun.Ammo > 0 || gun.AmmoHave > 0)
            || (match.ZoneShown && Flat(match.CentreArea - here).Length() > match.Radius))
        {
            _fetching = null;
            return null;
        }
        var now = Time.Time;
        if (_fetching.Exists() && now - _fetchingSince > FetchPatience) _givenUp.Add(_fetching);
        if (!_fetching.Exists() || _givenUp.Contains(_fetching))
        {
            _fetching = NearestPickup(here);
            _fetchingSince = now;
        }
        if (_fetching is null) return null;
        var at = _fetching.Transform.Position;
        if (Flat(at - here).Length() > TakeReach)
        {
            _nextTake = now + TakeInterval;
            return _route.Towards(World, here, at);
        }
        // Taken once the server has had a pose from here: it checks the reach from the last one it got.
        if (now >= _nextTake)
        {
            me.Interactive(_fetching.Entity);
            _nextTake = now + TakeInterval;
        }
        return Vector3.Zero;
    }

    /// <summary>Horizontal distance from a pick-up at which the pilot stops and takes it: well within the server's reach.</summary>
    private const float TakeReach = 1.5f;
    /// <summary>Seconds between takes, and from stopping at a pick-up to the first: a pose or two reach the server meanwhile.</summary>
    private const float TakeInterval = 1f;

    private ItemData? NearestPickup(Vector3 here)
    {
        ItemData? best = null;
        var bestDistance = FetchRange;
        foreach (var item in World.FindAll<ItemData>())
        {
            var d = Flat(item.Transform.Position - here).Length();
            if (d >= bestDistance || MathF.Abs(item.Transform.Position.Y - here.Y) > 2.5f || _givenUp.Contains(item)) continue;
            best = item;
            bestDistance = d;
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>What this peer sees, for tests that read the log: its own position and every other character's.</summary>
    private void Report(CharacterSystem me)
    {
        if (Time.Time < _nextReport) return;
        _nextReport = Time.Time + ReportInterval;
        var others = World.FindAll<CharacterSystem>(includeInactive: true).Where(c => c != me)
            .Select(c => $"{c.UserName} {Format(c.Transform.Position)} hp {c.HP}");
        Log.Info(LogTag, $"own {Format(me.Transform.Position)} hp {me.HP}; sees {string.Join("; ", others)}");
    }

    /// <summary>Dead bodies and backpacks this peer sees and the last gun held, also while its own character is dead.</summary>
    private void ReportRemains()
    {
        if (Time.Time < _nextRemains) return;
        _nextRemains = Time.Time + ReportInterval;
        Log.Info(LogTag, $"bodies {World.FindAll<DeadBody>().Count} backpacks {World.FindAll<ItemBackpack>().Count}");
        if (_gun is not null) Log.Info(LogTag, _gun);
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    /// <summary>Aims towards a point by look input as a mouse would; returns the remaining angle in degrees.</summary>
    private float TurnTowards(FPSController fps, Vector3 from, Vector3 to)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-6f) return 0f;
        var wantYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        var wantPitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        var yawNow = Rotations.ToEuler(fps.originalRotation).Y + fps.rotationXtemp;
        var dyaw = MathX.Clamp(MathX.DeltaAngle(yawNow, wantYaw), -TurnRate, TurnRate);
        var dpitch = MathX.Clamp(wantPitch - fps.rotationYtemp, -TurnRate, TurnRate);
        var gainX = fps.sensitivityX * fps.sensitivityXMult;
        var gainY = fps.sensitivityY * fps.sensitivityYMult;
        fps.Aim(new Vector2(gainX != 0 ? dyaw / gainX : 0, gainY != 0 ? dpitch / gainY : 0));
        return MathF.Max(MathF.Abs(MathX.DeltaAngle(yawNow, wantYaw)), MathF.Abs(wantPitch - fps.rotationYtemp));
    }

    private CharacterSystem? NearestVisibleEnemy(CharacterSystem me)
    {
        CharacterSystem? best = null;
        var bestDistance = SightDistance;
        var eye = me.Transform.Position + Vector3.UnitY * EyeHeight;
        foreach (var other in World.FindAll<CharacterSystem>())
        {
            if (other == me || !other.IsAlive || (me.Team != 0 && other.Team == me.Team)) continue;
            var chest = other.Transform.Position + Vector3.UnitY * ChestHeight;
            var distance = Vector3.Distance(eye, chest);
            if (distance >= bestDistance || !InSight(me, other, eye, chest)) continue;
            best = other;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>Nothing but the two characters' own parts lies between the eye and the target.</summary>
    private static bool InSight(CharacterSystem me, CharacterSystem other, Vector3 eye, Vector3 target)
    {
        var d = target - eye;
        foreach (var hit in Physics.RaycastAll(eye, d, d.Length()))
        {
            var root = hit.Entity?.Root;
            if (root != me.Entity && root != other.Entity) return false;
        }
        return true;
    }
}
