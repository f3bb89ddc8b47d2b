namespace Vorna.Engine.Core;

/// <summary>
/// A small deterministic generator: the same seed gives the same sequence on every machine and runtime
/// (32-bit xorshift over a mixed seed, integer arithmetic only). Peers that share a seed replay the same draws.
/// </summary>
public struct SeededRandom
{
    private uint _state;

    /// <summary>Starts the sequence of <paramref name="seed"/>; every seed, 0 included, gives its own sequence.</summary>
    public SeededRandom(int seed)
    {
        var z = (uint)seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _state = z == 0 ? 0x6D2B79F5u : z;
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }
}
