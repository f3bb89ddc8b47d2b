/*
 * Checks font parsing, the choice of face per character, and text layout and measurement. Tests
 * marked SystemFontFact share one lazily discovered FontSet and are skipped unless both a Latin
 * and a CJK face are installed, which is why they can use those faces without null checks. The
 * other tests work on byte arrays, made-up font listings or an empty FontSet and run on any
 * machine. FaceFor picks a face, Layout places glyphs with it, and Measure must agree with the
 * advances that Layout reports.
 */
using System.Numerics;
using Vorna.Engine.Fonts;

namespace Vorna.Engine.Tests.Fonts;

public sealed class FontTests
{
    private const string Banner = "战斗即将开始，请准备";

    [SystemFontFact]
    public void Latin_text_uses_the_latin_face_and_chinese_falls_back_to_the_cjk_face()
    {
        var fonts = SystemFontFactAttribute.Fonts;
        Assert.Same(fonts.Latin, fonts.FaceFor('A', bold: false).Face);
        Assert.Same(fonts.Cjk, fonts.FaceFor('战', bold: false).Face);
        var glyphs = new List<PlacedGlyph>();
        fonts.Layout("HP 战斗", 24f, bold: false, glyphs);
        // The space counts as Latin too, so the first three glyphs share that face.
        Assert.Equal([fonts.Latin, fonts.Latin, fonts.Latin, fonts.Cjk, fonts.Cjk], glyphs.Select(g => g.Face));
        // A private-use character is in neither face: it is placed (as a box) and still takes room.
        var (face, _) = fonts.FaceFor(0xE123, bold: false);
        Assert.Null(face);
        Assert.True(fonts.Measure("\uE123", 24f).X > 0f);
    }

    [SystemFontFact]
    public void Measurement_is_the_sum_of_advances_and_scales_with_size()
    {
        var fonts = SystemFontFactAttribute.Fonts;
        var small = fonts.Measure(Banner, 20f);
        var large = fonts.Measure(Banner, 40f);
        Assert.Equal(small.X * 2f, large.X, 0.01f);
        Assert.Equal(40f, large.Y);
        var glyphs = new List<PlacedGlyph>();
        fonts.Layout("Ab战", 30f, false, glyphs);
        Assert.Equal(glyphs.Sum(g => g.Advance), fonts.Measure("Ab战", 30f).X, 0.001f);
        Assert.True(glyphs[1].X > glyphs[0].X && glyphs[2].X > glyphs[1].X);
        // Full-width characters share one advance, the em square: a little less than the line's height.
        Assert.Equal(fonts.Measure("战", 30f).X, fonts.Measure("备", 30f).X, 0.001f);
        Assert.InRange(fonts.Measure("战", 30f).X, 18f, 30f);
    }

    [SystemFontFact]
    public void Chinese_and_latin_in_one_line_share_the_em_size_and_the_baseline_and_the_line_keeps_its_height()
    {
        var fonts = SystemFontFactAttribute.Fonts;
        var (latin, cjk) = (fonts.Latin!, fonts.Cjk!);
        // The faces reserve different room around the em square; drawn by it alone the Chinese would come out smaller.
        Assert.True(cjk.EmHeight > latin.EmHeight * 1.1f, $"{cjk.EmHeight} vs {latin.EmHeight}");
        var glyphs = new List<PlacedGlyph>();
        var block = fonts.Layout("H战", 30f, false, glyphs);
        // The requested size is the height of the Latin line, so one em is that size divided by
        // the face's EmHeight. With made-up heights of 1.2 and 1.5, size 30 gives an em of 25, and
        // the Chinese glyph needs size 37.5 to match.
        var em = 30f / latin.EmHeight;
        Assert.Equal(30f, glyphs[0].Size, 0.001f);
        Assert.Equal(em, glyphs[1].Size / cjk.EmHeight, 0.001f);
        // Shift plus ascent is where each glyph's baseline falls, so glyphs of different sizes
        // must give the same sum.
        Assert.Equal(glyphs[0].Shift + latin.AscentRatio * glyphs[0].Size, glyphs[1].Shift + cjk.AscentRatio * glyphs[1].Size, 0.001f);
        // An ideograph is one em wide, and the line stays as high as the size.
        Assert.Equal(em, glyphs[1].Advance, 0.01f);
        // The Chinese glyph's own size is over 33 here, as its em height is more than 1.1 times
        // the Latin one, but it must not make the line taller.
        Assert.Equal(30f, block.Y);
    }

    [SystemFontFact]
    public void New_lines_stack_lines_and_the_block_is_as_wide_as_its_widest_line()
    {
        var fonts = SystemFontFactAttribute.Fonts;
        var one = fonts.Measure("开始游戏", 20f);
        var two = fonts.Measure("开始\n开始游戏", 20f);
        Assert.Equal(one.X, two.X, 0.001f);
        // The first line counts with its plain size, and the second adds the size times
        // LineSpacing.
        Assert.Equal(20f + 20f * FontSet.LineSpacing, two.Y, 0.001f);
    }

