using System.Globalization;
using System.Numerics;
using System.Text;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>How to lay a text out, in screen pixels.</summary>
public readonly record struct TextSettings(
    float SizePixels,
    bool Bold = false,
    bool RichText = true,
    bool Wrap = true,
    float LineSpacing = 1f,
    float UnitScale = 1f);

/// <summary>
/// Text broken into lines of styled spans, measured with the back end's fonts. Wrapping breaks at
/// spaces, and between any two CJK characters; a word wider than the line is broken where it must.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public const float LineHeightFactor = 1.25f;

    private TextLayout(List<TextLine> lines)
    {
        Lines = lines;
        foreach (var l in lines)
        {
            Width = MathF.Max(Width, l.Width);
            Height += l.Height;
        }
    }

    public IReadOnlyList<TextLine> Lines { get; }
    public float Width { get; }
    public float Height { get; }

    public static TextLayout Build(IRenderBackend backend, string text, TextSettings s, float maxWidth)
    {
        var runs = s.RichText ? RichText.Parse(text) : [new TextRun(text, null, null, false)];
        var lines = new List<TextLine>();
        var spans = new List<TextSpan>();
        var lineMax = 0f;
        var x = 0f;
        var wrap = s.Wrap && maxWidth > 0;

        foreach (var run in runs)
        {
            var size = run.Size is { } rs ? rs * s.UnitScale : s.SizePixels;
            var bold = run.Bold || s.Bold;
            var t = run.Text;
            var i = 0;
            while (i < t.Length)
            {
                if (t[i] == '\n')
                {
                    EndLine(size);
                    i++;
                    continue;
                }
                if (t[i] == '\r') { i++; continue; }
                var start = i;
                i = NextBreak(t, i);
                var token = t[start..i];
                var w = backend.MeasureText(token, size, bold).X;
                if (wrap && x > 0 && x + w > maxWidth + 0.5f)
                {
                    if (token == " ") continue;
                    EndLine(size);
                }
                if (wrap && w > maxWidth + 0.5f && token.Length > 1)
                {
                    // An unbreakable word longer than the whole line: break it by characters.
                    foreach (var ch in Graphemes(token))
                    {
                        var cw = backend.MeasureText(ch, size, bold).X;
                        if (x > 0 && x + cw > maxWidth + 0.5f) EndLine(size);
                        Add(ch, cw, size, bold, run.Color);
                    }
                    continue;
                }
                Add(token, w, size, bold, run.Color);
            }
            lineMax = MathF.Max(lineMax, size);
        }
        if (spans.Count > 0 || lines.Count == 0 || text.EndsWith('\n')) EndLine(s.SizePixels);
        return new TextLayout(lines);

        void Add(string token, float w, float size, bool bold, Color? color)
        {
            // Neighbouring pieces of one style become one span: fewer draw calls, natural kerning.
            if (spans.Count > 0 && spans[^1] is var last && last.Size == size && last.Bold == bold && last.Color == color && Math.Abs(last.X + last.Width - x) < 0.01f)
                spans[^1] = last with { Text = last.Text + token, Width = last.Width + w };
            else
                spans.Add(new TextSpan(token, x, w, size, bold, color));
            x += w;
            lineMax = MathF.Max(lineMax, size);
        }

        void EndLine(float fallbackSize)
        {
            var size = lineMax > 0 ? lineMax : fallbackSize;
            // Trailing spaces do not count towards alignment.
            var width = x;
            if (spans.Count > 0)
            {
                var last = spans[^1];
                var trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length != last.Text.Length)
                {
                    var tw = trimmed.Length == 0 ? 0 : backend.MeasureText(trimmed, last.Size, last.Bold).X;
                    width = last.X + tw;
                }
            }
            lines.Add(new TextLine([.. spans], width, size * LineHeightFactor * s.LineSpacing, size));
            spans.Clear();
            x = 0;
            lineMax = 0;
        }
    }

    /// <summary>Draws the lines inside <paramref name="area"/>; lines that do not fit are dropped when <paramref name="truncate"/>.</summary>
    public void Draw(IRenderBackend backend, RectF area, TextAlignment align, Color color, bool truncate = false, Color? shadow = null)
    {
        var lines = Lines;
        var count = lines.Count;
        var height = Height;
        if (truncate)
        {
            height = 0;
            count = 0;
            while (count < lines.Count && height + lines[count].Height <= area.Height + 0.5f) height += lines[count++].Height;
        }
        var y = align switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => area.Y,
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => area.Y + (area.Height - height) * 0.5f,
            _ => area.YMax - height,
        };
        for (var i = 0; i < count; i++)
        {
            var line = lines[i];
            var x = align switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => area.X,
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => area.X + (area.Width - line.Width) * 0.5f,
                _ => area.XMax - line.Width,
            };
            // Spans of different sizes share a baseline about 80 % of the way down the largest size.
            var baseline = y + (line.Height - line.MaxSize) * 0.5f + line.MaxSize * 0.8f;
            foreach (var sp in line.Spans)
            {
                var c = sp.Color is { } own ? own with { A = (byte)(own.A * color.A / 255) } : color;
                var pos = new Vector2(MathF.Round(x + sp.X), MathF.Round(baseline - sp.Size * 0.8f));
                if (shadow is { } sh)
                {
                    var off = MathF.Max(1f, MathF.Round(sp.Size / 16f));
                    backend.DrawText(sp.Text, pos + new Vector2(off, off), sp.Size, sh with { A = (byte)(sh.A * c.A / 255) }, sp.Bold);
                }
                backend.DrawText(sp.Text, pos, sp.Size, c, sp.Bold);
            }
            y += line.Height;
        }
    }

    /// <summary>End of the piece that starts at <paramref name="i"/>: a word, one space, or one wide character.</summary>
    private static int NextBreak(string t, int i)
    {
        if (t[i] == ' ' || IsWide(t, i)) return i + (char.IsHighSurrogate(t[i]) && i + 1 < t.Length ? 2 : 1);
        var j = i;
        while (j < t.Length && t[j] != ' ' && t[j] != '\n' && t[j] != '\r' && !IsWide(t, j)) j++;
        return j;
    }

    private static bool IsWide(string t, int i)
    {
        var cp = char.IsHighSurrogate(t[i]) && i + 1 < t.Length ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];
        return cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
    }

    private static IEnumerable<string> Graphemes(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }
}

/// <summary>One laid-out line: its spans, width and height in pixels, and the largest text size on it.</summary>
public readonly record struct TextLine(TextSpan[] Spans, float Width, float Height, float MaxSize);

/// <summary>A piece of one style at <see cref="X"/> pixels from the line's start.</summary>
public readonly record struct TextSpan(string Text, float X, float Width, float Size, bool Bold, Color? Color);
