namespace Vorna.Engine.Navigation;

/// <summary>
/// Walking distances from a few far-apart landmark nodes to every node of a grid's largest connected region,
/// worked out once per level. A path search reads them for a distance estimate that knows the level's lakes,
/// cliffs and walls (the walk from a node to the goal is at least the difference of their distances to any
/// landmark), so a long search opens the cells along its way rather than flooding every bay it meets.
/// Immutable: one table serves every grid made from the same cells, on any thread.
/// </summary>
public sealed class NavLandmarks
{
    private NavLandmarks(int nodes, int count, float[] distances)
    {
        NodeCount = nodes;
        Count = count;
        Distances = distances;
    }

    /// <summary>Nodes of the grid the table was worked out for; a grid takes only a table of its own size.</summary>
    public int NodeCount { get; }

    /// <summary>Landmarks in the table.</summary>
    public int Count { get; }

    // Node × Count + landmark, metres; infinity outside the landmarks' region.
    internal float[] Distances { get; }

    /// <summary>
    /// Places <paramref name="count"/> landmarks in <paramref name="grid"/>'s largest region, each the node
    /// farthest by walking from those placed before, and measures the walk from each to every node. A
    /// finished grid; a few hundred milliseconds for a large level.
    /// </summary>
    public static NavLandmarks Compute(NavGrid grid, int count = 8)
    {
        count = Math.Clamp(count, 1, 32);
        var nodes = grid.NodeCount;
        var table = new float[nodes * count];
        var nearest = new float[nodes];
        var distance = new float[nodes];
        Array.Fill(nearest, float.PositiveInfinity);
        var landmark = grid.FarthestFrom(grid.NodeOfLargestRegion(), distance);
        for (var l = 0; l < count && landmark >= 0; l++)
        {
            grid.WalkFrom(landmark, distance);
            var next = -1;
            var farthest = -1f;
            for (var n = 0; n < nodes; n++)
            {
                var d = distance[n];
                table[n * count + l] = d;
                if (!float.IsFinite(d)) continue;
                if (d < nearest[n]) nearest[n] = d;
                if (nearest[n] > farthest)
                {
                    farthest = nearest[n];
                    next = n;
                }
            }
            landmark = next;
        }
        return new NavLandmarks(nodes, count, table);
    }
}
