/*
 * Pins the float helpers with pairs of input and expected result: folding and comparing angles in
 * degrees, stepping, interpolating and damping. Results that may carry rounding are compared to
 * three or four decimals, the others exactly.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Tests.Core;

public sealed class MathXTests
{
    /// <summary>
    /// The two ends meet at 180, so -180 becomes 180. Otherwise whole turns are added or removed:
    /// 190 - 360 = -170.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(360f, 0f)]
    [InlineData(-370f, -10f)]
    [InlineData(720f + 45f, 45f)]
    public void Wrap_angle_folds_into_minus_180_exclusive_to_180_inclusive(float input, float expected)
    {
        Assert.Equal(expected, MathX.WrapAngle(input), 3);
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and one turn more gives 20. A half turn comes
    /// out positive.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void Delta_angle_is_the_short_way_round(float from, float to, float expected)
    {
        Assert.Equal(expected, MathX.DeltaAngle(from, to), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void Move_towards_steps_at_most_max_delta_and_never_overshoots(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowards(from, to, step));
    }

    [Fact]
    public void Angles_move_and_lerp_the_short_way_and_clamp_after_folding()
    {
        // The result is folded before comparing because 350 + 10 may come back as 360 or as 0.
        Assert.Equal(0f, MathX.WrapAngle(MathX.MoveTowardsAngle(350f, 10f, 10f)), 3);
        Assert.Equal(10f, MathX.WrapAngle(MathX.MoveTowardsAngle(350f, 10f, 30f)), 3);
        Assert.Equal(0f, MathX.WrapAngle(MathX.LerpAngle(340f, 20f, 0.5f)), 3);
        // 300 folds to -60 and is then clamped to -30; clamping first would give 30.
        Assert.Equal(-30f, MathX.ClampAngle(300f, -30f, 30f), 3);
        Assert.Equal(20f, MathX.ClampAngle(20f, -30f, 30f), 3);
    }

    [Fact]
    public void Lerp_clamps_its_parameter_and_inverse_lerp_undoes_it()
    {
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, MathX.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, MathX.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, MathX.InverseLerp(10f, 20f, 12.5f));
        // A range of zero width gives 0 instead of dividing by zero.
        Assert.Equal(0f, MathX.InverseLerp(3f, 3f, 7f));
        // 2.5 is 0.5 past the end at 2, so the value has turned back to 1.5.
        Assert.Equal(1.5f, MathX.PingPong(2.5f, 2f), 4);
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshooting()
    {
        // SmoothDamp keeps its velocity here between calls, so one variable must serve the whole
        // motion. 300 steps of 1/60 s are 5 s, far beyond the 0.3 s smoothing time.
        var v = 0f;
        var x = 0f;
        var max = 0f;
        for (var i = 0; i < 300; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 3);
        Assert.True(max <= 10f);
    }
}
