using System.Globalization;
using System.Text;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>A stretch of text with one style; null fields take the element's own colour and size.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold);

/// <summary>
/// Markup for texts: <c>&lt;color=name&gt;</c> or <c>&lt;color=#RRGGBB[AA]&gt;</c> (the value may be
/// quoted), <c>&lt;size=N&gt;</c> in reference units, <c>&lt;b&gt;</c>, each closed by its own end tag.
/// Anything else that looks like a tag (an unknown name, a bad value, an end tag with nothing open)
/// stays in the text as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255),
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255),
        ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };

    /// <summary>A colour by name or hex ("#RRGGBBAA"), as the colour tag reads it.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    /// <summary>Splits <paramref name="text"/> into styled runs; adjacent text with the same style is one run.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var buffer = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryApply(text.AsSpan(i + 1, end - i - 1)))
                {
                    i = end + 1;
                    continue;
                }
            }
            buffer.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        bool TryApply(ReadOnlySpan<char> tag)
        {
            switch (tag)
            {
                case "lt":
                    buffer.Append('<');
                    return true;
                case "b":
                    Flush();
                    bold++;
                    return true;
                case "/b" when bold > 0:
                    Flush();
                    bold--;
                    return true;
                case "/color" when colors.Count > 0:
                    Flush();
                    colors.Pop();
                    return true;
                case "/size" when sizes.Count > 0:
                    Flush();
                    sizes.Pop();
                    return true;
            }
            if (tag.StartsWith("color=") && TryParseColor(Unquote(tag[6..]), out var c))
            {
                Flush();
                colors.Push(c);
                return true;
            }
            if (tag.StartsWith("size=") && float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s))
            {
                Flush();
                sizes.Push(s);
                return true;
            }
            return false;
        }

        void Flush()
        {
            if (buffer.Length == 0) return;
            var run = new TextRun(buffer.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0);
            buffer.Clear();
            if (runs.Count > 0 && runs[^1] is var last && last.Color == run.Color && last.Size == run.Size && last.Bold == run.Bold)
                runs[^1] = last with { Text = last.Text + run.Text };
            else
                runs.Add(run);
        }
    }

    /// <summary>Text from outside (a player's chat line or name) that shows exactly as written, never as markup.</summary>
    public static string Escape(string text) => text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static string Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }
}
