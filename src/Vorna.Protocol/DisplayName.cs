using System.Globalization;
using System.Text;

namespace Vorna.Protocol;

/// <summary>
/// Names that other players see (match names, player names), made safe to show: composed to NFC, stripped
/// of control and format characters (bidirectional overrides, zero-width characters) and of blank
/// letters that draw nothing, trimmed, and cut to a length without splitting a character.
/// </summary>
public static class DisplayName
{
    /// <summary>The cleaned name; "" when nothing visible remains (the caller refuses it or shows a default).</summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string composed;
        try
        {
            composed = text.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Lone surrogates cannot be normalised; they are dropped below anyway.
            composed = text;
        }
        var kept = new StringBuilder(composed.Length);
        foreach (var rune in EnumerateRunes(composed))
        {
            if (IsInvisible(rune)) continue;
            if (Rune.IsWhiteSpace(rune)) kept.Append(' ');
            else kept.Append(rune.ToString());
        }
        var trimmed = kept.ToString().Trim();
        if (!trimmed.EnumerateRunes().Any(static r => !Rune.IsWhiteSpace(r) && Rune.GetUnicodeCategory(r) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)))
            return "";
        return Cut(trimmed, maxLength);
    }

    /// <summary><paramref name="text"/> cut to at most <paramref name="maxLength"/> UTF-16 units, never inside a character.</summary>
    public static string Cut(string text, int maxLength)
    {
        if (text.Length <= maxLength) return text;
        var end = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var next = elements.ElementIndex + elements.GetTextElement().Length;
            if (next > maxLength) break;
            end = next;
        }
        return text[..end].TrimEnd();
    }

    private static IEnumerable<Rune> EnumerateRunes(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) == System.Buffers.OperationStatus.Done) yield return rune;
            i += Math.Max(1, used);
        }
    }

    private static bool IsInvisible(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
        // Letters and symbols that draw as nothing: the Hangul fillers, the blank Braille pattern, the combining grapheme joiner.
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F;
}
