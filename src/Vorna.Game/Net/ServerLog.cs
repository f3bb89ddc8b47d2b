using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>
/// The server's rolling log: as many lines as fit the screen, under the traffic line. Every line also goes
/// to the developer log, so a server without a window prints it to the console and the log file.
/// </summary>
public sealed class ServerLog : Component
{
    private const string LogTag = "ServerLog";
    private static readonly WorldLocal<ServerLog> Instance = new();

    public string log = "";
    public string headerLog = "";
    public readonly Queue<string> myLogQueue = new();
    /// <summary>Height of one line in pixels.</summary>
    public float linesize = 20;

    public static ServerLog? instance => Instance.Value;

    protected override void OnCreate() => Instance.Set(World, this);

    protected override void OnGui()
    {
        if (World.Application.IsHeadless) return;
        var screen = Engine.Interface.Gui.ScreenSize;
        Engine.Interface.Gui.Label(new Engine.Rendering.RectF(10, 10, screen.X - 20, screen.Y - 20), Shown);
    }

    /// <summary>Screen height in pixels used for the line limit; the window's, or 720 without one.</summary>
    public int ScreenHeight => World.GetSystem<RenderSystem>()?.Backend.Height ?? 720;

    public void Log(string text)
    {
        Engine.Core.Log.Info(LogTag, text);
        Show(text);
    }

    /// <summary>A line about a peer coming or going: shown like any other, written to the developer log through <paramref name="throttle"/>.</summary>
    public void LogPeer(string text, LogThrottle throttle)
    {
        throttle.Write(LogLevel.Info, LogTag, text);
        Show(text);
    }

    private void Show(string text)
    {
        myLogQueue.Enqueue(text);
        log = string.Concat(myLogQueue.Select(static l => l + "\n"));
        if (myLogQueue.Count > ScreenHeight / linesize - 2) myLogQueue.Dequeue();
    }

    /// <summary>The label drawn: the traffic line, a line break, then the log.</summary>
    public string Shown
    {
        get
        {
            if (NetworkTracer.instance is { } tracer) headerLog = tracer.Detail;
            return headerLog + "\n" + log;
        }
    }
}
