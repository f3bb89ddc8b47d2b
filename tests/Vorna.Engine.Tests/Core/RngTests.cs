/*
 * Checks the bounds and the repeatability of the seeded generator. Whole ranges leave out their
 * upper bound while real ranges include both. Fixed seeds make every run draw the same values, so
 * a failure can be repeated.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Tests.Core;

public sealed class RngTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 2)]
    [InlineData(5, 6)]
    public void Whole_numbers_include_the_lower_and_exclude_the_upper_bound(int min, int max)
    {
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        // With ten values at most, 5000 draws are ample to see each one; the set then shows both
        // missing and surplus values.
        for (var i = 0; i < 5000; i++) seen.Add(rng.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_whole_range_gives_its_lower_bound()
    {
        var rng = new Rng(1);
        Assert.Equal(4, rng.Range(4, 4));
        // An upper bound below the lower one counts as empty too and does not throw.
        Assert.Equal(4, rng.Range(4, 2));
    }

    /// <summary>
    /// Near 1e6 neighbouring floats are 0.0625 apart, so rounding could easily pass a bound. The
    /// last row gives the bounds in reverse, which is allowed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(1e6f, 1e6f + 0.5f)]
    [InlineData(3f, -3f)]
    public void Real_numbers_stay_inside_both_bounds(float a, float b)
    {
        var rng = new Rng(3);
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        for (var i = 0; i < 20000; i++) Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void Real_ranges_reach_both_bounds_exactly_and_never_pass_them()
    {
        // Seeds found to draw the unit value's ends: 48195 gives 0 on its 3rd draw, 31724 gives 1 on its 100th.
        // These bounds are a pair for which min + (max - min) rounds above max in float.
        const float min = -73.62738f, max = -20.424173f;
        // The seeds hold for the present algorithm and for one draw per call; if either changes,
        // new seeds must be found.
        var low = new Rng(48195);
        var lows = Enumerable.Range(0, 3).Select(_ => low.Range(min, max)).ToArray();
        Assert.Equal(min, lows[2]);
        var high = new Rng(31724);
        var highs = Enumerable.Range(0, 100).Select(_ => high.Range(min, max)).ToArray();
        Assert.All(highs, v => Assert.InRange(v, min, max));
        Assert.Equal(max, highs[99]);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new Rng(99);
        var b = new Rng(99);
        for (var i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        a.Reseed(5);
        b.Reseed(5);
        Assert.Equal(a.Range(0f, 1f), b.Range(0f, 1f));
    }
}
