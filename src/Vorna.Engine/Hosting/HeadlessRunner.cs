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
        long frames = 0;
        while (!cancel.IsCancellationRequested && !_world.Application.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = fixedFrameTime ?? (float)(now - last);
            last = now;
            _world.Step(dt);
            _world.Render();
            frames++;
            if (fixedFrameTime is null) Pace(clock, now);
        }
        _world.Quit();
        return frames;
    }

    private void Pace(Stopwatch clock, double frameStart)
    {
        var rate = _world.Application.TargetFrameRate;
        if (rate <= 0) return;
        var remaining = 1.0 / rate - (clock.Elapsed.TotalSeconds - frameStart);
        // A blocking wait is the point here: the host loop yields the core between frames.
        if (remaining > 0.002) _never.Wait(TimeSpan.FromSeconds(remaining - 0.001));
    }

    public void Dispose() => _never.Dispose();
}
