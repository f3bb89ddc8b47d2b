using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Ground reserved during generation, on a grid of 2 m cells: roads, buildings and clearings are marked so
/// later steps (lots, spawn squares, trees) keep off them.
/// </summary>
public sealed class Occupancy
{
    private const float Cell = 2f;
    private readonly byte[] _cells;
    private readonly int _side;
    private readonly float _origin;

    public Occupancy(float size)
    {
        _side = (int)MathF.Ceiling(size / Cell) + 1;
        _origin = -size * 0.5f;
        _cells = new byte[_side * _side];
    }

    /// <summary>Marks every cell whose centre lies within <paramref name="radius"/> of the segment a–b.</summary>
    public void MarkSegment(Vector2 a, Vector2 b, float radius)
    {
        var min = Vector2.Min(a, b) - new Vector2(radius);
        var max = Vector2.Max(a, b) + new Vector2(radius);
        ForCells(min, max, p => DistanceToSegment(p, a, b) <= radius);
    }

    /// <summary>Marks a rectangle given by its centre, half size along its own axes and heading.</summary>
    public void MarkRectangle(Vector2 centre, Vector2 half, float yaw)
    {
        var f = new Footprint(centre, half, yaw, default, 0f);
        var r = half.Length();
        ForCells(centre - new Vector2(r), centre + new Vector2(r), p => f.Contains(p));
    }

    public void MarkCircle(Vector2 centre, float radius) =>
        ForCells(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) <= radius);

    public bool IsFree(Vector2 p)
    {
        var (x, z) = CellOf(p);
        return x < 0 || z < 0 || x >= _side || z >= _side || _cells[z * _side + x] == 0;
    }

    /// <summary>True when no marked cell lies within the rectangle grown by <paramref name="margin"/>.</summary>
    public bool IsFree(Vector2 centre, Vector2 half, float yaw, float margin)
    {
        var f = new Footprint(centre, half, yaw, default, 0f);
        var r = half.Length() + margin;
        var free = true;
        ForCells(centre - new Vector2(r), centre + new Vector2(r), (p, marked) =>
        {
            if (marked && f.Contains(p, margin)) free = false;
            return false;
        });
        return free;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private (int X, int Z) CellOf(Vector2 p) => ((int)MathF.Floor((p.X - _origin) / Cell), (int)MathF.Floor((p.Y - _origin) / Cell));

    /// <summary>Visits the cells in a box; cells for which <paramref name="test"/> returns true are marked.</summary>
    private void ForCells(Vector2 min, Vector2 max, Func<Vector2, bool> test) => ForCells(min, max, (p, _) => test(p));

    /// <summary>As above, telling the test whether the cell is already marked.</summary>
    private void ForCells(Vector2 min, Vector2 max, Func<Vector2, bool, bool> test)
    {
        var (x0, z0) = CellOf(min);
        var (x1, z1) = CellOf(max);
        x0 = Math.Max(0, x0);
        z0 = Math.Max(0, z0);
        x1 = Math.Min(_side - 1, x1);
        z1 = Math.Min(_side - 1, z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(_origin + (x + 0.5f) * Cell, _origin + (z + 0.5f) * Cell);
                var i = z * _side + x;
                if (test(p, _cells[i] != 0)) _cells[i] = 1;
            }
        }
    }
}
