namespace Vorna.Game.Characters;

/// <summary>
/// Arithmetic on the one-byte health, pill and meter values: sums are formed in <c>int</c> and capped,
/// so no value ever wraps.
/// </summary>
public static class DamageRules
{
    // Float products such as 0.7 x 100 land a hair under the whole number they mean.
    private const float TruncationSlack = 1e-4f;

    /// <summary>
    /// The amount a hit box passes on: (1 - armour) x multiplier x damage, truncated toward zero and
    /// held within a byte (a larger product is 255, a negative one 0).
    /// </summary>
    public static byte HitAmount(byte damage, float multiplier, float armor)
    {
        var amount = (1f - armor) * multiplier * damage;
        if (!(amount > 0f)) return 0;
        return amount >= byte.MaxValue ? byte.MaxValue : (byte)MathF.Floor(amount + TruncationSlack);
    }

    /// <summary>
    /// Whether a hit counts: the attacker has no team or another team than the target, and the target
    /// still has health.
    /// </summary>
    public static bool Counts(byte targetHp, byte targetTeam, byte attackerTeam) =>
        (attackerTeam == 0 || attackerTeam != targetTeam) && targetHp > 0;

    /// <summary>Health after a counted hit; damage at or above the health leaves 0.</summary>
    public static byte AfterHit(byte hp, byte damage) => damage >= hp ? (byte)0 : (byte)(hp - damage);

    /// <summary>min(<paramref name="cap"/>, <paramref name="value"/> + <paramref name="add"/>) without wrapping.</summary>
    public static byte AddCapped(byte value, byte add, byte cap) => (byte)Math.Min(cap, value + add);

    /// <summary>
    /// One pill tick: with units left, health gains <paramref name="rate"/> up to the cap and one unit is
    /// spent even when health was already full. Without units nothing changes.
    /// </summary>
    public static (byte Hp, byte Pill) PillTick(byte hp, byte hpMax, byte pill, byte rate)
    {
        if (pill == 0) return (hp, pill);
        if (hp < hpMax) hp = AddCapped(hp, rate, hpMax);
        return (hp, (byte)(pill - 1));
    }

    /// <summary>
    /// One hunger or thirst tick. An empty meter stays at 0: it keeps costing health until the character
    /// eats or drinks, rather than wrapping to 255 and being refilled by the cap.
    /// </summary>
    public static byte MeterTick(byte meter) => meter == 0 ? (byte)0 : (byte)(meter - 1);
}
