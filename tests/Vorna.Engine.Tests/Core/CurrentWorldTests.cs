/*
 * Checks that World.Current names the world whose code is running, even when a different world has
 * been entered by the caller. Both tests enter the first world, drive the second from outside, and
 * compare what its components recorded with the second. They end by checking that the first world
 * is current again, so the switch must be undone after each call.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Tests.Core;

public sealed class CurrentWorldTests
{
    private sealed class Probe : Component
    {
        public World? AtCreate, AtStart, AtDestroy;
        protected internal override void OnCreate() => AtCreate = World.Current;
        protected internal override void OnStart() => AtStart = World.Current;
        protected internal override void OnDestroy() => AtDestroy = World.Current;
    }

    [Fact]
    public void Hooks_run_with_their_own_world_current_even_outside_its_step()
    {
        using var first = new World("first");
        using var second = new World("second");
        using var _ = first.Enter();

        Probe? probe = null;
        second.Scenes.Register("s", w => probe = w.CreateEntity("p").AddComponent<Probe>());
        second.Scenes.Load("s");
        second.Step(0.016f);
        second.Destroy(probe!.Entity);

        Assert.Same(second, probe.AtCreate);
        Assert.Same(second, probe.AtStart);
        Assert.Same(second, probe.AtDestroy);
        Assert.Same(first, World.Current);
    }

    private sealed class Listener : Component
    {
        public World? AtMessage, InRoutine;
        [Message] private void Ping() => AtMessage = World.Current;

        public System.Collections.IEnumerator Body()
        {
            // Recorded ahead of any yield: the test never steps the world, so StartRoutine itself
            // must run the body this far.
            InRoutine = World.Current;
            yield break;
        }
    }

    [Fact]
    public void Messages_routines_and_scene_errors_sent_from_outside_a_frame_belong_to_their_world()
    {
        using var first = new World("first");
        using var second = new World("second");
        using var _ = first.Enter();
        var errors = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            // Log.Written is static, so entries from tests on other threads can arrive here too;
            // hence the lock, and the later count by world.
            if (e.Level == LogLevel.Error) lock (errors) errors.Add(e);
        }

        var listener = second.CreateEntity("l").AddComponent<Listener>();
        Log.Written += Capture;
        try
        {
            listener.SendMessage("Ping");
            listener.StartRoutine(listener.Body());
            // Gives the first of the two expected errors, since no method answers to this name;
            // the unregistered scene gives the second.
            listener.SendMessage("Nobody", null, requireReceiver: true);
            second.Scenes.Load("missing");
        }
        finally
        {
            Log.Written -= Capture;
        }

        Assert.Same(second, listener.AtMessage);
        Assert.Same(second, listener.InRoutine);
        Assert.Equal(2, errors.Count(e => e.World == second));
        Assert.Same(first, World.Current);
    }
}
