/*
 * Drives an Animator through a Harness at 0.02 s a step and checks when states start, end and
 * raise their events. Rig builds one entity with a Gun, which counts the messages it receives, and
 * an Animator running GunController. Tests set parameters or triggers, step the harness, then read
 * the animator and the counters. Setting a trigger starts nothing by itself; the next step takes
 * it up.
 */
using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Events reach these methods by message name. The last one listens for "Closed", which differs
    /// from its method name, so the attribute has to state it.
    /// </summary>
    private sealed class Gun : Component
    {
        public int Actions;
        public int Reloads;
        public int Closed;
        [Message] public void OnAction() => Actions++;
        [Message] public void ReloadComplete() => Reloads++;
        [Message("Closed")] public void OnClosed() => Closed++;
    }

    /// <summary>
    /// The events at 1.2 s and 0.3 s fall exactly on the end of their states, so they must still
    /// fire as the state finishes. "Tick" has no method on Gun and is seen only through
    /// EventRaised.
    /// </summary>
    private static AnimatorController GunController() => new AnimatorController("gun")
        .Add(new AnimatorState("Fire", 0.1f) { Trigger = "shoot" }.At(0.05f, "OnAction"))
        .Add(new AnimatorState("Reloading", 1.2f) { Trigger = "reloading" }.At(1.2f, "ReloadComplete"))
        .Add(new AnimatorState("Opening", 0.3f) { Bool = "Open" })
        .Add(new AnimatorState("Closing", 0.3f) { Bool = "Open", BoolValue = false }.At(0.3f, "Closed"))
        .Add(new AnimatorState("Idle", 0.5f) { Loop = true, Bool = "Idle" }.At(0.25f, "Tick"));

    private static (Harness, Animator, Gun) Rig()
    {
        var h = new Harness("anim", 0.02f);
        var e = h.World.CreateEntity("Gun");
        var gun = e.AddComponent<Gun>();
        var a = e.AddComponent<Animator>();
        a.Controller = GunController();
        return (h, a, gun);
    }

    [Fact]
    public void Parameters_keep_their_values_and_unknown_ones_read_as_zero()
    {
        var (h, a, _) = Rig();
        using var _h = h;
        a.SetInteger("BodyState", 2);
        a.SetFloat("Velocity", 3.5f);
        // NaN is ignored, so the 3.5 set before it is what the test reads back.
        a.SetFloat("Velocity", float.NaN);
        a.SetBool("Open", true);
        Assert.Equal(2, a.GetInteger("BodyState"));
        Assert.Equal(3.5f, a.GetFloat("Velocity"));
        Assert.True(a.GetBool("Open"));
        // Names are case-sensitive: the other spelling is an unknown parameter and reads as 0.
        Assert.Equal(0, a.GetInteger("bodystate"));
        Assert.Equal(0f, a.GetFloat("Missing"));
        a.SetFloat("Smooth", 10f, dampTime: 0.5f, deltaTime: 0.1f);
        // One damped call covers deltaTime / dampTime of the way from 0 to 10: 0.1 / 0.5 * 10 = 2.
        Assert.Equal(2f, a.GetFloat("Smooth"), 3);
    }

    [Fact]
    public void A_trigger_is_consumed_once_even_when_set_twice()
    {
        var (h, a, gun) = Rig();
        using var _h = h;
        a.SetTrigger("shoot");
        a.SetTrigger("shoot");
        Assert.True(a.IsTriggerPending("shoot"));
        h.Step();
        Assert.False(a.IsTriggerPending("shoot"));
        Assert.True(a.WasFired("shoot"));
        Assert.True(a.IsPlaying("Fire"));
        // 20 steps are 0.4 s, well past the 0.1 s of Fire, so a second queued shot would have
        // shown up in Actions.
        h.Step(20);
        Assert.False(a.WasFired("shoot"));
        Assert.False(a.IsPlaying("Fire"));
        Assert.Equal(1, gun.Actions);

        a.SetTrigger("shoot");
        a.ResetTrigger("shoot");
        h.Step(10);
        Assert.Equal(1, gun.Actions);
    }

    [Theory]
    [InlineData(1f, 61, 1)]    // 1.2 s of state at 0.02 s a frame: done on frame 60 (+1 for the start frame)
    [InlineData(1f, 55, 0)]
    [InlineData(2f, 31, 1)]    // twice as fast
    [InlineData(0f, 200, 0)]   // frozen
    public void Events_fire_on_time_scaled_by_speed(float speed, int frames, int expected)
    {
        var (h, a, gun) = Rig();
        using var _h = h;
        a.Speed = speed;
        var raised = new List<string>();
        a.EventRaised += e => raised.Add(e.Name);
        a.SetTrigger("reloading");
        h.Step(frames);
        Assert.Equal(expected, gun.Reloads);
        // The component message and the EventRaised callback must agree on the count.
        Assert.Equal(expected, raised.Count(n => n == "ReloadComplete"));
    }

    [Fact]
    public void Bool_states_start_on_change_and_looping_ones_repeat_until_the_bool_drops()
    {
        var (h, a, gun) = Rig();
        using var _h = h;
        var ticks = 0;
        a.EventRaised += e => { if (e.Name == "Tick") ticks++; };
        a.SetBool("Open", true);
        h.Step();
        Assert.True(a.IsPlaying("Opening"));
        a.SetBool("Open", false);
        h.Step(20);
        Assert.Equal(1, gun.Closed);
        // Open is still false, but only the change starts Closing, so the event does not come
        // again.
        h.Step(20);
        Assert.Equal(1, gun.Closed);

        a.SetBool("Idle", true);
        // The ticks fall at about 0.25, 0.75, 1.25 and 1.75 s; a fifth would need 2.25 s.
        h.Step(100);                                   // 2 s: four rounds of 0.5 s
        Assert.Equal(4, ticks);
        a.SetBool("Idle", false);
        h.Step(50);
        Assert.Equal(4, ticks);
        Assert.False(a.IsPlaying("Idle"));
    }

    [Fact]
    public void A_disabled_animator_keeps_its_trigger_until_it_runs_again()
    {
        var (h, a, gun) = Rig();
        using var _h = h;
        a.Enabled = false;
        a.SetTrigger("shoot");
        // Disabled time does not use up the trigger; the shot fires only after the animator is
        // enabled again.
        h.Step(10);
        Assert.Equal(0, gun.Actions);
        Assert.True(a.IsTriggerPending("shoot"));
        a.Enabled = true;
        h.Step(10);
        Assert.Equal(1, gun.Actions);
        Assert.False(a.Play("NoSuchState"));
        Assert.True(a.Play("Fire"));
    }
}
