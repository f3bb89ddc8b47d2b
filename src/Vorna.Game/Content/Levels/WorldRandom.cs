namespace Vorna.Game.Content.Levels;

/// <summary>
/// The generator behind level building: SplitMix64, so a seed gives the same sequence on every peer and
/// runtime (System.Random's algorithm is an implementation detail). Whole numbers include the lower bound
/// and exclude the upper; real numbers are in [min, max).
/// </summary>
public sealed class WorldRandom
{
    private ulong _state;

    public WorldRandom(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>A real number in [0, 1) with 24 bits of precision.</summary>
    public float Value => (NextULong() >> 40) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Value;

    public bool Chance(float probability) => Value < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>An independent stream for one part of the level, so adding draws to one part leaves the others unchanged.</summary>
    public WorldRandom Fork(ulong salt) => new(NextULong() ^ (salt * 0xD1B54A32D192ED03UL));
}
