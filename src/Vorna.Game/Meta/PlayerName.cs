using System.Globalization;
using System.Text;

namespace Vorna.Game.Meta;

/// <summary>
/// What may be stored as a display name: at most <see cref="MaxLength"/> characters as people count them,
/// no control or invisible formatting characters, no markup brackets, no blanks at the ends, and not empty. A name that breaks a rule
/// is cut or cleaned with a message saying so, or refused when nothing is left.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 12;

    public const string Empty = "名字不能为空";
    public const string Cleaned = "名字中的特殊字符已去除";
    public const string Cut = "名字最多12个字，已截短";

    /// <summary>The name to store, or null when it is refused; <paramref name="message"/> tells the player what happened (empty when nothing did).</summary>
    public static string? Clean(string? typed, out string message)
    {
        message = "";
        var kept = new StringBuilder();
        var removed = false;
        var length = 0;
        var cut = false;
        var elements = StringInfo.GetTextElementEnumerator(typed ?? "");
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (!Showable(element))
            {
                removed = true;
                continue;
            }
            if (length == MaxLength)
            {
                cut = true;
                break;
            }
            kept.Append(element);
            length++;
        }
        var name = kept.ToString().Trim();
        if (name.Length == 0)
        {
            message = Empty;
            return null;
        }
        if (cut) message = Cut;
        else if (removed) message = Cleaned;
        return name;
    }

    private static bool Showable(string element)
    {
        // A joiner inside an emoji sequence is part of a visible character; on its own it shows nothing.
        var alone = element.EnumerateRunes().Count() == 1;
        foreach (var rune in element.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return false;
            if (alone && category == UnicodeCategory.Format) return false;
            // Texts read <color=…> and <size=…> as markup; a name must not restyle the line it sits on.
            if (rune.Value is '<' or '>') return false;
        }
        return true;
    }
}
