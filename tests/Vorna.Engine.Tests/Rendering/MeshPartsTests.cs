/*
 * Checks that MeshParts.Split cuts a mesh into parts under a vertex limit without losing or
 * reordering triangles. Each part pairs a list of source vertex numbers with indices into that
 * list.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Rendering;

public sealed class MeshPartsTests
{
    [Theory]
    [InlineData(10, 65535, 1)]
    [InlineData(300, 65535, 2)]
    [InlineData(300, 10000, 10)]
    public void Parts_stay_under_the_vertex_limit_and_keep_every_triangle(int side, int limit, int minimumParts)
    {
        var mesh = MeshGen.Heightfield(new float[side * side], side, side, 1f);
        var parts = MeshParts.Split(mesh, limit).ToList();
        // 300 * 300 = 90000 heights need at least 2 parts of 65535. The upper bound keeps the
        // split from being wasteful.
        Assert.InRange(parts.Count, minimumParts, minimumParts * 2);
        Assert.All(parts, p => Assert.InRange(p.Vertices.Length, 1, limit));
        // Equal totals make the loop below reach the last source index; without this, lost
        // triangles at the end would pass.
        Assert.Equal(mesh.Indices.Length, parts.Sum(p => p.Indices.Length));
        // Triangle by triangle, the parts name the same corners as the source, in order.
        var k = 0;
        foreach (var (vertices, indices) in parts)
        {
            foreach (var i in indices)
                Assert.Equal(mesh.Positions[mesh.Indices[k++]], mesh.Positions[vertices[i]]);
        }
    }

    [Fact]
    public void A_mesh_that_fits_is_one_part_with_its_own_indices()
    {
        var box = MeshGen.Box(Vector3.One);
        var (vertices, indices) = Assert.Single(MeshParts.Split(box));
        Assert.Equal(Enumerable.Range(0, box.VertexCount), vertices);
        // The index array is shared with the mesh, not copied, so writing to the part's indices
        // would change the mesh.
        Assert.Same(box.Indices, indices);
    }
}
