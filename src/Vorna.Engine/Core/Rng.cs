namespace Vorna.Engine.Core;

/// <summary>
/// Random draws in the world convention: whole numbers include the lower bound and exclude the upper
/// (0 to 10 gives 0..9); real numbers include both bounds.
/// </summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int seed = 0) => _random = seed == 0 ? new Random() : new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A real number in [min, max], both included.</summary>
    public float Range(float min, float max)
    {
        // min + (max - min) * 1 can round past max in float; the bounds are a promise.
        var v = min + (max - min) * Value;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A real number in [0, 1], both included.</summary>
    public float Value => (float)(_random.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24));
}
