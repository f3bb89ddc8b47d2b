namespace Vorna.Game.Content.Levels;

/// <summary>Smooth 2D value noise on an integer lattice, hashed from a seed; samples lie in [-1, 1].</summary>
public sealed class ValueNoise
{
    private readonly uint _seed;

    public ValueNoise(uint seed) => _seed = seed;

    public float Sample(float x, float y)
    {
        var x0 = MathF.Floor(x);
        var y0 = MathF.Floor(y);
        var ix = (int)x0;
        var iy = (int)y0;
        var fx = Fade(x - x0);
        var fy = Fade(y - y0);
        var a = Lattice(ix, iy);
        var b = Lattice(ix + 1, iy);
        var c = Lattice(ix, iy + 1);
        var d = Lattice(ix + 1, iy + 1);
        var top = a + (b - a) * fx;
        var bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice the frequency and half the weight; about [-1, 1].</summary>
    public float Fbm(float x, float y, int octaves)
    {
        var sum = 0f;
        var amplitude = 1f;
        var norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Sample(x, y) * amplitude;
            norm += amplitude;
            amplitude *= 0.5f;
            // Offsets keep the octaves from lining up at the lattice origin.
            x = x * 2f + 17.3f;
            y = y * 2f - 9.1f;
        }
        return sum / norm;
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);

    private float Lattice(int x, int y)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ _seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 8388607.5f - 1f;
    }
}
