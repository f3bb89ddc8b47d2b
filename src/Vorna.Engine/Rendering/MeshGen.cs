/*
 * Builds each shape as lists of positions, normals, UVs and triangle indices, then returns a new
 * committed mesh. The round shapes lay out rings of vertices that Grid joins into triangles, and
 * Cap adds flat ends. These builders and Box need not care about triangle order, because Finish
 * corrects it from the normals, so normals must point outward before it runs. Heightfield skips
 * Finish: it writes its indices in the right order and derives the normals from them.
 */
using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>Primitive meshes, centred on the origin unless said otherwise, with normals and UVs.</summary>
public static class MeshGen
{
    /// <summary>A box of the given full size; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Adds one face: n points outward, u runs right and v up as seen from outside. Multiplying
        // by h picks the half size along each axis: for size (2, 4, 6) the +X face has its centre
        // at (1, 0, 0) and its first corner at (1, -2, -3).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var b = pos.Count;
            pos.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            nrm.AddRange([n, n, n, n]);
            // V grows downward, so the corners on the -v side get 1 and the top of the image lands
            // at the top of the face.
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>
    /// Rings run from the top pole to the bottom one. The defaults give 11 rings of 17 vertices,
    /// 187 in all, and 320 triangles. At a pole a whole ring shares one point, so one triangle of
    /// each cell there has practically no area.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "sphere")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last column repeats the position of the first but has U = 1 instead of 0;
            // sharing one vertex would squeeze the whole texture backwards into the last segment.
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos.Add(n * radius);
                nrm.Add(n);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(idx, rings, segments);
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>An upright cylinder of the given height, closed at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder") =>
        Upright(radius, height, segments, name, closed: true);

    /// <summary>An upright open tube (a cylinder's wall without its ends), centred on the origin; draw it double-sided to see it from inside.</summary>
    public static Mesh Tube(float radius, float height, int segments = 48, string name = "tube") =>
        Upright(radius, height, segments, name, closed: false);

