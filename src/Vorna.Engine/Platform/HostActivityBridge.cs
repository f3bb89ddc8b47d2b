using System.Collections.Concurrent;
using Vorna.Engine.Core;

namespace Vorna.Engine.Platform;

/// <summary>
/// The bridge to the host activity: calls go out to <see cref="Activity"/> (none: they have no effect);
/// callbacks, which a host may post from any thread, reach the named scene object as a by-name message
/// with one text, on the main thread between frames.
/// </summary>
public sealed class HostActivityBridge : WorldSystem
{
    private readonly ConcurrentQueue<(string Target, string Method, string Text)> _callbacks = new();

    /// <summary>The host; none on a build without one.</summary>
    public IHostActivity? Activity { get; set; }

    /// <summary>The bridge of <paramref name="world"/>, added when missing.</summary>
    public static HostActivityBridge Of(World world) => world.GetSystem<HostActivityBridge>() ?? world.AddSystem(new HostActivityBridge());

    /// <summary>Calls the host's <paramref name="method"/> with text arguments.</summary>
    public void Call(string method, params string[] args) => Activity?.Call(method, args);

    /// <summary>Queues a callback: message <paramref name="method"/> with <paramref name="text"/> to the scene object named <paramref name="target"/>.</summary>
    public void Post(string target, string method, string text) => _callbacks.Enqueue((target, method, text));

    public override void Receive()
    {
        while (_callbacks.TryDequeue(out var callback))
        {
            if (World.FindByName(callback.Target) is { } entity) entity.SendMessage(callback.Method, callback.Text);
            else Log.Warn("HostActivityBridge", $"No object '{callback.Target}' for the host's callback {callback.Method}.");
        }
    }
}
