using Vorna.Engine.Core;

namespace Vorna.Engine.Animation;

/// <summary>
/// Animation parameters of an entity (integer, float, bool, trigger) and the states and rig they drive.
/// Evaluated once per frame in the late-update phase, after game code set the parameters: pending
/// triggers fire (each is consumed by that evaluation), states start, advance by frame time ×
/// <see cref="Speed"/> and raise their events — as the message of the event's name to the entity (no
/// receiver required) and through <see cref="EventRaised"/> — and the <see cref="Rig"/> is posed.
/// Unknown parameters read as 0 / false.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _boolsSeen = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _fired = new(StringComparer.Ordinal);
    private readonly List<Running> _running = new();
    private AnimatorController? _controller;

    private sealed class Running(AnimatorState state)
    {
        public readonly AnimatorState State = state;
        public float Time;
        public int NextEvent;
    }

    /// <summary>Playback speed; 0 freezes states and the rig, triggers still fire.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The states to play; replacing it stops whatever was running.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; _running.Clear(); }
    }

    /// <summary>Procedural pose written from the parameters at each evaluation (or on demand, see <see cref="HumanoidRig.PoseOnDemand"/>).</summary>
    public HumanoidRig? Rig { get; set; }

    /// <summary>Brings the rig's bones to the last evaluation, for a reader that needs the pose now.</summary>
    public void PoseRig() => Rig?.Pose();

    /// <summary>Raised for every animation event, after the message of the same name was sent.</summary>
    public event Action<AnimationEvent>? EventRaised;

    public void SetFloat(string name, float value)
    {
        if (float.IsFinite(value)) _floats[name] = value;
    }

    /// <summary>Eases the float towards <paramref name="value"/> over about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!float.IsFinite(value)) return;
        var current = GetFloat(name);
        _floats[name] = dampTime <= 0f ? value : current + (value - current) * MathX.Clamp01(deltaTime / dampTime);
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>Fires at the next evaluation; setting it again before then fires it once.</summary>
    public void SetTrigger(string name) => _pending.Add(name);

    public void ResetTrigger(string name) => _pending.Remove(name);

    /// <summary>Set and not yet consumed by an evaluation.</summary>
    public bool IsTriggerPending(string name) => _pending.Contains(name);

    /// <summary>Fired by the latest evaluation (readable until the next one).</summary>
    public bool WasFired(string name) => _fired.Contains(name);

    public bool IsPlaying(string stateName)
    {
        foreach (var r in _running)
            if (r.State.Name == stateName) return true;
        return false;
    }

    /// <summary>Seconds into a running state, or −1 when it is not running.</summary>
    public float GetStateTime(string stateName)
    {
        foreach (var r in _running)
            if (r.State.Name == stateName) return r.Time;
        return -1f;
    }

    /// <summary>Starts (or restarts) a state of the controller by name; false when there is none.</summary>
    public bool Play(string stateName)
    {
        var state = _controller?.Find(stateName);
        if (state is null) return false;
        Start(state);
        return true;
    }

    public void Stop(string stateName) => _running.RemoveAll(r => r.State.Name == stateName);

    protected internal override void OnLateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>One evaluation of <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>).</summary>
    internal void Evaluate(float deltaTime)
    {
        _fired.Clear();
        if (_pending.Count > 0)
        {
            foreach (var name in _pending) _fired.Add(name);
            _pending.Clear();
            if (_controller is not null)
                foreach (var state in _controller.States)
                    if (state.Trigger is not null && _fired.Contains(state.Trigger)) Start(state);
        }
        if (_controller is not null) StartFromBools();

        var dt = MathF.Max(0f, deltaTime * Speed);
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!Advance(r, dt)) _running.RemoveAt(i--);
            if (IsDestroyed) return;
        }
        Rig?.Apply(this, dt);
    }

    private void StartFromBools()
    {
        foreach (var state in _controller!.States)
        {
            if (state.Bool is null) continue;
            var now = GetBool(state.Bool);
            var before = _boolsSeen.GetValueOrDefault(state.Bool);
            if (now == state.BoolValue && before != now) Start(state);
            else if (now != state.BoolValue && state.Loop) Stop(state.Name);
        }
        foreach (var state in _controller.States)
            if (state.Bool is not null) _boolsSeen[state.Bool] = GetBool(state.Bool);
    }

    private void Start(AnimatorState state)
    {
        foreach (var r in _running)
            if (r.State == state) { r.Time = 0f; r.NextEvent = 0; return; }
        _running.Add(new Running(state));
    }

    /// <summary>Moves a state on and raises the events it passed; false when it has ended.</summary>
    private bool Advance(Running r, float dt)
    {
        var state = r.State;
        r.Time += dt;
        while (true)
        {
            while (r.NextEvent < state.Events.Count && state.Events[r.NextEvent].Time <= r.Time + 1e-6f)
            {
                Raise(state.Events[r.NextEvent++]);
                if (IsDestroyed || !_running.Contains(r)) return false;
            }
            if (r.Time < state.Duration) return true;
            if (!state.Loop || state.Duration <= 0f) return false;
            r.Time -= state.Duration;
            r.NextEvent = 0;
        }
    }

    private void Raise(AnimationEvent e)
    {
        SendMessage(e.Name);
        EventRaised?.Invoke(e);
    }
}