    /// <summary>
    /// The wall and the caps keep separate vertices along the rim, so each has its own normals and
    /// the edge stays sharp.
    /// </summary>
    private static Mesh Upright(float radius, float height, int segments, string name, bool closed)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        var hh = height * 0.5f;
        Wall(pos, nrm, uv, idx, radius, hh, segments);
        if (closed)
        {
            Cap(pos, nrm, uv, idx, radius, hh, segments, 1);
            Cap(pos, nrm, uv, idx, radius, -hh, segments, -1);
        }
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>An upright capsule whose total height includes both half-sphere ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, string name = "capsule")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. When the height
        // is below two radii this is 0, and the result is a sphere of the full radius, taller than
        // asked.
        var half = MathF.Max(0, height * 0.5f - radius);
        var rows = rings * 2 + 1;
        for (var r = 0; r <= rows; r++)
        {
            // Two hemispheres sharing the equator ring twice: the upper one raised, the lower one dropped.
            var upper = r <= rings;
            // With 8 rings, rows 8 and 9 both get a quarter turn, one raised and one dropped, and
            // the strip between them is the straight wall. Row 17 reaches the bottom pole.
            var phi = upper ? MathF.PI * 0.5f * r / rings : MathF.PI * 0.5f * (r - 1) / rings;
            var offset = upper ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos.Add(n * radius + new Vector3(0, offset, 0));
                nrm.Add(n);
                uv.Add(new Vector2((float)s / segments, (float)r / rows));
            }
        }
        Grid(idx, rows, segments);
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>A flat square in the XZ plane facing up, split into cells.</summary>
    public static Mesh Plane(float size, int cells = 1, string name = "plane") =>
        Heightfield(new float[(cells + 1) * (cells + 1)], cells + 1, cells + 1, size / cells, name);

    /// <summary>
    /// A terrain surface: <paramref name="heights"/> row by row (z), <paramref name="columns"/> samples per row
    /// (x), <paramref name="spacing"/> metres apart, centred on the origin in X and Z.
    /// </summary>
    public static Mesh Heightfield(float[] heights, int columns, int rows, float spacing, string name = "heightfield", Func<int, int, Color>? colorAt = null)
    {
        // A single row or column would have no cells, and the UVs would divide by zero. Extra
        // heights beyond columns * rows are ignored.
        if (columns < 2 || rows < 2 || heights.Length < columns * rows)
            throw new ArgumentException("A heightfield needs at least 2 × 2 samples.", nameof(heights));
        var pos = new Vector3[columns * rows];
        var uv = new Vector2[pos.Length];
        var colors = colorAt is null ? null : new Color[pos.Length];
        // Half the total width, so 5 columns spaced 2 apart run from -4 to 4.
        var ox = -(columns - 1) * spacing * 0.5f;
        var oz = -(rows - 1) * spacing * 0.5f;
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var i = z * columns + x;
                pos[i] = new Vector3(ox + x * spacing, heights[i], oz + z * spacing);
                uv[i] = new Vector2((float)x / (columns - 1), (float)z / (rows - 1));
                if (colors is not null) colors[i] = colorAt!(x, z);
            }
        }
        // Two triangles of three indices per cell: 3 × 3 samples make 4 cells and 24 indices.
        var idx = new int[(columns - 1) * (rows - 1) * 6];
        var k = 0;
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < columns - 1; x++)
            {
                var a = z * columns + x;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                // Clockwise from above: a (x, z) -> c (x, z+1) -> d -> b.
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
            }
        }
        var mesh = new Mesh(name) { Positions = pos, Uvs = uv, Colors = colors, Indices = idx };
        // Normals need the positions and indices already set. Neighbouring cells share vertices,
        // so the averaged normals shade the surface smoothly.
        return mesh.RecalculateNormals().Commit();
    }

    /// <summary>
    /// Adds the bottom ring, then the top one. That is the reverse of the sphere's row order, so
    /// Grid's triangles come out facing inward here and Finish turns them.
    /// </summary>
    private static void Wall(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx, float radius, float hh, int segments)
    {
        var first = pos.Count;
        for (var y = 0; y <= 1; y++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var a = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                pos.Add(n * radius + new Vector3(0, y == 0 ? -hh : hh, 0));
                nrm.Add(n);
                uv.Add(new Vector2((float)s / segments, 1 - y));
            }
        }
        // Grid numbers vertices from 0, so its indices are collected apart and shifted by the
        // number of vertices already in the list.
        var wallIdx = new List<int>();
        Grid(wallIdx, 1, segments);
        foreach (var i in wallIdx) idx.Add(first + i);
    }

    /// <summary>
    /// Joins rows + 1 rings of segments + 1 vertices, stored ring after ring from index 0. With 16
    /// segments the stride is 17, so row 1, segment 2 has a = 19 and b = 36 and gives triangles
    /// (19, 36, 20) and (20, 36, 37).
    /// </summary>
    private static void Grid(List<int> idx, int rows, int segments)
    {
        var stride = segments + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * stride + s;
                var b = a + stride;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
    }

    /// <summary>
    /// A fan around a centre vertex at height y; sign is 1 for an end facing up and -1 for one
    /// facing down. The UVs map the disc onto the circle that fits inside the texture.
    /// </summary>
    private static void Cap(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx, float radius, float y, int segments, int sign)
    {
        var n = new Vector3(0, sign, 0);
        var centre = pos.Count;
        pos.Add(new Vector3(0, y, 0));
        nrm.Add(n);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            pos.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
            nrm.Add(n);
            uv.Add(new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        // The last triangle uses the extra ring vertex that repeats the first position, so the
        // index needs no wrap-around.
        for (var s = 0; s < segments; s++) idx.AddRange([centre, centre + 1 + s, centre + 2 + s]);
    }

    /// <summary>Puts every triangle into clockwise-from-outside order, judged by its vertex normals.</summary>
    private static Mesh Finish(string name, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx)
    {
        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            var face = Vector3.Cross(pos[idx[i + 1]] - pos[idx[i]], pos[idx[i + 2]] - pos[idx[i]]);
            var n = nrm[idx[i]] + nrm[idx[i + 1]] + nrm[idx[i + 2]];
            // The cross product of a correctly ordered triangle points the same way as its
            // normals; a negative dot product means it faces inward, and swapping two corners
            // reverses it. Triangles without area give 0 and stay as they are.
            if (Vector3.Dot(face, n) < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return new Mesh(name) { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() }.Commit();
    }
}
