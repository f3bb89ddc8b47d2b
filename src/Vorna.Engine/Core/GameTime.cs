namespace Vorna.Engine.Core;

/// <summary>
/// The world's clocks. All are driven by <see cref="World.Step"/>, so tests control time exactly.
/// </summary>
public sealed class GameTime
{
    private float _levelLoadedAt;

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
    public float Time { get; private set; }

    /// <summary>Scaled seconds since the current scene finished loading.</summary>
    public float TimeSinceLevelLoad => Time - _levelLoadedAt;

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
        Time += FrameDeltaTime;
        FrameCount++;
    }

    internal void MarkLevelLoaded() => _levelLoadedAt = Time;
}
