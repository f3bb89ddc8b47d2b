/*
 * Paints a level into a square texture in layers, each drawn over the last: ground and sea, trees,
 * roads, roofs, grid, frame. That order decides what stays visible, so a road covers trees and a
 * roof covers a road. World turns pixels into metres and Pixel turns metres into pixels; both must
 * keep the same scale and the same flip of Z, or the layers drift apart.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Paints a level's map picture: hill-shaded ground, sea by depth, roads, roofs, woods and a 100 m grid.
/// The picture covers <see cref="LevelData.MinimapSize"/> metres centred on the world origin, so its
/// centre is the origin; +X runs right and +Z up (the top row is the far +Z edge).
/// </summary>
public static class MinimapPainter
{
    public static Texture Paint(LevelData level, TerrainPaint paint, int pixels)
    {
        var texture = new Texture(pixels, pixels, null, $"{level.Name} map");
        var size = level.MinimapSize;
        var perPixel = size / pixels;
        var light = Vector3.Normalize(new Vector3(-0.6f, 1.1f, 0.5f));
        for (var py = 0; py < pixels; py++)
        {
            for (var px = 0; px < pixels; px++)
            {
                var (x, z) = World(px, py, pixels, size);
                var h = level.Terrain.HeightAt(x, z);
                Color c;
                if (h < level.WaterLevel)
                {
                    // The deep colour is reached 12 m below the water level; 3 m down gives 0.25.
                    var depth = MathF.Min(1f, (level.WaterLevel - h) / 12f);
                    c = Color.Lerp(new Color(104, 190, 204), Palette.WaterDeep, depth);
                }
                else
                {
                    // Hill shading plus a lift with height, so hills read at a glance.
                    var shade = 0.55f + 0.6f * Vector3.Dot(level.Terrain.NormalAt(x, z), light) + MathF.Min(0.2f, h / 300f);
                    // On flat ground the light term is about 0.82, so shade is near 1.04 at height
                    // 0 and 1.14 at 30 m, before the cap of 1.2.
                    c = paint.ColorAt(x, z).Scale(MathF.Min(1.2f, shade));
                }
                texture.SetPixel(px, py, c);
            }
        }

        foreach (var p in level.Props)
        {
            if (p.Kind is not (PropKind.Conifer or PropKind.Broadleaf)) continue;
            var (px, py) = Pixel(p.Position.X, p.Position.Z, pixels, size);
            var dark = (p.Kind == PropKind.Conifer ? Palette.ConiferDark : Palette.Leaf).Scale(0.75f);
            texture.SetPixel(px, py, dark);
            texture.SetPixel(px + 1, py, dark);
            texture.SetPixel(px, py + 1, dark);
            if (p.Scale > 1.05f) texture.SetPixel(px + 1, py + 1, dark);
        }

        foreach (var road in level.Roads)
        {
            var color = road.Paved ? new Color(96, 98, 104) : Palette.DirtRoad.Scale(0.9f);
            for (var i = 0; i + 1 < road.Points.Count; i++)
                Line(texture, road.Points[i], road.Points[i + 1], road.HalfWidth / perPixel, color, pixels, size);
        }

        foreach (var f in level.Footprints) Rectangle(texture, f, pixels, size);

        // A faint grid every 100 m, a little stronger through the origin, and a dark frame.
        var grid = new Color(255, 255, 255, 255);
        // Steps from the map's edge: a 1000 m map gets lines at -500, -400 and so on to 500. The
        // extra 0.01 keeps the last one despite float rounding.
        for (var m = -size * 0.5f; m <= size * 0.5f + 0.01f; m += 100f)
        {
            var (gx, _) = Pixel(m, 0, pixels, size);
            var (_, gy) = Pixel(0, m, pixels, size);
            var strength = MathF.Abs(m) < 1f ? 0.3f : 0.14f;
            for (var i = 0; i < pixels; i++)
            {
                Blend(texture, gx, i, grid, strength);
                Blend(texture, i, gy, grid, strength);
            }
        }
        for (var i = 0; i < pixels; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, pixels - 1), (0, i), (pixels - 1, i) }) texture.SetPixel(x, y, new Color(30, 40, 52));
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Samples the pixel's centre: with 512 pixels over 1024 m, pixel (0, 0) gives x = -511 and z =
    /// 511.
    /// </summary>
    private static (float X, float Z) World(int px, int py, int pixels, float size) =>
        ((px + 0.5f) / pixels * size - size * 0.5f, size * 0.5f - (py + 0.5f) / pixels * size);

    /// <summary>
    /// Floor sends a position just past the left or top edge to -1, where a plain cast would give
    /// 0.
    /// </summary>
    private static (int X, int Y) Pixel(float x, float z, int pixels, float size) =>
        ((int)MathF.Floor((x + size * 0.5f) / size * pixels), (int)MathF.Floor((size * 0.5f - z) / size * pixels));

    private static void Line(Texture t, Vector3 a, Vector3 b, float halfWidthPixels, Color color, int pixels, float size)
    {
        var (ax, ay) = Pixel(a.X, a.Z, pixels, size);
        var (bx, by) = Pixel(b.X, b.Z, pixels, size);
        // At the minimum of 0.6 the disc test below allows 0.61, so just the centre pixel passes
        // and a narrow road stays one pixel wide.
        var r = Math.Max(0.6f, halfWidthPixels);
        // A stamp for each pixel along the longer axis leaves no gaps; the minimum of 1 avoids
        // dividing by zero when both ends share a pixel.
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(bx - ax), MathF.Abs(by - ay))));
        var reach = (int)MathF.Ceiling(r);
        for (var s = 0; s <= steps; s++)
        {
            var cx = ax + (bx - ax) * (s / (float)steps);
            var cy = ay + (by - ay) * (s / (float)steps);
            for (var dy = -reach; dy <= reach; dy++)
                for (var dx = -reach; dx <= reach; dx++)
                    if (dx * dx + dy * dy <= r * r + 0.25f) t.SetPixel((int)MathF.Round(cx) + dx, (int)MathF.Round(cy) + dy, color);
        }
    }

    private static void Rectangle(Texture t, in Footprint f, int pixels, float size)
    {
        // Half the diagonal bounds the building at any yaw, so the loop tests a square that holds
        // it all.
        var r = f.HalfSize.Length();
        var (x0, y0) = Pixel(f.Centre.X - r, f.Centre.Y + r, pixels, size);
        var (x1, y1) = Pixel(f.Centre.X + r, f.Centre.Y - r, pixels, size);
        var edge = f.Roof.Scale(0.55f);
        var perPixel = size / pixels;
        for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                var (x, z) = World(px, py, pixels, size);
                var p = new Vector2(x, z);
                if (!f.Contains(p)) continue;
                // The negative margin shrinks the footprint by 0.9 of a pixel, which leaves a dark
                // outline about one pixel wide.
                t.SetPixel(px, py, f.Contains(p, -perPixel * 0.9f) ? f.Roof.Scale(1.1f) : edge);
            }
    }

    private static void Blend(Texture t, int x, int y, Color c, float amount)
    {
        // A negative number cast to uint becomes huge, so one comparison checks both ends. Grid
        // lines on the map's right and bottom edges land at index pixels and are dropped here.
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), c, amount));
    }
}