    [SystemFontFact]
    public void A_member_of_a_collection_comes_out_as_a_standalone_font_with_the_same_glyphs()
    {
        var cjk = SystemFontFactAttribute.Fonts.Cjk!;
        // Data must stand on its own as a font file, so parsing it again at index 0 has to give
        // the same face, whatever index it had in its collection.
        var copy = FontFace.Parse(cjk.Data, 0, "copy");
        Assert.Equal(cjk.GlyphCount, copy.GlyphCount);
        // Keeps the comparison from passing on a nearly empty font.
        Assert.True(cjk.GlyphCount > 20000);
        foreach (var c in Banner.EnumerateRunes())
            Assert.Equal(cjk.Advance(c.Value, 32f), copy.Advance(c.Value, 32f));
        // These are the four bytes that open the collection rows of DamagedFiles; a standalone
        // font must not start with them.
        Assert.NotEqual(0x74746366u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(cjk.Data));
    }

    [SystemFontFact]
    public void Bold_uses_a_bold_face_when_there_is_one_and_thickens_the_regular_one_otherwise()
    {
        var fonts = SystemFontFactAttribute.Fonts;
        var (face, fake) = fonts.FaceFor('战', bold: true);
        Assert.NotNull(face);
        // Thickening is asked for exactly when the lookup came back with the regular face; a real
        // bold face must not be thickened as well.
        Assert.Equal(face == fonts.Cjk, fake);
        var noBold = new FontSet(fonts.Latin, fonts.Cjk);
        var (regular, thickened) = noBold.FaceFor('A', bold: true);
        Assert.Same(fonts.Latin, regular);
        Assert.True(thickened);
    }

    [SystemFontFact]
    public void Without_a_cjk_font_chinese_still_lays_out_as_boxes()
    {
        var latinOnly = new FontSet(SystemFontFactAttribute.Fonts.Latin, null);
        var glyphs = new List<PlacedGlyph>();
        var size = latinOnly.Layout(Banner, 24f, false, glyphs);
        // Holds because each character of the banner is a single UTF-16 unit, so the string length
        // equals the number of glyphs.
        Assert.Equal(Banner.Length, glyphs.Count);
        Assert.All(glyphs, g => Assert.Null(g.Face));
        Assert.True(size.X > 0f);
    }

    /// <summary>
    /// Each row is a label for the test report, the file's bytes and the member index to parse. The
    /// noise is computed, with the cast wrapping at 256, so it is the same on every run.
    /// </summary>
    public static TheoryData<string, byte[], int> DamagedFiles => new()
    {
        { "empty", [], 0 },
        { "noise", Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray(), 0 },
        { "header only", [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0], 0 },
        { "collection index past the end", [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16], 3 },
        { "collection offset past the end", [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_font_file_is_refused_with_invalid_data(string _, byte[] file, int index)
    {
        // Assert.Throws accepts this exact type only, so an index or range exception escaping from
        // the parser fails the test.
        Assert.Throws<InvalidDataException>(() => FontFace.Parse(file, index, "bad"));
    }

    [SystemFontFact]
    public void A_truncated_copy_of_a_real_font_is_refused()
    {
        var latin = SystemFontFactAttribute.Fonts.Latin!;
        // The front third is a genuine beginning, so the refusal has to come from data missing
        // further on.
        Assert.Throws<InvalidDataException>(() => FontFace.Parse(latin.Data[..(latin.Data.Length / 3)], 0, "cut"));
    }

    [Fact]
    public void Fontconfig_lines_keep_outline_fonts_that_exist()
    {
        var real = typeof(FontTests).Assembly.Location; // exists, but is not a font
        var output = $"/nope/a.ttf|0\n{real}|0\nbroken line\n/usr/share/fonts/x.pcf.gz|0\n";
        // No line may survive: a path that does not exist, an existing file that is no font, a
        // line without a separator, and a bitmap font.
        Assert.Empty(SystemFonts.Parse(output));
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var ttc = Path.Combine(dir.FullName, "f.ttc");
            // An empty file is enough, since Parse goes by the path and the file's existence and
            // does not read the content. The line with index -1 must be dropped.
            File.WriteAllBytes(ttc, []);
            Assert.Equal([(ttc, 2)], SystemFonts.Parse($"{ttc}|2\n{ttc}|-1\n"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Nothing_installed_still_measures()
    {
        var none = new FontSet(null, null);
        Assert.False(none.Any);
        // Empty text has no width but is still one line high, so a caller always gets a usable
        // height.
        Assert.Equal(new Vector2(0f, 16f), none.Measure("", 16f));
        Assert.True(none.Measure("abc", 16f).X > 0f);
    }
}
