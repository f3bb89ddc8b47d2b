namespace Vorna.Engine.Core;

/// <summary>
/// The world's clocks. All are driven by <see cref="World.Step"/>, so tests control time exactly.
/// </summary>
public sealed class GameTime
{
    // Kept in double: a float clock summed frame by frame drifts within hours and then stalls,
    // and a dedicated server runs for days.
    private double _time;
    private double _levelLoadedAt;

    /// <summary>Scaled seconds of the current frame; inside a fixed step this is <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame regardless of phase.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of simulated time per physics step (50 Hz by default), before scaling.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest frame time the simulation takes in one frame; slower frames run slow.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)_time;

    /// <summary>Scaled seconds since the world started, at full precision for long-running timers.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Scaled seconds since the current scene finished loading.</summary>
    public float TimeSinceLevelLoad => (float)(_time - _levelLoadedAt);

    /// <summary>Unscaled seconds since the world started (the application clock).</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Fraction of a fixed step that has passed since the last one, for drawing between steps.</summary>
    public float FixedInterpolation { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        RealtimeSinceStartup += unscaledDelta;
        FrameDeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        _time += FrameDeltaTime;
        FrameCount++;
    }

    internal void MarkLevelLoaded() => _levelLoadedAt = _time;
}
