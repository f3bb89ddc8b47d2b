using System.Globalization;

namespace Vorna.Game.Items;

// Rebuilding the item list, the wear and the item in hand from a saved character.
public sealed partial class CharacterInventory
{
    /// <summary>
    /// Replaces the item list with the entries of an inventory text that the catalogue knows. A text of
    /// three parts or fewer (no inventory text) changes nothing, so the starting items stay.
    /// </summary>
    public void SetItemsFromText(string text)
    {
        UpdateCount++;
        if (Catalogue is not { } catalogue || text.Split('|').Length <= 3) return;
        RemoveAllItem();
        foreach (var entry in InventoryText.Read(text))
            if (catalogue.GetItemDataByID(entry.ItemID) is { } d) AddItemByItemDataNoLimit(d, entry.Num, entry.NumTag, entry.Shortcut);
    }

    /// <summary>Wears the held slots on the points a wear text names, each slot on one point.</summary>
    public void WearFromText(string text)
    {
        var parts = text.Split(',');
        var placed = new HashSet<ItemCollector>();
        for (var i = 0; i < parts.Length && i < itemStickers.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < 0) continue;
            var slot = Items.FirstOrDefault(s => s.ItemIndex == v && s.EquipIndex == i && !placed.Contains(s))
                ?? Items.FirstOrDefault(s => s.ItemIndex == v && !placed.Contains(s));
            if (slot is not null && EquipItemToStickerByCollector(slot, itemStickers[i])) placed.Add(slot);
        }
    }

    /// <summary>Position in the list of the slot held in the hands; 0 when none is.</summary>
    public int HeldSlotIndex()
    {
        var held = Items.FindIndex(static s => s.InUse);
        return held < 0 ? 0 : held;
    }

    /// <summary>Wears <paramref name="slot"/> and takes it in hand.</summary>
    public void TakeInHand(ItemCollector slot)
    {
        if (slot.EquipIndex < 0) EquipItemByCollector(slot);
        if (!slot.InUse) ToggleUseEquipped(slot);
    }
}
