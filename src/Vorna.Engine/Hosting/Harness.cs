using Vorna.Engine.Core;
using Vorna.Engine.Input;

namespace Vorna.Engine.Hosting;

/// <summary>
/// Steps a world frame by frame with a fixed frame time, for tests and tools: no sleeping, no window.
/// Collects the log lines written while its world was current.
/// </summary>
public sealed class Harness : IDisposable
{
    private readonly List<LogEntry> _logs = new();

    public Harness(string name = "test", float frameTime = 1f / 60f, int seed = 1)
    {
        FrameTime = frameTime;
        World = new World(name, seed);
        World.Input.Backend = Input;
        Log.Written += Capture;
    }

    public World World { get; }
    public ScriptedInput Input { get; } = new();
    public float FrameTime { get; set; }
    public IReadOnlyList<LogEntry> Logs
    {
        get { lock (_logs) return _logs.ToArray(); }
    }

    /// <summary>Runs <paramref name="frames"/> frames (simulation and the null render pass).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameTime);
            World.Render();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public bool Logged(string fragment) => Logs.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<LogEntry> Errors => Logs.Where(static l => l.Level == LogLevel.Error);

    private void Capture(LogEntry entry)
    {
        if (entry.World != World) return;
        lock (_logs) _logs.Add(entry);
    }

    public void Dispose()
    {
        Log.Written -= Capture;
        World.Dispose();
    }
}
