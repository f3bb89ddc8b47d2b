using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Hud;

/// <summary>
/// The on-screen log: the last lines of this world's log (as many as fit at 25 pixels a line), drawn as
/// one label. Lines may arrive from any thread, so the queue is locked.
/// </summary>
public sealed class DebugRenderer : Component
{
    private const string LogTag = "DebugRenderer";
    private const int LinePixels = 25;

    private readonly object _gate = new();
    public string myLog = "";
    public readonly Queue<string> myLogQueue = new();

    protected override void OnEnable() => Log.Written += OnLogWritten;

    protected override void OnDisable() => Log.Written -= OnLogWritten;

    protected override void OnStart() => Log.Info(LogTag, "Debug Renderer enabled.");

    private void OnLogWritten(LogEntry entry)
    {
        // Several worlds share a process in tests; each view shows its own world's lines and the unowned ones.
        if (entry.World is not null && entry.World != World) return;
        var kind = entry.Level switch
        {
            LogLevel.Error => LogMessageKind.Error,
            LogLevel.Warn => LogMessageKind.Warning,
            _ => LogMessageKind.Log,
        };
        HandleLog(entry.Message, "", kind);
    }

    /// <summary>Adds one message; an exception adds its stack trace as a second entry.</summary>
    public void HandleLog(string logString, string stackTrace, LogMessageKind type)
    {
        lock (_gate)
        {
            myLogQueue.Enqueue("\n [" + type + "] : " + logString);
            if (type == LogMessageKind.Exception) myLogQueue.Enqueue("\n" + stackTrace);
            var max = Math.Max(1, ScreenHeight / LinePixels);
            while (myLogQueue.Count > max) myLogQueue.Dequeue();
            myLog = string.Concat(myLogQueue);
        }
    }

    protected override void OnGui()
    {
        string text;
        lock (_gate) text = myLog;
        var size = Gui.ScreenSize;
        Gui.Label(new RectF(0, 0, size.X, size.Y), text);
    }

    private int ScreenHeight => World.GetSystem<RenderSystem>()?.Backend.Height ?? 720;
}
