using System.Globalization;
using System.Text;

namespace Vorna.Game.Items;

/// <summary>
/// The portable form of an inventory: four comma lists joined by "|" — identifiers, counts, extra
/// numbers, quick-bar slots — one entry per slot, each followed by ",". A gun gun01 with 30 loaded rounds
/// on quick-bar 0 and 60 rounds of ammo read "gun01,ammo,|1,60,|30,-1,|0,-1,".
/// </summary>
public static class InventoryText
{
    /// <summary>The text of an empty inventory: the three separators alone.</summary>
    public const string Empty = "|||";

    public static string Write(IEnumerable<ItemCollector> slots)
    {
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        var tags = new StringBuilder();
        var shortcuts = new StringBuilder();
        foreach (var s in slots)
        {
            if (s.Item is null) continue;
            ids.Append(s.Item.ItemID).Append(',');
            nums.Append(s.Num.ToString(CultureInfo.InvariantCulture)).Append(',');
            tags.Append(s.NumTag.ToString(CultureInfo.InvariantCulture)).Append(',');
            shortcuts.Append(s.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return $"{ids}|{nums}|{tags}|{shortcuts}";
    }

    /// <summary>
    /// The entries of a text: empty identifiers are skipped; a number that does not parse, or is missing,
    /// reads as 0. Never throws.
    /// </summary>
    public static List<InventoryEntry> Read(string? text)
    {
        var entries = new List<InventoryEntry>();
        if (string.IsNullOrEmpty(text)) return entries;
        var sections = text.Split('|');
        var ids = sections[0].Split(',');
        var nums = Numbers(sections, 1);
        var tags = Numbers(sections, 2);
        var shortcuts = Numbers(sections, 3);
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            entries.Add(new InventoryEntry(ids[i], At(nums, i), At(tags, i), At(shortcuts, i)));
        }
        return entries;
    }

    /// <summary>True when the text has the four sections of an inventory text.</summary>
    public static bool HasFourSections(string? text) => text is not null && text.Count(static c => c == '|') >= 3;

    private static string[] Numbers(string[] sections, int index) => index < sections.Length ? sections[index].Split(',') : [];

    private static int At(string[] parts, int i) =>
        i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
