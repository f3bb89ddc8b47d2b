/*
 * Holds a world's routines in start order and advances them. Start runs a body to its first wait
 * at once, and StepAll resumes it from then on. Stopping a routine leaves it in this list, and in
 * Count, until StepAll's closing sweep.
 */
using System.Collections;

namespace Vorna.Engine.Core;

/// <summary>Runs every world's routines once per frame, after the update phase.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new();

    public RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        // The body runs to its first wait now, possibly outside the frame: it must see its own world.
        using var scope = _world.Enter();
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            Log.Warn(owner.GetType().Name, "Routine not started: the component's entity is inactive or destroyed.");
            r.Stop();
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        // Listed before the first step, so a body that ends during it is dropped by the next
        // sweep.
        _running.Add(r);
        r.Step(_world.Time, firstRun: true);
        return r;
    }

    public void StepAll()
    {
        // Routines started during the pass land past this count: with two listed and one added,
        // only indexes 0 and 1 are stepped.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (!_world.Profile.Enabled)
            {
                r.Step(_world.Time, firstRun: false);
                continue;
            }
            var start = FrameProfile.Now();
            r.Step(_world.Time, firstRun: false);
            _world.Profile.Add(r.Owner.GetType(), "Routine", start, isPart: true);
        }
        // Removing only after the loop keeps its indexes valid when a body stops routines.
        _running.RemoveAll(static r => !r.IsRunning);
    }
}
