/*
 * Tests World.Profile, which measures what hooks, systems and routines cost in each frame. Small
 * components produce a known cost in a chosen frame (time, a garbage collection, first-time
 * compilation or allocated bytes), and the tests then look for it under names such as
 * "Spiky.OnUpdate". Profiling must be enabled before the frames to be measured, and the last-frame
 * figures describe the step just finished, so they are read before stepping again.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class FrameProfileTests
{
    private sealed class Busy : Component
    {
        public int Calls;

        protected internal override void OnUpdate() => Calls++;
    }

    /// <summary>Spends <see cref="Seconds"/> on the wall clock in its update of frame <see cref="SlowFrame"/>.</summary>
    private sealed class Spiky : Component
    {
        public int SlowFrame;
        public double Seconds;
        private int _frame;

        protected internal override void OnUpdate()
        {
            // The counter goes up in each update, so SlowFrame counts from 1 and the delay happens
            // once.
            if (++_frame != SlowFrame) return;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < Seconds) { }
        }
    }

    /// <summary>Makes the collector go through every generation in its update of frame <see cref="OnFrame"/>.</summary>
    private sealed class Collecting : Component
    {
        public int OnFrame;
        private int _frame;

        protected internal override void OnUpdate()
        {
            // A blocking collection finishes inside this update, so its pause falls within the
            // frame being measured.
            if (++_frame == OnFrame) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    /// <summary>Runs, in one frame, code no frame has run before: a generic method made for a type of its own.</summary>
    private sealed class Compiling : Component
    {
        public int OnFrame;
        private int _frame;

        protected internal override void OnUpdate()
        {
            if (++_frame == OnFrame) FirstRun(new Fresh(_frame));
        }

        /// <summary>
        /// A value type, because the runtime compiles a generic method separately for each value
        /// type argument, while reference types share code.
        /// </summary>
        private readonly record struct Fresh(int Frame);

        /// <summary>
        /// Kept out of line so that it is compiled when first called, not together with OnUpdate in
        /// frame 1.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static string FirstRun<T>(T value) => value!.ToString()!;
    }

    private static System.Collections.IEnumerator Spin(double seconds)
    {
        // StartRoutine runs a body up to its first yield, so without this pause the time would be
        // spent in the caller and not in the next frame's routines.
        yield return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { }
    }

    private sealed class Counting : WorldSystem
    {
        public override void Update() { }
    }

    [Fact]
    public void Hooks_and_systems_are_timed_only_while_enabled_and_a_clear_starts_the_sums_over()
    {
        using var h = new Harness("profile", 1f / 60f);
        h.World.AddSystem(new Counting());
        var busy = h.World.CreateEntity("Busy").AddComponent<Busy>();
        h.Step(3);
        var profile = h.World.Profile;
        Assert.Equal(0, profile.Frames);
        Assert.Empty(profile.Top(10));

        profile.Enabled = true;
        // With a threshold of zero each measured frame counts as a spike, so ten frames give ten
        // spikes.
        profile.SpikeSeconds = 0;
        h.Step(10);
        Assert.Equal(10, profile.Frames);
        Assert.Equal(10, profile.SpikeFrames);
        var names = profile.Top(50).Select(static c => c.Name).ToList();
        Assert.Contains("Busy.OnUpdate", names);
        Assert.Contains("Counting.Update", names);
        Assert.All(profile.Top(50), c => Assert.True(c.MeanSeconds >= 0 && c.MaxFrameSeconds >= c.MeanSeconds, c.ToString()));

        profile.Clear();
        Assert.Equal(0, profile.Frames);
        // Costs may stay listed by name after a clear, but their sums must be zero.
        Assert.All(profile.Top(50), c => Assert.Equal(0, c.MeanSeconds));
        profile.Enabled = false;
        h.Step(5);
        Assert.Equal(0, profile.Frames);
        // Hooks run whether or not they are timed: 3 steps before enabling, 10 while enabled and 5
        // after disabling make 18.
        Assert.Equal(18, busy.Calls);
    }

    [Fact]
    public void A_frame_in_which_the_collector_ran_says_how_deep_it_went_and_how_long_it_held_the_threads()
    {
        using var h = new Harness("profile", 1f / 60f);
        // Frame 2 is also the last one stepped, so the last-frame figures are those of the
        // collection.
        h.World.CreateEntity("Collecting").AddComponent<Collecting>().OnFrame = 2;
        var profile = h.World.Profile;
        profile.Enabled = true;
        h.Step(2);

        Assert.Equal(2, profile.LastFrameCollectedGeneration);
        Assert.True(profile.LastFrameCollectorPauseMs > 0, profile.LastFrameCollectorPauseMs.ToString());
    }

    [Fact]
    public void A_frame_that_runs_code_for_the_first_time_says_how_long_it_spent_compiling_it()
    {
        using var h = new Harness("profile", 1f / 60f);
        h.World.CreateEntity("Compiling").AddComponent<Compiling>().OnFrame = 8;
        var profile = h.World.Profile;
        profile.Enabled = true;
        // Seven warm-up frames let the engine's own code get compiled, so that frame 8 stands out
        // through FirstRun and frame 9 falls below it.
        h.Step(7);
        h.Step();
        var compiling = profile.LastFrameCompileMs;
        h.Step();

        Assert.True(compiling > 0, $"{compiling} ms");
        Assert.True(profile.LastFrameCompileMs < compiling, $"{profile.LastFrameCompileMs} ms after {compiling} ms");
    }

    [Fact]
    public void The_longest_frame_keeps_what_took_it_and_the_last_frame_is_the_one_just_closed()
    {
        using var h = new Harness("profile", 1f / 60f);
        h.World.CreateEntity("Busy").AddComponent<Busy>();
        var spiky = h.World.CreateEntity("Spiky").AddComponent<Spiky>();
        // Far above what a busy machine's scheduling adds to a frame of nothing.
        spiky.Seconds = 0.1;
        spiky.SlowFrame = 3;
        var profile = h.World.Profile;
        profile.Enabled = true;
        h.Step(3);
        Assert.Contains(profile.InLastFrame(5), static c => c.Name == "Spiky.OnUpdate" && c.Seconds >= 0.1);
        // Frames 4 to 6 are quick, so the slow third frame leaves the last-frame figures but must
        // remain as the longest.
        h.Step(3);
        Assert.True(profile.LastFrameSeconds < 0.1, profile.LastFrameSeconds.ToString());
        Assert.DoesNotContain(profile.InLastFrame(5), static c => c.Name == "Spiky.OnUpdate" && c.Seconds >= 0.1);
        Assert.Contains(profile.InLongestFrame(5), static c => c.Name == "Spiky.OnUpdate" && c.Seconds >= 0.1);
        Assert.True(profile.LongestFrameSeconds >= 0.1, profile.LongestFrameSeconds.ToString());

        // A routine's cost is named after the component that runs it.
        spiky.StartRoutine(Spin(0.1));
        h.Step();
        Assert.Contains(profile.InLastFrame(5), static c => c.Name == "Spiky.Routine" && c.Seconds >= 0.1);

        profile.Clear();
        Assert.Equal(0, profile.LongestFrameSeconds);
        Assert.Empty(profile.InLongestFrame(5));
    }

    /// <summary>Makes a kilobyte of garbage in each update.</summary>
    private sealed class Littering : Component
    {
        public byte[]? Last;

        /// <summary>
        /// Storing the array in a field makes it outlive the call, so the allocation has to happen
        /// on the heap.
        /// </summary>
        protected internal override void OnUpdate() => Last = new byte[1000];
    }

    [Fact]
    public void What_each_cost_allocates_is_summed_per_frame_and_a_clear_starts_it_over()
    {
        using var h = new Harness("profile", 1f / 60f);
        h.World.CreateEntity("Busy").AddComponent<Busy>();
        h.World.CreateEntity("Littering").AddComponent<Littering>();
        var profile = h.World.Profile;
        profile.Enabled = true;
        h.Step(10);
        var allocating = profile.TopAllocating(10);
        var litter = Assert.Single(allocating, static c => c.Name == "Littering.OnUpdate");
        // The array's kilobyte and its header, whatever the runtime's layout.
        Assert.InRange(litter.BytesPerFrame, 1000, 1100);
        // Busy only increments a number, and a cost that allocates nothing is left out of this
        // list.
        Assert.DoesNotContain(allocating, static c => c.Name == "Busy.OnUpdate");
        profile.Clear();
        Assert.Empty(profile.TopAllocating(10));
    }
}
