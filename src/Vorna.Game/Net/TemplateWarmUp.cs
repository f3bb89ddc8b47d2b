using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>
/// The process's first copy of a template compiles its code and fills the caches of its models: the first
/// player's character took 13-50 ms of a match's first frames, each opponent's kind 20-40 ms at take-off.
/// A quiet, headless, throwaway world builds one copy of each template, one a frame (<see cref="Step"/>), while
/// the dedicated server's first lobby waits; nothing of it touches the server's own world.
/// </summary>
public sealed class TemplateWarmUp : IDisposable
{
    private readonly World _world;
    private readonly Queue<Template> _left;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private bool _disposed;

    /// <summary>Made from within the server's frame: the new world does not become the thread's current one.</summary>
    public TemplateWarmUp(World server)
    {
        using (server.Enter())
        {
            _world = new World("warm-up") { Quiet = true };
        }
        _world.Application.IsHeadless = true;
        foreach (var template in server.Templates.All) _world.Templates.Register(template);
        _left = new Queue<Template>(_world.Templates.All);
        Total = _left.Count;
    }

    /// <summary>Templates in the warm-up.</summary>
    public int Total { get; }

    /// <summary>Templates that have had their copy.</summary>
    public int Built => Total - _left.Count;

    /// <summary>Seconds the copies have taken so far.</summary>
    public double Seconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Builds the next template's copy and runs its first frame; false once every template has had its copy.</summary>
    public bool Step()
    {
        if (_left.Count == 0) return false;
        var template = _left.Dequeue();
        _clock.Start();
        using (_world.Enter()) _world.Build(() => _world.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        _world.Step(1f / 60f);
        _clock.Stop();
        return _left.Count > 0;
    }

    /// <summary>Drops the world, whatever copies are left to build.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _left.Clear();
        using (_world.Enter()) _world.Dispose();
    }
}
