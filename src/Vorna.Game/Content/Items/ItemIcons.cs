/*
 * Paints an inventory icon from a mesh in plain code. Paint turns the vertices into view space,
 * fits them to a canvas of 128 × 128 samples and has Fill draw each facing triangle into colour,
 * depth and coverage arrays. It then averages each 2 × 2 block into one texel, with TileAt giving
 * the background where nothing was drawn. Nothing is kept between calls, so each call makes a new
 * texture.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Items;

/// <summary>
/// Inventory icons drawn from the item's own model: the mesh is rasterised orthographically (guns from the
/// side, everything else at three quarters), lit like the world, at twice the size and then averaged down,
/// on a rounded tile whose border colour tells the item's kind. 64 × 64 texels.
/// </summary>
public static class ItemIcons
{
    public const int Size = 64;
    private const int Super = 2;
    private const float Margin = 7f;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, 0.45f));
    private static readonly Color Tile = new(34, 40, 48);

    /// <summary>How an icon looks at its item: from the side (long things) or at three quarters.</summary>
    public enum View { Side, ThreeQuarter }

    public static Sprite Paint(string name, Mesh mesh, View view, Color accent)
    {
        // turn is the viewer's orientation, so its inverse brings vertices into view space: x
        // across, y up, z away from the viewer. The side view puts a gun's length across the
        // picture.
        var turn = view == View.Side ? Rotations.Euler(0f, -90f, 0f) : Rotations.Euler(-28f, -35f, 0f);
        var inverse = Quaternion.Inverse(turn);
        var n = Size * Super;
        var points = mesh.Positions.Select(p => Vector3.Transform(p, inverse)).ToArray();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The longer side fills 128 - 2 × 7 × 2 = 100 samples, or 50 texels, and the shorter keeps
        // its proportion. The lower bound prevents a division by zero for a mesh without extent.
        var scale = (n - 2 * Margin * Super) / MathF.Max(extent, 1e-4f);
        var centre = (min + max) * 0.5f;
        Vector3 Screen(Vector3 p) => new(n * 0.5f + (p.X - centre.X) * scale, n * 0.5f - (p.Y - centre.Y) * scale, p.Z);

        var color = new Color[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        var cover = new bool[n * n];
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            var ia = mesh.Indices[i];
            // The first corner's normal and colour stand for the whole face, which suits
            // flat-shaded meshes. Culling uses the view-space normal, but the light uses the
            // model's own, so it stays fixed to the item; lit runs from 0.55 to 1.1.
            var normal = Vector3.Transform(mesh.Normals[ia], inverse);
            if (normal.Z > 0.02f) continue;
            var lit = 0.55f + 0.55f * MathF.Max(0f, Vector3.Dot(mesh.Normals[ia], Light));
            var shade = (mesh.Colors?[ia] ?? Color.White).Scale(lit);
            Fill(Screen(points[ia]), Screen(points[mesh.Indices[i + 1]]), Screen(points[mesh.Indices[i + 2]]), shade, n, color, depth, cover);
        }

        var tex = new Texture(Size, Size, name: name) { Smooth = true };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var background = TileAt(x, y, accent);
                float r = 0, g = 0, b = 0;
                for (var sy = 0; sy < Super; sy++)
                    for (var sx = 0; sx < Super; sx++)
                    {
                        var k = (y * Super + sy) * n + x * Super + sx;
                        // Samples the item missed take the tile colour, which softens the outline:
                        // three samples of 200 and one of 34 give 158. Alpha comes from the tile
                        // alone, so a clear corner stays clear.
                        var c = cover[k] ? color[k] : background;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                var d = Super * Super;
                tex.SetPixel(x, y, new Color((byte)(r / d), (byte)(g / d), (byte)(b / d), background.A));
            }
        tex.MarkChanged();
        return new Sprite(tex, name: name);
    }

    // The rounded tile: dark inside, a two-texel border in the kind's colour, clear in the corners.
    private static Color TileAt(int x, int y, Color accent)
    {
        const float radius = 9f;
        var half = Size * 0.5f;
        // d is the distance to a rounded square, negative inside. Halfway down the left edge, x =
        // 0 gives 31.5 - 23 - 9 = -0.5, border, and x = 2 gives -2.5, tile; the corner texel gives
        // about 3, clear.
        var qx = MathF.Max(MathF.Abs(x + 0.5f - half) - (half - radius), 0f);
        var qy = MathF.Max(MathF.Abs(y + 0.5f - half) - (half - radius), 0f);
        var d = MathF.Sqrt(qx * qx + qy * qy) - radius;
        if (d > 0.5f) return new Color(0, 0, 0, 0);
        if (d > -2f) return accent;
        var glow = 1f - (y / (float)Size) * 0.25f;
        return Tile.Scale(glow);
    }

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color shade, int n, Color[] color, float[] depth, bool[] cover)
    {
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Dividing by it makes the weights positive inside for either
        // winding; a triangle seen edge-on is skipped before that division.
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var k = y * n + x;
                // Smaller z is nearer, and on a tie the triangle drawn first stays.
                if (z >= depth[k]) continue;
                depth[k] = z;
                color[k] = shade;
                cover[k] = true;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
