/*
 * Pins the byte arithmetic of DamageRules through direct calls, with no world or peers involved.
 * Theory rows are ints because that keeps them readable, and each test casts to byte at the call,
 * so a row must stay within 0 to 255. The rows cluster at the edges where byte maths would wrap or
 * a cap would be missed.
 */
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

public sealed class DamageRulesTests
{
    /// <summary>
    /// The amount is damage * mult * (1 - armor): 40 * 2 * 0.75 = 60. 45 * 0.5 = 22.5 drops to 22,
    /// 500 stops at 255, and armour above 1 gives 0 rather than a negative amount.
    /// </summary>
    [Theory]
    [InlineData(40, 2.0f, 0.25f, 60)]
    [InlineData(100, 1.0f, 0.3f, 70)]
    [InlineData(33, 1.0f, 0f, 33)]
    [InlineData(45, 0.5f, 0f, 22)]
    [InlineData(200, 2.5f, 0f, 255)]
    [InlineData(50, 1.0f, 1.5f, 0)]
    public void A_hit_box_scales_by_armour_and_multiplier_truncating_within_a_byte(int damage, float mult, float armor, int expected)
    {
        Assert.Equal(expected, DamageRules.HitAmount((byte)damage, mult, armor));
    }

    /// <summary>
    /// Team 0 means no team, so 0 against 0 still counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 0, true)]
    [InlineData(0, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, true)]
    public void Only_the_attackers_own_team_is_spared(int targetTeam, int attackerTeam, bool counts)
    {
        Assert.Equal(counts, DamageRules.Counts(50, (byte)targetTeam, (byte)attackerTeam));
    }

    [Fact]
    public void A_dead_thing_takes_no_hits() => Assert.False(DamageRules.Counts(0, 0, 0));

    /// <summary>
    /// Plain byte subtraction would turn 37 - 255 into 38.
    /// </summary>
    [Theory]
    [InlineData(37, 37, 0)]
    [InlineData(37, 36, 1)]
    [InlineData(37, 255, 0)]
    [InlineData(100, 0, 100)]
    public void Health_never_wraps_below_zero(int hp, int damage, int expected)
    {
        Assert.Equal(expected, DamageRules.AfterHit((byte)hp, (byte)damage));
    }

    /// <summary>
    /// 250 + 250 would wrap to 244 in a byte. A value already over the cap is brought down to it,
    /// as 120 becomes 100.
    /// </summary>
    [Theory]
    [InlineData(95, 10, 100, 100)]
    [InlineData(0, 255, 100, 100)]
    [InlineData(250, 250, 255, 255)]
    [InlineData(90, 0, 100, 90)]
    [InlineData(120, 1, 100, 100)]
    public void Sums_are_capped_without_wrapping(int value, int add, int cap, int expected)
    {
        Assert.Equal(expected, DamageRules.AddCapped((byte)value, (byte)add, (byte)cap));
    }

    [Theory]
    [InlineData(40, 3, 3, 43, 0)]
    [InlineData(100, 5, 5, 100, 0)]
    [InlineData(99, 5, 1, 100, 4)]
    [InlineData(50, 0, 4, 50, 0)]
    public void Pill_ticks_heal_one_unit_each_and_spend_units_at_full_health(int hp, int pill, int ticks, int hpAfter, int pillAfter)
    {
        var (h, p) = ((byte)hp, (byte)pill);
        // Both results feed the next tick, so pills run out along the way.
        for (var i = 0; i < ticks; i++) (h, p) = DamageRules.PillTick(h, 100, p, 1);
        Assert.Equal((hpAfter, pillAfter), ((int)h, (int)p));
    }

    [Theory]
    [InlineData(100, 99)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void An_empty_meter_stays_empty(int meter, int expected)
    {
        Assert.Equal(expected, DamageRules.MeterTick((byte)meter));
    }
}
