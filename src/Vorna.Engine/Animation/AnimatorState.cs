namespace Vorna.Engine.Animation;

/// <summary>
/// A timed action of an animator (a shot, a reload, a panel opening): it starts when its trigger fires or
/// its bool turns to <see cref="BoolValue"/>, runs <see cref="Duration"/> seconds (for ever when
/// <see cref="Loop"/> while its bool holds) and raises its events on the way.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> _events = new();

    public AnimatorState(string name, float duration = 1f)
    {
        Name = name;
        Duration = MathF.Max(0f, duration);
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float Duration { get; }

    /// <summary>Starts again at its end (events fire on every round) until stopped.</summary>
    public bool Loop { get; init; }

    /// <summary>Trigger parameter that starts (or restarts) the state.</summary>
    public string? Trigger { get; init; }

    /// <summary>Bool parameter whose change to <see cref="BoolValue"/> starts the state; its change back stops a looping one.</summary>
    public string? Bool { get; init; }

    public bool BoolValue { get; init; } = true;

    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event <paramref name="time"/> seconds into the state; returns the state for chaining.</summary>
    public AnimatorState At(float time, string eventName)
    {
        _events.Add(new AnimationEvent(eventName, Math.Clamp(time, 0f, Duration)));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
