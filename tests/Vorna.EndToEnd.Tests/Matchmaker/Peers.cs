/*
 * Keeps several in-process worlds going on the calling thread. Add builds a harness with the same
 * template and scene as the rest, the step methods advance each harness in turn until a condition
 * holds or a wall-clock limit passes, and Dispose quits them.
 */
using System.Diagnostics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;

namespace Vorna.EndToEnd.Tests.Matchmaker;

/// <summary>Worlds stepped together with the same templates and scenes, plus a wall-clock wait.</summary>
public sealed class Peers : IDisposable
{
    private readonly List<Harness> _all = new();

    public Harness Add(string name)
    {
        var h = new Harness(name);
        h.World.Templates.Register("LobbyPlayer", e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<LobbyMember>();
        });
        h.World.Scenes.Register("lobby", _ => { });
        _all.Add(h);
        return h;
    }

    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            foreach (var h in _all) h.Step();
        }
        // The condition gets one last look after the limit, since the final round of steps may
        // have made it true.
        return condition();
    }

    public void StepFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
            foreach (var h in _all) h.Step();
    }

    public void Dispose()
    {
        foreach (var h in _all)
        {
            h.World.Quit();
            h.Dispose();
        }
    }
}
