using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// A grid of heights in metres, <see cref="Width"/> samples along X by <see cref="Depth"/> along Z,
/// <see cref="CellSize"/> metres apart, the first sample at the local origin.
/// </summary>
public sealed class HeightField
{
    public HeightField(int width, int depth, float cellSize, float[]? heights = null)
    {
        Width = Math.Max(2, width);
        Depth = Math.Max(2, depth);
        CellSize = cellSize > 0 ? cellSize : 1f;
        Heights = heights is not null && heights.Length == Width * Depth ? heights : new float[Width * Depth];
    }

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    /// <summary>Row-major by Z: index = z × Width + x.</summary>
    public float[] Heights { get; }

    /// <summary>Extent along X and Z in metres.</summary>
    public Vector2 Size => new((Width - 1) * CellSize, (Depth - 1) * CellSize);

    public float this[int x, int z]
    {
        get => Heights[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        set { if (x >= 0 && x < Width && z >= 0 && z < Depth) Heights[z * Width + x] = value; }
    }

    /// <summary>Fills every sample from a function of local (x, z) in metres.</summary>
    public HeightField Fill(Func<float, float, float> height)
    {
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
                Heights[z * Width + x] = height(x * CellSize, z * CellSize);
        return this;
    }

    /// <summary>Height at local (x, z) metres on the same two triangles per cell the collider uses; edges clamp.</summary>
    public float SampleHeight(float x, float z)
    {
        var fx = MathX.Clamp(x / CellSize, 0f, Width - 1.0001f);
        var fz = MathX.Clamp(z / CellSize, 0f, Depth - 1.0001f);
        var ix = (int)fx;
        var iz = (int)fz;
        var tx = fx - ix;
        var tz = fz - iz;
        var h00 = this[ix, iz];
        var h10 = this[ix + 1, iz];
        var h01 = this[ix, iz + 1];
        var h11 = this[ix + 1, iz + 1];
        // Cells are split along the (0,0)-(1,1) diagonal.
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    /// <summary>Upward unit normal at local (x, z) metres, from central differences.</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        var e = CellSize;
        var dx = SampleHeight(x + e, z) - SampleHeight(x - e, z);
        var dz = SampleHeight(x, z + e) - SampleHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }
}
