using System.Diagnostics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Hosting;

/// <summary>
/// The loop of a program without a window: the dedicated server and headless clients run the same game
/// code with the null back ends, paced to the application's target frame rate.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private readonly World _world;
    private readonly ManualResetEventSlim _never = new(false);

    /// <summary>Seconds behind schedule beyond which the loop gives up catching up.</summary>
    private const double CatchUpLimit = 0.25;

    public HeadlessRunner(World world) => _world = world;

    /// <summary>
    /// Runs until the game quits, <paramref name="maxFrames"/> frames have run (when given) or the token is
    /// cancelled. A <paramref name="fixedFrameTime"/> steps simulated time by that much per frame, as fast as
    /// the machine goes, for tests and tools.
    /// </summary>
    public long Run(long? maxFrames = null, float? fixedFrameTime = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var due = last;
        long frames = 0;
        while (!cancel.IsCancellationRequested && !_world.Application.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = fixedFrameTime ?? (float)(now - last);
            last = now;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            _world.Step(dt);
            _world.Render();
            _world.Application.FrameCosts.Record(clock.Elapsed.TotalSeconds - now, GC.GetAllocatedBytesForCurrentThread() - allocated);
            frames++;
            if (fixedFrameTime is null) due = Pace(clock, due);
        }
        _world.Quit();
        return frames;
    }

    /// <summary>
    /// Waits for the next frame's due time and returns it. Frames are due at fixed times, not a period after
    /// the last one ended, so a wait that overshoots shortens the next and the rate stays exact; frames
    /// late by less than <see cref="CatchUpLimit"/> (a busy machine's scheduling) run back to back until
    /// the schedule is met, and after a longer stall it starts again from now.
    /// </summary>
    private double Pace(Stopwatch clock, double due)
    {
        var rate = _world.Application.TargetFrameRate;
        if (rate <= 0) return clock.Elapsed.TotalSeconds;
        var period = 1.0 / rate;
        due += period;
        var remaining = due - clock.Elapsed.TotalSeconds;
        if (remaining < -CatchUpLimit) return clock.Elapsed.TotalSeconds;
        // A blocking wait is the point here: the host loop yields the core between frames.
        if (remaining > 0) _never.Wait(TimeSpan.FromSeconds(remaining));
        return due;
    }

    public void Dispose() => _never.Dispose();
}
