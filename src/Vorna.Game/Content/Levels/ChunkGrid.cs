using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// The square cells a level is split into (one terrain chunk each), numbered row by row from the -X, -Z
/// corner; points outside the terrain fall into the nearest edge cell.
/// </summary>
internal readonly struct ChunkGrid
{
    private readonly float _origin;

    public ChunkGrid(Heightmap terrain, int chunkCells)
    {
        _origin = terrain.Origin;
        Side = (terrain.Samples - 1) / chunkCells;
        Size = chunkCells * terrain.Spacing;
    }

    /// <summary>Cells along each side.</summary>
    public int Side { get; }

    /// <summary>Width of a cell, in metres.</summary>
    public float Size { get; }

    public int Count => Side * Side;

    public int IndexOf(Vector3 p)
    {
        var cx = Math.Clamp((int)MathF.Floor((p.X - _origin) / Size), 0, Side - 1);
        var cz = Math.Clamp((int)MathF.Floor((p.Z - _origin) / Size), 0, Side - 1);
        return cz * Side + cx;
    }
}
