/*
 * Drives the world clock with fixed frame times and checks scaled time, real time and the number
 * of fixed steps. FixedCounter records what each callback sees, and the tests compare it with sums
 * worked out by hand. The harness passes the same frame time on every Step, so the results don't
 * depend on the speed of the machine.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class TimeTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public List<float> Deltas { get; } = new();
        public List<float> UpdateDeltas { get; } = new();
        /// <summary>
        /// Time.DeltaTime depends on the callback that reads it: the 0.02 s step here, the scaled
        /// frame time in OnUpdate.
        /// </summary>
        protected internal override void OnFixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
        protected internal override void OnUpdate() => UpdateDeltas.Add(Time.DeltaTime);
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale ÷ 0.02; for example, 600 × 1/60 × 0.5 is 5 s,
    /// or 250 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 600, 500)]
    [InlineData(1f / 30f, 1f, 300, 500)]
    [InlineData(0.02f, 1f, 100, 100)]
    [InlineData(1f / 60f, 0.5f, 600, 250)]
    [InlineData(1f / 60f, 2f, 300, 500)]
    [InlineData(1f / 60f, 0f, 100, 0)]
    public void Fixed_steps_run_at_50_hz_of_scaled_time(float frameTime, float scale, int frames, int expectedSteps)
    {
        using var h = new Harness(frameTime: frameTime);
        h.World.Time.TimeScale = scale;
        var c = h.World.CreateEntity("c").AddComponent<FixedCounter>();
        h.Step(frames);
        // Rounding in the accumulated time may leave the last step just short of due, so one fewer
        // is accepted.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        Assert.All(c.Deltas, d => Assert.Equal(0.02f, d));
        Assert.All(c.UpdateDeltas, d => Assert.Equal(frameTime * scale, d, 6));
    }

    [Fact]
    public void Fixed_steps_per_frame_follow_the_frame_time()
    {
        using var h = new Harness(frameTime: 0.05f);
        var c = h.World.CreateEntity("c").AddComponent<FixedCounter>();
        var perFrame = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var before = c.Steps;
            h.Step();
            perFrame.Add(c.Steps - before);
        }
        // A frame of 0.05 s holds two steps and leaves 0.01 s over, which gives the next frame its
        // third.
        Assert.Equal([2, 3, 2, 3], perFrame);
    }

    [Fact]
    public void A_long_frame_is_capped_so_the_simulation_runs_slow_instead_of_spiralling()
    {
        using var h = new Harness(frameTime: 5f);
        var c = h.World.CreateEntity("c").AddComponent<FixedCounter>();
        h.Step();
        // Only game time is capped; the real-time clock still counts the full 5 s.
        Assert.Equal(h.World.Time.MaximumDeltaTime, h.World.Time.Time, 5);
        Assert.Equal(5.0, h.World.Time.RealtimeSinceStartup, 5);
        Assert.InRange(c.Steps, 1, 8);
    }

    [Fact]
    public void The_two_clocks_level_time_scaled_and_start_time_unscaled_and_frame_count()
    {
        using var h = new Harness(frameTime: 0.1f);
        h.World.Scenes.Register("a", _ => { });
        h.Step(10);
        h.World.Scenes.Load("a");
        h.World.Time.TimeScale = 0.5f;
        h.Step(10);
        var t = h.World.Time;
        // Ten frames at full scale give 1 s and ten at half scale 0.5 s; only the latter follow
        // the load.
        Assert.Equal(1.5f, t.Time, 4);
        Assert.Equal(0.5f, t.TimeSinceLevelLoad, 4);
        Assert.Equal(2.0, t.RealtimeSinceStartup, 4);
        Assert.Equal(20, t.FrameCount);
        Assert.Equal(0.05f, t.DeltaTime, 5);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void The_game_clock_keeps_frame_precision_after_days_of_running()
    {
        using var h = new Harness(frameTime: 1f / 60f);
        h.World.Time.MaximumDeltaTime = 3600f;
        for (var hour = 0; hour < 72; hour++) h.World.Step(3600f);
        // Near 259,200 s neighbouring floats lie 1/64 s apart, so a float clock would gain about
        // 0.94 s over these 60 frames instead of 1.
        var before = h.World.Time.TimeAsDouble;
        h.Step(60);
        Assert.Equal(1.0, h.World.Time.TimeAsDouble - before, 4);
        Assert.Equal(72 * 3600 + 1, h.World.Time.Time, 0);
    }
}
