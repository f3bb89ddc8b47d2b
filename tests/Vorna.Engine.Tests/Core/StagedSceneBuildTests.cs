/*
 * Runs scenes through a headless harness to check how the scene manager spreads a deferred build
 * over frames. Rig registers a plain "menu" and a "level" made of three deferred steps plus two
 * WhenBuilt callbacks, then loads the menu. LoadDuringNextFrame makes a persistent component ask
 * for the next scene from a coroutine, and each test then steps frames and inspects the scene
 * flags, the entities and the shared log. BuildBudget decides how much is built per frame, so it
 * is set before any load.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

/// <summary>A scene whose builder defers steps is built over frames with a budget, and counts as loaded only once whole.</summary>
public sealed class StagedSceneBuildTests
{
    /// <summary>Notes when it is created and started, and whether the other game part of its scene existed by then.</summary>
    private sealed class Probe : Component
    {
        public List<string>? Log;

        /// <summary>
        /// Looks the registry up at the moment of creation, so the log line records whether both
        /// WhenBuilt entities existed before either component was created. Log has to be set in the
        /// object initializer; a Probe without it records nothing.
        /// </summary>
        protected internal override void OnCreate() => Log?.Add($"create {Entity.Name} (registry {(World.FindByName("Registry") is null ? "missing" : "there")})");

        protected internal override void OnStart() => Log?.Add($"start {Entity.Name}");
    }

    /// <summary>A persistent component that asks for a load from inside a frame, as game code does.</summary>
    private sealed class Caller : Component;

    private static (Harness H, List<string> Log) Rig(double budget)
    {
        var h = new Harness();
        var log = new List<string>();
        h.World.Scenes.BuildBudget = budget;
        h.World.Scenes.Register("menu", w => w.CreateEntity("Menu"));
        h.World.Scenes.Register("level", w =>
        {
            var root = w.CreateEntity("Level");
            for (var i = 1; i <= 3; i++)
            {
                // Each deferred lambda needs its own copy: a for loop has a single i shared by all
                // closures, and a step run after the loop would read 4.
                var n = i;
                w.Scenes.Defer(() =>
                {
                    w.CreateEntity($"Collider {n}", root.Transform);
                    log.Add($"step {n}");
                });
            }
            // Markers is queued before Registry on purpose. Its OnCreate can only report the
            // registry as "there" if component creation waits until both callbacks have run.
            w.Scenes.WhenBuilt(() => w.CreateEntity("Markers", root.Transform).AddComponent(new Probe { Log = log }));
            w.Scenes.WhenBuilt(() => w.CreateEntity("Registry").AddComponent(new Probe { Log = log }));
        });
        // Reads the level clock inside the event, so the expected 0 shows that the clock restarts
        // when the scene is whole, not when the load was asked for.
        h.World.Scenes.SceneLoaded += name => log.Add($"loaded {name} at level time {h.World.Time.TimeSinceLevelLoad}");
        var keeper = h.World.CreateEntity("Keeper");
        // Must outlive the scene changes, because LoadDuringNextFrame looks up its Caller after
        // the menu has been loaded.
        keeper.Persistent = true;
        keeper.AddComponent<Caller>();
        h.World.Scenes.Load("menu");
        return (h, log);
    }

    private static void LoadDuringNextFrame(Harness h, string scene)
    {
        h.World.FindFirst<Caller>()!.StartRoutine(Load());
        System.Collections.IEnumerator Load()
        {
            // The pause moves the Load call into a frame run by Step, instead of running it on the
            // test's own call stack.
            yield return null;
            h.World.Scenes.Load(scene);
        }
    }

    [Theory]
    // With no budget the whole scene is built in the frame of the load; with a tiny one, a step a frame.
    [InlineData(0.0, 1)]
    [InlineData(1e-9, 5)]
    public void The_scene_is_loaded_only_after_its_last_step_with_its_game_part_created_together_and_started_after(double budget, int frames)
    {
        var (h, log) = Rig(budget);
        using var _ = h;
        log.Clear();
        LoadDuringNextFrame(h, "level");

        var stepped = 0;
        // The cap of 20 turns a build that never ends into a failed frame count instead of a hang.
        while (!h.World.Scenes.IsLoaded("level") && stepped < 20)
        {
            h.Step();
            stepped++;
            // The checks below describe an unfinished build only, so with a budget of 0 they are
            // not reached.
            if (h.World.Scenes.IsLoaded("level")) continue;
            Assert.True(h.World.Scenes.IsBuilding);
            Assert.Equal("level", h.World.Scenes.ActiveScene);
            Assert.Null(h.World.FindByName("Markers"));
        }

        Assert.Equal(frames, stepped);
        Assert.False(h.World.Scenes.IsBuilding);
        // Gives the probes a frame in which to run OnStart before the log is compared.
        h.Step();
        Assert.Equal(
            ["step 1", "step 2", "step 3", "create Markers (registry there)", "create Registry (registry there)", "loaded level at level time 0", "start Markers", "start Registry"],
            log);
    }

    [Fact]
    public void A_load_while_a_scene_is_being_built_abandons_the_rest_of_it()
    {
        var (h, log) = Rig(1e-9);
        using var _ = h;
        LoadDuringNextFrame(h, "level");
        // Two frames are too few for this budget, which needs five, so the second load arrives in
        // the middle of the build.
        h.Step(2);
        Assert.True(h.World.Scenes.IsBuilding);

        LoadDuringNextFrame(h, "menu");
        h.Step(10);

        Assert.True(h.World.Scenes.IsLoaded("menu"));
        // Steps 1 and 2 are not checked, as they may have run before the menu load cut the build
        // short.
        Assert.DoesNotContain(log, l => l.StartsWith("loaded level", StringComparison.Ordinal) || l == "step 3");
        Assert.Null(h.World.FindByName("Markers"));
        Assert.NotNull(h.World.FindByName("Menu"));
    }

    [Fact]
    public void An_async_load_of_a_scene_built_over_frames_completes_when_the_scene_is_whole()
    {
        var (h, _) = Rig(1e-9);
        using var __ = h;
        var op = h.World.Scenes.LoadAsync("level")!;
        Assert.True(h.StepUntil(() => h.World.Scenes.IsBuilding, maxFrames: 10));
        Assert.False(op.IsDone);
        Assert.True(h.StepUntil(() => op.IsDone, maxFrames: 10));
        Assert.True(h.World.Scenes.IsLoaded("level"));
        Assert.NotNull(h.World.FindByName("Registry"));
    }

    [Fact]
    public void A_load_of_a_scene_still_being_prepared_ahead_waits_for_that_work_instead_of_preparing_it_again()
    {
        using var h = new Harness();
        h.World.Scenes.BuildBudget = 1e-9;
        using var gate = new ManualResetEventSlim(false);
        var runs = 0;
        h.World.Scenes.Register("island", () =>
        {
            // The preparation runs on a worker thread, hence the atomic count. The wait below has
            // a timeout so that a failing test cannot hold that worker for good.
            Interlocked.Increment(ref runs);
            gate.Wait(TimeSpan.FromSeconds(5));
            return 42;
        }, (w, prepared) => w.CreateEntity($"island-{prepared}"));
        var keeper = h.World.CreateEntity("Keeper");
        keeper.Persistent = true;
        keeper.AddComponent<Caller>();
        h.World.Scenes.PrepareAhead("island");
        LoadDuringNextFrame(h, "island");

        // The gate is still shut, so the preparation cannot have returned, and the load must wait
        // through these frames.
        h.Step(5);
        Assert.Equal("", h.World.Scenes.ActiveScene);
        gate.Set();

        // The worker finishes on its own thread, so allow it wall-clock time, not a count of empty frames:
        // on a busy machine a hundred thousand frames can pass before it is scheduled.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!h.World.Scenes.IsLoaded("island") && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            h.Step();
            Thread.Sleep(1);
        }
        Assert.True(h.World.Scenes.IsLoaded("island"));
        Assert.NotNull(h.World.FindByName("island-42"));
        Assert.Equal(1, runs);
    }
}
