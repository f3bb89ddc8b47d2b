using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Terrain heights on a square grid centred on the world origin: <see cref="Samples"/> per side,
/// <see cref="Spacing"/> metres apart, row by row along +Z. Each cell is split into two triangles along
/// the diagonal from (x, z) to (x + 1, z + 1), the way the drawn mesh and the collider split it.
/// </summary>
public sealed class Heightmap
{
    public Heightmap(int samples, float spacing)
    {
        if (samples < 2) throw new ArgumentOutOfRangeException(nameof(samples), "A heightmap needs at least 2 samples per side.");
        Samples = samples;
        Spacing = spacing;
        Heights = new float[samples * samples];
    }

    public int Samples { get; }
    public float Spacing { get; }
    public float[] Heights { get; }

    /// <summary>Side length in metres.</summary>
    public float Size => (Samples - 1) * Spacing;

    /// <summary>World X (and Z) of sample 0.</summary>
    public float Origin => -Size * 0.5f;

    public float this[int x, int z]
    {
        get => Heights[Math.Clamp(z, 0, Samples - 1) * Samples + Math.Clamp(x, 0, Samples - 1)];
        set => Heights[z * Samples + x] = value;
    }

    public Vector3 Vertex(int x, int z) => new(Origin + x * Spacing, this[x, z], Origin + z * Spacing);

    /// <summary>Height of the surface at world (x, z); outside the grid the edge continues flat.</summary>
    public float HeightAt(float x, float z)
    {
        var gx = Math.Clamp((x - Origin) / Spacing, 0f, Samples - 1.0001f);
        var gz = Math.Clamp((z - Origin) / Spacing, 0f, Samples - 1.0001f);
        var ix = (int)gx;
        var iz = (int)gz;
        var fx = gx - ix;
        var fz = gz - iz;
        var a = this[ix, iz];
        var b = this[ix + 1, iz];
        var c = this[ix, iz + 1];
        var d = this[ix + 1, iz + 1];
        return fz > fx
            ? a + (d - c) * fx + (c - a) * fz
            : a + (b - a) * fx + (d - b) * fz;
    }

    /// <summary>Unit normal of the triangle under world (x, z), as a collider reports it.</summary>
    public Vector3 FaceNormalAt(float x, float z)
    {
        var gx = Math.Clamp((x - Origin) / Spacing, 0f, Samples - 1.0001f);
        var gz = Math.Clamp((z - Origin) / Spacing, 0f, Samples - 1.0001f);
        var ix = (int)gx;
        var iz = (int)gz;
        var a = Vertex(ix, iz);
        var d = Vertex(ix + 1, iz + 1);
        var other = gz - iz > gx - ix ? Vertex(ix, iz + 1) : Vertex(ix + 1, iz);
        var n = Vector3.Normalize(Vector3.Cross(other - a, d - a));
        return n.Y < 0 ? -n : n;
    }

    /// <summary>Unit surface normal at world (x, z), from central differences.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var s = Spacing;
        var dx = HeightAt(x + s, z) - HeightAt(x - s, z);
        var dz = HeightAt(x, z + s) - HeightAt(x, z - s);
        return Vector3.Normalize(new Vector3(-dx, 2f * s, -dz));
    }

    /// <summary>Steepness at world (x, z) as rise over run: 0 flat, 1 at 45 degrees.</summary>
    public float GradientAt(float x, float z)
    {
        var n = NormalAt(x, z);
        return MathF.Sqrt(Math.Max(0f, 1f - n.Y * n.Y)) / Math.Max(n.Y, 1e-4f);
    }

    /// <summary>Lowest and highest surface height over a rectangle given by its corners (sampled every metre or so).</summary>
    public (float Min, float Max) RangeOver(ReadOnlySpan<Vector2> corners)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        var c0 = corners[0];
        var u = corners[1] - c0;
        var v = corners[^1] - c0;
        var nu = Math.Max(1, (int)(u.Length() / 1.5f));
        var nv = Math.Max(1, (int)(v.Length() / 1.5f));
        for (var i = 0; i <= nu; i++)
        {
            for (var j = 0; j <= nv; j++)
            {
                var p = c0 + u * (i / (float)nu) + v * (j / (float)nv);
                var h = HeightAt(p.X, p.Y);
                min = Math.Min(min, h);
                max = Math.Max(max, h);
            }
        }
        return (min, max);
    }
}
