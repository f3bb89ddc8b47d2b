namespace Vorna.Engine.Rendering;

/// <summary>Cuts meshes into parts small enough for 16-bit indices (or any vertex limit).</summary>
public static class MeshParts
{
    /// <summary>Vertices a part may have when indices are 16 bits.</summary>
    public const int MaxShortIndexedVertices = 65535;

    /// <summary>
    /// The parts of <paramref name="mesh"/> with at most <paramref name="maxVertices"/> vertices each: the
    /// source vertex of every part vertex, and the part's indices. A mesh that fits is one part with its
    /// own indices; otherwise triangles keep their order and each part renumbers the vertices it uses.
    /// </summary>
    public static IEnumerable<(int[] Vertices, int[] Indices)> Split(Mesh mesh, int maxVertices = MaxShortIndexedVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var idx = mesh.Indices;
        if (mesh.VertexCount <= maxVertices)
        {
            var all = new int[mesh.VertexCount];
            for (var i = 0; i < all.Length; i++) all[i] = i;
            yield return (all, idx);
            yield break;
        }
        var remap = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        var part = 1;
        var vertices = new List<int>();
        var indices = new List<int>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
                if (stamp[idx[t + k]] != part) fresh++;
            if (vertices.Count + fresh > maxVertices)
            {
                yield return (vertices.ToArray(), indices.ToArray());
                vertices.Clear();
                indices.Clear();
                part++;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = idx[t + k];
                if (stamp[v] != part)
                {
                    stamp[v] = part;
                    remap[v] = vertices.Count;
                    vertices.Add(v);
                }
                indices.Add(remap[v]);
            }
        }
        if (indices.Count > 0) yield return (vertices.ToArray(), indices.ToArray());
    }
}
