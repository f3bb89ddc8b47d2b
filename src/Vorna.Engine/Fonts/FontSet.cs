using System.Numerics;

namespace Vorna.Engine.Fonts;

/// <summary>
/// The faces text draws from: Latin first, CJK for the glyphs Latin lacks, and their bold cuts when the
/// system has them. Layout and measurement happen here, so every back end places glyphs the same way.
/// </summary>
public sealed class FontSet
{
    /// <summary>Distance between the tops of two lines, as a multiple of the size.</summary>
    public const float LineSpacing = 1.25f;

    private readonly Lazy<FontFace?> _latinBold;
    private readonly Lazy<FontFace?> _cjkBold;

    public FontSet(FontFace? latin, FontFace? cjk, Func<FontFace?>? latinBold = null, Func<FontFace?>? cjkBold = null)
    {
        Latin = latin;
        Cjk = cjk;
        _latinBold = new Lazy<FontFace?>(latinBold ?? (static () => null));
        _cjkBold = new Lazy<FontFace?>(cjkBold ?? (static () => null));
    }

    public FontFace? Latin { get; }
    public FontFace? Cjk { get; }

    /// <summary>False when no font was found at all; back ends then use a built-in fallback.</summary>
    public bool Any => Latin is not null || Cjk is not null;

    private FontFace? Primary => Latin ?? Cjk;

    /// <summary>The face to draw <paramref name="codepoint"/> with, and whether bold must be faked; null face when none has it.</summary>
    public (FontFace? Face, bool FakeBold) FaceFor(int codepoint, bool bold)
    {
        if (bold)
        {
            var b = Pick(_latinBold.Value, _cjkBold.Value, codepoint);
            if (b is not null) return (b, false);
        }
        return (Pick(Latin, Cjk, codepoint), bold);
    }

    private static FontFace? Pick(FontFace? first, FontFace? second, int codepoint)
    {
        if (first is not null && first.HasGlyph(codepoint)) return first;
        if (second is not null && second.HasGlyph(codepoint)) return second;
        return null;
    }

    /// <summary>
    /// Places the glyphs of <paramref name="text"/> at text size <paramref name="size"/> into
    /// <paramref name="into"/> (cleared first); "\n" starts a new line. Returns the width and height of the block.
    /// The size is the primary (Latin) face's pixel height, a line is that high, and every face is drawn at
    /// the primary face's em size, so Chinese and Latin glyphs match in a mixed line.
    /// </summary>
    public Vector2 Layout(string text, float size, bool bold, List<PlacedGlyph>? into)
    {
        into?.Clear();
        var primaryAscent = Primary?.AscentRatio ?? 0.8f;
        var em = size / (Primary?.EmHeight ?? 1f);
        float x = 0, y = 0, width = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                width = MathF.Max(width, x);
                x = 0;
                y += size * LineSpacing;
                lines++;
                continue;
            }
            if (cp < 32 || cp == 0x7F) continue;
            var (face, fakeBold) = FaceFor(cp, bold);
            var faceSize = face is null ? size : em * face.EmHeight;
            float advance;
            if (face is not null) advance = face.Advance(cp, faceSize) + (fakeBold ? MathF.Max(1f, size / 24f) : 0f);
            else advance = cp == ' ' || rune.IsBmp && char.IsWhiteSpace((char)cp) ? size * 0.3f : size * 0.6f;
            var shift = face is null ? 0f : primaryAscent * size - face.AscentRatio * faceSize;
            into?.Add(new PlacedGlyph(face, cp, x, y, faceSize, shift, advance, fakeBold));
            x += advance;
        }
        width = MathF.Max(width, x);
        return new Vector2(width, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size, bool bold = false) => Layout(text, size, bold, null);
}
