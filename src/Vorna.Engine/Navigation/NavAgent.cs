using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Navigation;

/// <summary>
/// Walks its entity over the world's walkable grid towards <see cref="Destination"/>. Each frame it
/// computes <see cref="DesiredVelocity"/> along the path (bent away from nearby agents: an agent gives way
/// to those with a lower <see cref="AvoidancePriority"/>), eases <see cref="Velocity"/> towards it and,
/// with <see cref="UpdatePosition"/>, moves the entity on the ground itself. With
/// <see cref="UpdatePosition"/> off another mover (a character motor) follows the desired velocity and the
/// agent tracks where the entity went, replanning when it strays.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private int _corner;
    private Vector3 _velocity;
    private Vector3 _desired;
    private Vector3 _plannedTo;
    // The last search found no way: asked again for the same destination from where it stood, it is not searched again.
    private bool _failed;
    private Vector3 _planStart;
    private Vector3 _lastPosition;
    private NavigationSystem? _system;

    /// <summary>Top speed, metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Metres per second squared towards the desired velocity.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate in degrees per second when turning the entity.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Stop this far short of the destination, metres.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius used to keep apart from other agents, metres.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>0..99; an agent gives way to agents with a lower number.</summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>The agent moves the entity (true) or only steers another mover (false).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Turn the entity to face its motion when it moves it.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Stops following the path without forgetting it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Replan when the entity is this far off its path, metres (only without <see cref="UpdatePosition"/>).</summary>
    public float RepathDistance { get; set; } = 4f;

    public Vector3 Destination { get; private set; }

    public bool HasPath => _corner < _corners.Count;

    /// <summary>A search for the destination waits its turn or is under way (the agent follows its old path meanwhile).</summary>
    public bool PathPending => SearchPending;

    internal bool SearchPending { get; set; }

    /// <summary>The remaining corners of the path, the next one first.</summary>
    public IEnumerable<Vector3> Corners => _corners.Skip(_corner);

    /// <summary>Velocity the agent wants this frame, metres per second (zero when it has arrived or stopped).</summary>
    public Vector3 DesiredVelocity => _desired;

    /// <summary>Velocity it moved with (its own motion, or that of the mover it steers).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Distance along the rest of the path, metres; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var d = Vector3.Distance(Transform.Position, _corners[_corner]);
            for (var i = _corner + 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    private NavigationSystem System => _system ??= NavigationSystem.Of(World);

    /// <summary>
    /// Plans a path to <paramref name="target"/>. A target near the one already planned for keeps the
    /// current path, so calling this every decision tick is cheap. The search runs at once while the
    /// frame's search budget lasts (see <see cref="NavigationSystem.SearchBudget"/>), else in the next frames
    /// while the agent keeps its old path (<see cref="PathPending"/>). False when the target cannot be
    /// reached (the old path is dropped), or when it is not a point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathX.IsFinite(target)) return false;
        Destination = target;
        if ((HasPath || SearchPending) && NearPlanned(target)) return true;
        if (_failed && NearPlanned(target) && Vector3.DistanceSquared(Flat(Transform.Position), Flat(_planStart)) < Tolerance * Tolerance) return false;
        return Plan();
    }

    /// <summary>Forgets the path and stands still.</summary>
    public void ResetPath()
    {
        _failed = false;
        _system?.Cancel(this);
        _corners.Clear();
        _corner = 0;
        _desired = Vector3.Zero;
    }

    /// <summary>Moves the entity to <paramref name="position"/> at once and drops the path.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        _velocity = Vector3.Zero;
        ResetPath();
    }

    /// <summary>How near two destinations (or starts) count as the same, metres: half a cell.</summary>
    private float Tolerance => MathF.Max(0.5f, (System.Grid?.CellSize ?? 1f) * 0.5f);

    private bool NearPlanned(Vector3 target) => Vector3.DistanceSquared(Flat(target), Flat(_plannedTo)) < Tolerance * Tolerance;

    private bool Plan()
    {
        if (System.Grid is { } grid) return System.RequestPath(this, grid);
        SearchStarted();
        _corners.Clear();
        _corner = 0;
        _corners.Add(Destination);
        return true;
    }

    /// <summary>The search for the destination begins from where the agent stands now.</summary>
    internal void SearchStarted()
    {
        _plannedTo = Destination;
        _planStart = Transform.Position;
    }

    /// <summary>Takes the path of the search just ended in place of the old one, and asks again when the destination moved meanwhile.</summary>
    internal void TakePath(NavGrid grid)
    {
        SearchPending = false;
        _corner = 0;
        _failed = !grid.EndPath(_corners);
        if (_failed) _desired = Vector3.Zero;
        if (!NearPlanned(Destination)) Plan();
    }

    protected internal override void OnEnable()
    {
        System.Add(this);
        _lastPosition = Transform.Position;
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
    }

    protected internal override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var pos = Transform.Position;
        _desired = IsStopped ? Vector3.Zero : Steer(pos);
        if (!UpdatePosition)
        {
            return;
        }
        var change = _desired - _velocity;
        var maxChange = Acceleration * dt;
        _velocity += change.Length() <= maxChange ? change : Vector3.Normalize(change) * maxChange;
        if (_velocity.LengthSquared() < 1e-8f) return;
        var next = pos + _velocity * dt;
        var ground = System.Grid?.SampleHeight(next) ?? float.NaN;
        if (!float.IsNaN(ground)) next.Y = ground;
        Transform.Position = next;
        if (UpdateRotation && (_velocity.X * _velocity.X + _velocity.Z * _velocity.Z) > 0.01f)
        {
            var look = Rotations.LookRotation(new Vector3(_velocity.X, 0f, _velocity.Z));
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (UpdatePosition) return;
        // Another mover moved the entity this frame: measure it, and replan when it has strayed.
        var dt = Time.DeltaTime;
        var pos = Transform.Position;
        if (dt > 0f) _velocity = (pos - _lastPosition) / dt;
        _lastPosition = pos;
        if (HasPath && !SearchPending && !IsStopped && RepathDistance > 0f && DistanceToLeg(pos) > RepathDistance) Plan();
    }

    private Vector3 Steer(Vector3 pos)
    {
        if (!HasPath) return Vector3.Zero;
        // Corners are passed once within a fraction of a cell (or of a metre without a grid).
        var reach = MathF.Max(0.3f, (System.Grid?.CellSize ?? 1f) * 0.35f);
        while (_corner < _corners.Count - 1 && Vector3.DistanceSquared(Flat(pos), Flat(_corners[_corner])) < reach * reach) _corner++;
        var target = _corners[_corner];
        var toTarget = Flat(target - pos);
        var distance = toTarget.Length();
        var last = _corner == _corners.Count - 1;
        if (last && distance <= MathF.Max(StoppingDistance, 0.05f))
        {
            _corner = _corners.Count;
            return Vector3.Zero;
        }
        var speed = Speed;
        if (last)
        {
            // Arrive: slow down so that the stop needs no more than the acceleration.
            var brake = MathF.Sqrt(2f * MathF.Max(0.1f, Acceleration) * MathF.Max(0f, distance - StoppingDistance));
            speed = MathF.Min(speed, brake);
        }
        var desired = distance > 1e-5f ? toTarget / distance * speed : Vector3.Zero;
        return Avoid(pos, desired);
    }

    /// <summary>
    /// Bends the desired velocity away from agents close by or about to be: the push grows as they near,
    /// an agent met head-on is passed on the right, and the agent with the higher priority number bends most.
    /// </summary>
    private Vector3 Avoid(Vector3 pos, Vector3 desired)
    {
        var speed = desired.Length();
        if (speed < 1e-5f) return desired;
        var heading = desired / speed;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var push = Vector3.Zero;
        foreach (var other in System.Agents)
        {
            if (other == this || !other.IsActiveAndEnabled) continue;
            var away = Flat(pos - other.Transform.Position);
            var range = Radius + other.Radius + MathF.Max(Speed, 1f) * 0.8f;
            var d2 = away.LengthSquared();
            if (d2 >= range * range) continue;
            var d = MathF.Sqrt(d2);
            var dir = d > 1e-4f ? away / d : -right;
            var weight = other.AvoidancePriority < AvoidancePriority ? 1f : other.AvoidancePriority == AvoidancePriority ? 0.5f : 0.15f;
            var closeness = (range - d) / range;
            var ahead = MathF.Max(0f, -Vector3.Dot(dir, heading));
            push += (dir * closeness + right * (ahead * closeness)) * weight;
        }
        if (push == Vector3.Zero) return desired;
        var bent = heading + push * 2f;
        var len = bent.Length();
        return len > 1e-5f ? bent / len * speed : Vector3.Zero;
    }

    private float DistanceToLeg(Vector3 pos)
    {
        var b = _corners[_corner];
        var a = _corner > 0 ? _corners[_corner - 1] : _planStart;
        var ab = Flat(b - a);
        var ap = Flat(pos - a);
        var len2 = ab.LengthSquared();
        var t = len2 > 1e-6f ? MathX.Clamp01(Vector3.Dot(ap, ab) / len2) : 0f;
        return (ap - ab * t).Length();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
