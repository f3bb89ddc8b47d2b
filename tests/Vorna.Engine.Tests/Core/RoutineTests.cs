/*
 * Checks when routines start, resume and stop, by frame number. Make builds a world with a fixed
 * frame time and one Host, Body yields a given list of waits, and Host.Mark notes each point
 * reached as "what@frame". The harness then steps whole frames and the log is compared. Frame 0 is
 * the time before the first step.
 */
using System.Collections;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
        public List<string> Log { get; } = new();
        public void Mark(string what) => Log.Add($"{what}@{World.Time.FrameCount}");
    }

    /// <summary>
    /// The frame time is in seconds and decides which frame a timed wait ends in. The caller must
    /// dispose the harness.
    /// </summary>
    private static (Harness h, Host host) Make(float frameTime = 0.1f)
    {
        var h = new Harness(frameTime: frameTime);
        var host = h.World.CreateEntity("host").AddComponent<Host>();
        return (h, host);
    }

    /// <summary>
    /// "after0" is noted on return from the first wait, "after1" from the second. A single literal
    /// null would be taken as the array itself and fail on Length, so null waits have to be passed
    /// alongside others.
    /// </summary>
    private static IEnumerator Body(Host host, params object?[] waits)
    {
        host.Mark("begin");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            host.Mark($"after{i}");
        }
    }

    [Fact]
    public void Runs_to_its_first_wait_at_once_then_resumes_after_the_seconds_have_passed()
    {
        var (h, host) = Make(frameTime: 0.1f);
        using var _ = h;
        host.StartRoutine(Body(host, Wait.Seconds(0.3f)));
        // StartRoutine itself runs the body up to its first yield; no step has been made yet.
        Assert.Equal(["begin@0"], host.Log);
        // Two frames make 0.2 s, short of 0.3; the third gets there.
        h.Step(2);
        Assert.Equal(["begin@0"], host.Log);
        h.Step();
        Assert.Equal(["begin@0", "after0@3"], host.Log);
    }

    [Fact]
    public void Seconds_follow_scaled_time_and_real_seconds_do_not()
    {
        var (h, host) = Make(frameTime: 0.1f);
        using var _ = h;
        // At half speed a frame adds 0.05 s of scaled time, so 0.3 s take six frames, while the
        // real-time wait ends after three. The entry at frame 3 is thus from the second routine.
        h.World.Time.TimeScale = 0.5f;
        host.StartRoutine(Body(host, Wait.Seconds(0.3f)));
        host.StartRoutine(Body(host, Wait.RealSeconds(0.3f)));
        h.Step(6);
        Assert.Equal(["begin@0", "begin@0", "after0@3", "after0@6"], host.Log);
    }

    [Fact]
    public void Next_frame_and_null_resume_on_the_following_frame()
    {
        var (h, host) = Make();
        using var _ = h;
        host.StartRoutine(Body(host, Wait.NextFrame, null, Wait.NextFrame));
        h.Step(3);
        Assert.Equal(["begin@0", "after0@1", "after1@2", "after2@3"], host.Log);
    }

    [Fact]
    public void Until_resumes_in_the_frame_the_condition_holds()
    {
        var (h, host) = Make();
        using var _ = h;
        var open = false;
        // The conditions are asked again as frames pass. Until holds through frames 1 to 3 and
        // ends in frame 4; While then waits until open is false again in frame 5.
        host.StartRoutine(Body(host, Wait.Until(() => open), Wait.While(() => open)));
        h.Step(3);
        open = true;
        h.Step();
        open = false;
        h.Step();
        Assert.Equal(["begin@0", "after0@4", "after1@5"], host.Log);
    }

    /// <summary>
    /// An operation finished by hand, so that the test picks the frame.
    /// </summary>
    private sealed class Operation : IOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Waiting_for_an_operation_or_another_routine_resumes_once_it_is_done()
    {
        var (h, host) = Make();
        using var _ = h;
        var op = new Operation();
        var inner = host.StartRoutine(Body(host, Wait.Seconds(0.2f)));
        // The inner routine ends in frame 2 and op is done for frame 3. The outer one resumes
        // there and passes the finished inner routine in the same frame, but Wait.For takes one
        // frame more even though op is already done.
        host.StartRoutine(Body(host, op, inner, Wait.For(op)));
        h.Step(2);
        op.IsDone = true;
        h.Step(2);
        Assert.Equal(["begin@0", "begin@0", "after0@2", "after0@3", "after1@3", "after2@4"], host.Log);
    }

    [Fact]
    public void Yielding_an_enumerator_runs_it_nested_to_the_end_first()
    {
        var (h, host) = Make();
        using var _ = h;
        host.StartRoutine(Outer());
        h.Step(3);
        Assert.Equal(["begin@0", "after0@1", "outer@1"], host.Log);

        IEnumerator Outer()
        {
            // The nested body starts at once, in frame 0, and the outer one goes on in the same
            // frame in which it ends.
            yield return Body(host, Wait.NextFrame);
            host.Mark("outer");
        }
    }

    [Fact]
    public void A_cached_wait_yielded_by_two_routines_times_each_from_its_own_yield()
    {
        var (h, host) = Make(frameTime: 0.1f);
        using var _ = h;
        // The wait object is shared, so the start time must be kept per yield. The first routine
        // waits from frame 0 and again from 5, the second from 2, giving 5, 7 and 10.
        var half = Wait.Seconds(0.5f);
        host.StartRoutine(Body(host, half, half));
        h.Step(2);
        host.StartRoutine(Body(host, half));
        h.Step(10);
        Assert.Equal(["begin@0", "begin@2", "after0@5", "after0@7", "after1@10"], host.Log);
    }

    [Fact]
    public void Stops_with_its_component_on_deactivation_and_when_stopped()
    {
        var (h, host) = Make();
        using var _ = h;
        // A second component on the same entity, with its own log and routines.
        var other = host.Entity.AddComponent<Host>();
        var stopped = host.StartRoutine(Forever(host, "a"));
        host.StartRoutine(Forever(host, "b"));
        var inactive = other.StartRoutine(Forever(other, "c"));
        h.Step();
        host.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);
        h.Step();
        Assert.Equal(["a@1", "b@1", "b@2"], host.Log);

        // Deactivating ends the routine for good: after reactivation "c" adds nothing past frame
        // 2.
        other.Entity.SetActive(false);
        Assert.False(inactive.IsRunning);
        other.Entity.SetActive(true);
        h.World.Destroy(host);
        h.Step(2);
        Assert.Equal(["a@1", "b@1", "b@2"], host.Log);
        Assert.Equal(["c@1", "c@2"], other.Log);

        // On a destroyed component the call still returns a routine, one that is not running, so
        // callers need no null check here.
        var refused = host.StartRoutine(Forever(host, "late"));
        Assert.False(refused.IsRunning);

        static IEnumerator Forever(Host who, string what)
        {
            while (true)
            {
                yield return null;
                who.Mark(what);
            }
        }
    }

    /// <summary>
    /// The routine is stopped from inside its own step. In one case it then ends by itself, in the
    /// other it hands back another wait, which must not be taken up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_that_hides_its_own_entity_stops_there_without_a_fault(bool lastStep)
    {
        var (h, host) = Make();
        using var _ = h;
        host.StartRoutine(HideSelf(host, lastStep));
        h.Step(3);
        Assert.Equal(["hide@1"], host.Log);
        Assert.Empty(h.Errors);

        static IEnumerator HideSelf(Host who, bool last)
        {
            yield return null;
            who.Mark("hide");
            who.Entity.SetActive(false);
            if (last) yield break;
            yield return null;
            who.Mark("never");
        }
    }

    [Fact]
    public void A_disabled_component_keeps_its_routines()
    {
        var (h, host) = Make();
        using var _ = h;
        host.StartRoutine(Body(host, null, null));
        // Disabling the component is weaker than deactivating its entity: the routine goes on.
        host.Enabled = false;
        h.Step(2);
        Assert.Equal(["begin@0", "after0@1", "after1@2"], host.Log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var (h, host) = Make();
        using var _ = h;
        var r = host.StartRoutine(Bad());
        h.Step(2);
        Assert.False(r.IsRunning);
        // The exception does not leave Step; it is logged under the class of the component that
        // started the routine.
        Assert.Contains(h.Errors, l => l.Tag == nameof(Host) && l.Message.Contains("bad routine", StringComparison.Ordinal));

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
    }

    [Fact]
    public void A_throwing_wait_condition_is_logged_and_stops_only_its_routine()
    {
        var (h, host) = Make();
        using var _ = h;
        // Stays null, so the condition throws as soon as it is asked.
        string? target = null;
        var bad = host.StartRoutine(Body(host, Wait.Until(() => target!.Length > 0)));
        var good = host.StartRoutine(Body(host, Wait.NextFrame, Wait.NextFrame));
        h.Step(2);
        Assert.False(bad.IsRunning);
        Assert.Contains("after1@2", host.Log);
        // This one is over because it ran to its end, as "after1@2" shows, not because of the
        // other's failure.
        Assert.False(good.IsRunning);
        Assert.Contains(h.Errors, l => l.Tag == nameof(Host) && l.Message.Contains("wait failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoke_calls_once_after_the_delay_and_invoke_repeating_keeps_its_interval()
    {
        var (h, host) = Make(frameTime: 0.1f);
        using var _ = h;
        host.Invoke(() => host.Mark("once"), 0.2f);
        // The first call comes after 0.1 s, in frame 1, and then one every 0.3 s, in frames 4 and
        // 7.
        var repeating = host.InvokeRepeating(() => host.Mark("tick"), 0.1f, 0.3f);
        h.Step(8);
        Assert.Equal(["tick@1", "once@2", "tick@4", "tick@7"], host.Log);
        repeating.Stop();
        // Ticks would fall due in frames 10 and 13 here, so the unchanged count shows the stop
        // worked.
        h.Step(6);
        Assert.Equal(4, host.Log.Count);
    }
}
