using System.Numerics;
using Raylib_cs;
using Vorna.Engine.Fonts;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vorna.Engine.Raylib;

/// <summary>
/// Draws text from the engine's <see cref="FontSet"/>: glyphs are rasterised by raylib when first used,
/// at a few fixed pixel sizes, and packed into atlas pages that grow as new characters appear (Chinese
/// text needs thousands). Placement comes from the font set, so measuring and drawing agree.
/// </summary>
internal sealed unsafe class RaylibText : IDisposable
{
    private const int PageSize = 1024;

    /// <summary>Rasterised pixel heights; a glyph is drawn from the nearest one at or above its face's size.</summary>
    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 96, 128, 160];

    private readonly record struct GlyphKey(FontFace Face, int Size, int Codepoint);

    /// <summary>Where a glyph sits in the atlas, with its offset from the pen at the top of the line (pixels of its size).</summary>
    private readonly record struct AtlasGlyph(int Page, Rectangle Source, float OffsetX, float OffsetY);

    private readonly FontSet _fonts;
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private readonly List<(Texture2D Texture, ShelfPacker Packer)> _pages = new();
    private readonly List<PlacedGlyph> _layout = new();
    private readonly Dictionary<(FontFace Face, int Raster), List<int>> _missing = new();

    public RaylibText(FontSet fonts) => _fonts = fonts;

    public int PageCount => _pages.Count;
    public int CachedGlyphs => _glyphs.Count;

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (_fonts.Any) return _fonts.Measure(text, size, bold);
        return Rl.MeasureTextEx(Rl.GetFontDefault(), text, size, size / 10f);
    }

    public void Draw(string text, Vector2 position, float size, Engine.Rendering.Color color, bool bold)
    {
        if (size <= 0 || text.Length == 0) return;
        var tint = color.ToRl();
        if (!_fonts.Any)
        {
            Rl.DrawTextEx(Rl.GetFontDefault(), text, position, size, size / 10f, tint);
            return;
        }
        _fonts.Layout(text, size, bold, _layout);
        Rasterise();
        // Whole-pixel pens keep text at its own raster size sharp.
        var origin = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        foreach (var g in _layout)
        {
            if (g.Face is null)
            {
                if (g.Codepoint != ' ') DrawBox(origin, g, size, tint);
                continue;
            }
            var raster = RasterSize(g.Size);
            if (!_glyphs.TryGetValue(new GlyphKey(g.Face, raster, g.Codepoint), out var a) || a.Source.Width <= 0) continue;
            var scale = g.Size / raster;
            var dest = new Rectangle(
                origin.X + g.X + a.OffsetX * scale,
                origin.Y + g.Y + g.Shift + a.OffsetY * scale,
                a.Source.Width * scale,
                a.Source.Height * scale);
            var page = _pages[a.Page].Texture;
            Rl.DrawTexturePro(page, a.Source, dest, Vector2.Zero, 0f, tint);
            if (g.FakeBold)
            {
                dest.X += MathF.Max(1f, size / 24f);
                Rl.DrawTexturePro(page, a.Source, dest, Vector2.Zero, 0f, tint);
            }
        }
    }

    private static int RasterSize(float size)
    {
        foreach (var s in Sizes)
            if (s >= size - 0.01f) return s;
        return Sizes[^1];
    }

    private static void DrawBox(Vector2 origin, PlacedGlyph g, float size, RlColor tint)
    {
        var w = g.Advance * 0.8f;
        Rl.DrawRectangleLinesEx(new Rectangle(origin.X + g.X + g.Advance * 0.1f, origin.Y + g.Y + size * 0.15f, w, size * 0.7f), MathF.Max(1f, size / 16f), tint);
    }

    /// <summary>Rasterises the glyphs of the current layout that are not in the atlas yet, one raylib call per face and size.</summary>
    private void Rasterise()
    {
        foreach (var list in _missing.Values) list.Clear();
        var any = false;
        foreach (var g in _layout)
        {
            if (g.Face is null) continue;
            var raster = RasterSize(g.Size);
            if (_glyphs.ContainsKey(new GlyphKey(g.Face, raster, g.Codepoint))) continue;
            if (!_missing.TryGetValue((g.Face, raster), out var list)) _missing[(g.Face, raster)] = list = new List<int>();
            if (!list.Contains(g.Codepoint)) list.Add(g.Codepoint);
            any = true;
        }
        if (!any) return;
        foreach (var ((face, raster), codepoints) in _missing)
        {
            if (codepoints.Count == 0) continue;
            GlyphInfo* infos;
            var cps = codepoints.ToArray();
            fixed (byte* data = face.Data)
            fixed (int* cp = cps)
                infos = Rl.LoadFontData(data, face.Data.Length, raster, cp, cps.Length, FontType.Default);
            for (var i = 0; i < cps.Length; i++)
            {
                var glyph = infos is null ? default : infos[i];
                _glyphs[new GlyphKey(face, raster, cps[i])] = infos is null ? default : Pack(glyph);
            }
            if (infos is not null) Rl.UnloadFontData(infos, cps.Length);
        }
    }

    private AtlasGlyph Pack(GlyphInfo glyph)
    {
        var image = glyph.Image;
        var w = image.Width;
        var h = image.Height;
        if (w <= 0 || h <= 0 || image.Data is null) return default;
        var page = _pages.Count - 1;
        int x = 0, y = 0;
        if (page < 0 || !_pages[page].Packer.TryPack(w, h, out x, out y))
        {
            _pages.Add((NewPage(), new ShelfPacker(PageSize)));
            page = _pages.Count - 1;
            if (!_pages[page].Packer.TryPack(w, h, out x, out y)) return default;
        }
        // Raylib gives one byte of coverage per pixel; the atlas is white with that coverage as alpha so tints apply.
        var rgba = new byte[w * h * 4];
        var src = (byte*)image.Data;
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = src[i];
        }
        var rect = new Rectangle(x, y, w, h);
        Rl.UpdateTextureRec(_pages[page].Texture, rect, rgba);
        return new AtlasGlyph(page, rect, glyph.OffsetX, glyph.OffsetY);
    }

    private static Texture2D NewPage()
    {
        var image = Rl.GenImageColor(PageSize, PageSize, new RlColor(255, 255, 255, 0));
        var tex = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _pages) Rl.UnloadTexture(tex);
        _pages.Clear();
        _glyphs.Clear();
    }
}
