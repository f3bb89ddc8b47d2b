/*
 * Covers scenes, which are registered as a name and a builder that fills the world, and later
 * loaded by that name. A load outside a frame is done when the call returns; one made during a
 * frame waits for its end, and an async one spreads over frames and reports progress. Loading
 * removes the old scene's entities but spares persistent trees. Failures, from unknown names to
 * throwing listeners, are expected in the harness's error log.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>
    /// An empty component, used to find the menu's entity and to have something that can start
    /// routines.
    /// </summary>
    private sealed class Marker : Component;

    /// <summary>
    /// The menu makes one entity and the level two, a parent and its child; counts in the tests
    /// build on this. The caller disposes the harness.
    /// </summary>
    private static Harness WithScenes()
    {
        var h = new Harness();
        h.World.Scenes.Register("menu", w => w.CreateEntity("MenuCanvas").AddComponent<Marker>());
        h.World.Scenes.Register("level", w =>
        {
            var centre = w.CreateEntity("CentreOfBattle");
            w.CreateEntity("Crate", centre.Transform).Tag = "Item";
        });
        return h;
    }

    [Fact]
    public void Loading_replaces_scene_entities_keeps_persistent_trees_and_resets_the_level_clock()
    {
        using var h = WithScenes();
        var manager = h.World.CreateEntity("GameManager");
        var managerChild = h.World.CreateEntity("Audio", manager.Transform);
        // Set on the child, yet it covers the whole tree: the parent reports itself persistent
        // below and survives the load.
        managerChild.Persistent = true;
        h.World.Scenes.Load("menu");
        h.Step(30);
        var menu = h.World.FindByName("MenuCanvas");
        Assert.NotNull(menu);
        Assert.True(h.World.Time.TimeSinceLevelLoad > 0.4f);

        h.World.Scenes.Load("level");

        Assert.False(menu.Exists());
        Assert.True(manager.Exists());
        Assert.True(managerChild.Exists());
        Assert.True(manager.Persistent);
        Assert.Equal("level", h.World.Scenes.ActiveScene);
        Assert.NotNull(h.World.FindByName("CentreOfBattle"));
        Assert.Equal(0f, h.World.Time.TimeSinceLevelLoad);
        // Only the level clock starts over; the world's own clock runs on.
        Assert.True(h.World.Time.Time > 0.4f);
        // GameManager and Audio were kept, CentreOfBattle and Crate are new.
        Assert.Equal(4, h.World.EntityCount);
    }

    [Fact]
    public void Load_during_a_frame_happens_at_its_end_after_the_caller_finished()
    {
        using var h = WithScenes();
        h.World.Scenes.Load("menu");
        // The marker sits on the menu's entity, so the routine's own host is removed by the load
        // it asks for.
        var caller = h.World.FindFirst<Marker>()!;
        var loaded = new List<string>();
        h.World.Scenes.SceneLoaded += loaded.Add;
        caller.StartRoutine(LoadThenCheck());
        h.Step();
        Assert.Equal(["level"], loaded);
        Assert.False(caller.Exists());

        System.Collections.IEnumerator LoadThenCheck()
        {
            yield return null;
            // Inside a frame this just books the load: the caller is still there and the menu
            // still active until the frame is over.
            h.World.Scenes.Load("level");
            Assert.True(caller.Exists());
            Assert.Equal("menu", h.World.Scenes.ActiveScene);
        }
    }

    [Fact]
    public void Async_load_holds_at_0_9_until_activation_is_allowed_then_raises_the_loaded_event()
    {
        using var h = WithScenes();
        h.World.Scenes.Load("menu");
        var loaded = new List<string>();
        h.World.Scenes.SceneLoaded += loaded.Add;
        var op = h.World.Scenes.LoadAsync("level")!;
        // Has to be set before the first step, or the load could go through to activation.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;

        Assert.True(h.StepUntil(() => op.Progress >= 0.9f, maxFrames: 100));
        h.Step(20);
        // 0.9 is the ceiling while activation is held back, and twenty more frames do not move it.
        // The last tenth stands for the switch itself.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(loaded);
        Assert.Equal("menu", h.World.Scenes.ActiveScene);
        Assert.NotNull(h.World.FindByName("MenuCanvas"));

        op.AllowSceneActivation = true;
        h.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(["level"], loaded);
        Assert.Equal(1, completed);
        Assert.Null(h.World.FindByName("MenuCanvas"));
    }

    [Fact]
    public async Task Async_load_with_a_preparation_hands_its_result_to_the_builder()
    {
        using var h = new Harness();
        // The first function prepares a value away from the world, and the second gets that value
        // together with the world to build in.
        h.World.Scenes.Register("island", () => 42, (w, prepared) => w.CreateEntity($"island-{prepared}"));
        var op = h.World.Scenes.LoadAsync("island")!;
        h.Step();
        Assert.InRange(op.Progress, 0f, 0.9f);
        // The preparation runs on the thread pool, which frames stepped without pause can outrun.
        await op.Preparation!.WaitAsync(TimeSpan.FromSeconds(10));
        // With the preparation finished, a few frames are enough to build and activate the scene.
        Assert.True(h.StepUntil(() => op.IsDone, maxFrames: 5));
        Assert.NotNull(h.World.FindByName("island-42"));
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load()
    {
        using var h = WithScenes();
        var keeper = h.World.CreateEntity("keeper");
        // Without this the load would remove the host, and its routine would stop before it could
        // resume.
        keeper.Persistent = true;
        var host = keeper.AddComponent<Marker>();
        var resumedIn = "";
        host.StartRoutine(LoadLevel());
        Assert.True(h.StepUntil(() => resumedIn != "", maxFrames: 100));
        Assert.Equal("level", resumedIn);

        System.Collections.IEnumerator LoadLevel()
        {
            yield return h.World.Scenes.LoadAsync("level");
            // By the time the routine resumes the new scene is already the active one.
            resumedIn = h.World.Scenes.ActiveScene;
        }
    }

    [Fact]
    public void A_throwing_loaded_listener_is_logged_and_the_others_still_hear()
    {
        using var h = WithScenes();
        var heard = new List<string>();
        // The throwing listener is added ahead of the good one, so heard shows that the exception
        // did not cut the event short.
        h.World.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener bug");
        h.World.Scenes.SceneLoaded += heard.Add;
        var op = h.World.Scenes.LoadAsync("level")!;
        op.Completed += _ => throw new InvalidOperationException("completion bug");
        Assert.True(h.StepUntil(() => op.IsDone, maxFrames: 100));
        h.Step();
        Assert.Equal(["level"], heard);
        // One error from the scene listener and one from the completion handler; the load finishes
        // in spite of both.
        Assert.Equal(2, h.Errors.Count(l => l.Message.Contains("bug", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unknown_scene_is_a_logged_error_and_nothing_changes()
    {
        using var h = WithScenes();
        h.World.Scenes.Load("menu");
        Assert.False(h.World.Scenes.Load("nowhere"));
        // An unknown name gives null here and false from Load, each with one logged error.
        Assert.Null(h.World.Scenes.LoadAsync("nowhere"));
        Assert.Equal("menu", h.World.Scenes.ActiveScene);
        Assert.Equal(2, h.Errors.Count(l => l.Message.Contains("nowhere", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Adds another system while the systems are being told of a load, which changes the set of
    /// systems in the middle of that notice. The new one starts with Joined already true, so it
    /// does not add a further one in turn.
    /// </summary>
    private sealed class Joiner : WorldSystem
    {
        public bool Joined;

        public override void SceneLoaded(string sceneName)
        {
            if (Joined) return;
            Joined = true;
            World.AddSystem(new Joiner { Joined = true });
        }
    }

    [Fact]
    public void A_system_may_bring_another_system_when_a_scene_loads()
    {
        using var h = new Harness();
        h.World.AddSystem(new Joiner());
        h.World.Scenes.Register("level", _ => { });
        h.World.Scenes.Load("level");
        h.Step();
        Assert.Equal(2, h.World.Systems.OfType<Joiner>().Count());
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_scene_prepared_ahead_on_a_worker_is_loaded_from_that_work_without_preparing_again()
    {
        using var h = new Harness();
        var main = Environment.CurrentManagedThreadId;
        var runs = new List<int>();
        // The preparation notes its thread on each run. The list is locked because a worker writes
        // it while the test reads it.
        h.World.Scenes.Register("island", () => { lock (runs) runs.Add(Environment.CurrentManagedThreadId); return 42; }, (w, prepared) => w.CreateEntity($"island-{prepared}"));
        h.World.Scenes.PrepareAhead("island");
        // The second request must join the first one's work instead of starting its own.
        h.World.Scenes.PrepareAhead("island");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits up to five seconds for the worker to start; the break leaves the while loop and
        // releases the lock on the way.
        while (watch.Elapsed.TotalSeconds < 5) { lock (runs) if (runs.Count > 0) break; Thread.Sleep(1); }
        // The task completes a moment after its work returns.
        Thread.Sleep(200);
        h.World.Scenes.Load("island");
        Assert.NotNull(h.World.FindByName("island-42"));
        // One run in all: neither the repeated request nor the load prepared again, though the
        // load did get the 42.
        Assert.Single(runs);
        Assert.NotEqual(main, runs[0]);
    }
}
