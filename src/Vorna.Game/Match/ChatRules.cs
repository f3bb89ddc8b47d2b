using System.Globalization;
using System.Text;
using Vorna.Engine.Interface;

namespace Vorna.Game.Match;

/// <summary>
/// What the server makes of a chat line before relaying it: control and direction-changing characters
/// dropped, cut to <see cref="MaxLength"/>, and markup shown as typed. The sender's name is the one the
/// server holds for his character, so nobody can write in another's name or colour.
/// </summary>
public static class ChatRules
{
    /// <summary>Longest line relayed, in characters after cleaning.</summary>
    public const int MaxLength = 120;

    public static string Line(string sender, string text) =>
        "<color=yellow>" + RichText.Escape(Clean(sender, PlayersManager.MaxNameLength)) + " : </color>" + RichText.Escape(Clean(text, MaxLength));

    /// <summary>
    /// <paramref name="text"/> without control or format characters (right-to-left marks and overrides,
    /// zero-width marks), trimmed, and cut to <paramref name="max"/> characters without splitting a pair.
    /// </summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (var c in text)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            sb.Append(c);
            if (sb.Length > max + 1) break;
        }
        var clean = sb.ToString().Trim();
        if (clean.Length <= max) return clean;
        var cut = char.IsHighSurrogate(clean[max - 1]) ? max - 1 : max;
        return clean[..cut];
    }
}
