/*
 * Runs tweens inside a stepped test world and reads the moved values back after a counted number
 * of frames. Setup supplies a harness, an owner component that starts the tweens and a separate
 * target transform, and the harness is disposed by the test that asked for it. Time passes only
 * through h.Step, so an expected value follows from the frame count, the tween's duration and its
 * easing. TweenSystem.Of(h.World).Count shows whether finished or killed tweens have left the
 * world.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Engine.Tweening;

namespace Vorna.Engine.Tests.Tweening;

public sealed class TweenTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Owner and target sit on separate entities, so disabling or destroying the owner leaves the
    /// target there to be read.
    /// </summary>
    private static (Harness, Owner, Transform) Setup()
    {
        // A frame lasts 0.02 s, so 50 steps make one second.
        var h = new Harness("tween", 0.02f);
        var owner = h.World.CreateEntity("Animator").AddComponent<Owner>();
        var target = h.World.CreateEntity("Target").Transform;
        return (h, owner, target);
    }

    [Fact]
    public void A_move_arrives_on_time_and_completes_once()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        var done = 0;
        var tween = owner.TweenMove(target, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Half of the 1 s move: with linear easing 10 units become 5.
        h.Step(25);
        Assert.Equal(5f, target.Position.X, 2);
        h.Step(25);
        Assert.Equal(new Vector3(10, 0, 0), target.Position);
        Assert.True(tween.IsComplete);
        // Ten frames past the end would expose a second completion call or a tween left in the
        // system.
        h.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenSystem.Of(h.World).Count);
    }

    [Fact]
    public void Ping_pong_forever_goes_back_and_forth()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        // A loop count of -1 never runs out. One leg is 1300 units in 10 s, or 500 steps, so a
        // full round takes 20 s.
        owner.TweenMoveAxis(target, 0, -1300f, 10f, local: true).SetEase(Ease.Linear).SetLoops(-1, LoopType.PingPong);
        h.Step(500);                                           // 10 s: out
        Assert.Equal(-1300f, target.LocalPosition.X, 0);
        h.Step(250);                                           // half way back
        Assert.Equal(-650f, target.LocalPosition.X, 0);
        h.Step(250);
        Assert.Equal(0f, target.LocalPosition.X, 0);
        // 4750 steps are 95 s, which brings the clock to 115 s: five full rounds, then 15 s, which
        // is half way back at -650.
        h.Step(50 * 95);                                       // many rounds later: still running
        Assert.Equal(-650f, target.LocalPosition.X, 0);
        Assert.Equal(1, TweenSystem.Of(h.World).Count);
    }

    [Fact]
    public void Back_out_overshoots_then_settles_and_a_move_by_is_relative()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        target.Position = new Vector3(0, 100, 0);
        owner.TweenMoveBy(target, new Vector3(0, 40, 0), 3f).SetEase(Ease.OutBack);
        var highest = 0f;
        // The peak has to be sampled on each of the 150 frames, because by the last one the
        // overshoot above 140 is gone.
        for (var i = 0; i < 150; i++) { h.Step(); highest = MathF.Max(highest, target.Position.Y); }
        Assert.True(highest > 141f, $"peak {highest}");
        Assert.Equal(140f, target.Position.Y, 3);
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBounce, 0f));
        Assert.All(Enum.GetValues<Ease>(), e => Assert.Equal(1f, Easing.Evaluate(e, 1f), 4));
    }

    [Fact]
    public void Per_axis_moves_leave_the_other_axes_to_others()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        var parent = h.World.CreateEntity("Parent").Transform;
        parent.Position = new Vector3(100, 0, 0);
        target.SetParent(parent, keepWorldPose: false);
        target.LocalPosition = new Vector3(5, 350, 0);
        // Both tweens run at once on one transform, so a tween that wrote the whole position would
        // undo the other's axis.
        owner.TweenMoveAxis(target, 1, 250f, 1f, local: true);
        owner.TweenMoveAxis(target, 0, 20f, 1f, local: true);
        h.Step(50);
        Assert.Equal(new Vector3(20, 250, 0), target.LocalPosition);
        // World x is the parent's 100 plus the local 20.
        Assert.Equal(120f, target.Position.X, 3);
    }

    [Fact]
    public void Scale_and_colour_tweens_reach_their_targets_after_a_delay()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        var image = h.World.CreateEntity("Light").AddComponent<Image>();
        image.Color = new Color(255, 0, 0);
        owner.TweenColor(image, new Color(255, 255, 255, 0), 3f).SetDelay(1f);
        owner.TweenScale(target, new Vector3(2, 2, 2), 0.5f);
        // One second finishes the 0.5 s scale but only uses up the colour's delay, so the image
        // still shows its first colour.
        h.Step(50);
        Assert.Equal(new Color(255, 0, 0), image.Color);
        Assert.Equal(Vector3.One * 2f, target.LocalScale);
        h.Step(150);
        Assert.Equal(new Color(255, 255, 255, 0), image.Color);
    }

    [Fact]
    public void Tweens_hold_while_the_owner_is_disabled_and_end_with_it()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        var tween = owner.TweenMove(target, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        h.Step(10);
        owner.Enabled = false;
        var held = target.Position.X;
        h.Step(50);
        Assert.Equal(held, target.Position.X);
        owner.Enabled = true;
        h.Step(5);
        Assert.True(target.Position.X > held);
        // The target outlives the owner, so the 50 steps after the kill can show that nothing
        // moves it any more.
        owner.Entity.Destroy();
        h.Step();
        Assert.True(tween.IsKilled);
        var x = target.Position.X;
        h.Step(50);
        Assert.Equal(x, target.Position.X);
        Assert.Equal(0, TweenSystem.Of(h.World).Count);
    }

    [Fact]
    public void Killing_stops_or_completes_and_a_missing_target_does_nothing()
    {
        var (h, owner, target) = Setup();
        using var _h = h;
        owner.TweenMove(target, new Vector3(10, 0, 0), 1f);
        owner.TweenMove(null, new Vector3(10, 0, 0), 1f);
        owner.TweenColor(null, Color.White, 1f);
        h.Step(10);
        // The count includes the two tweens without a target, and complete: true puts the move at
        // its end after only 10 of its 50 steps.
        Assert.Equal(3, owner.KillTweens(complete: true));
        Assert.Equal(new Vector3(10, 0, 0), target.Position);
        h.Step();
        Assert.Empty(h.Errors);
    }
}
