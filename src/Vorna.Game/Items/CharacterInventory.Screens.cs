using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Items;

// What the inventory screens ask of an inventory: slots by equip point and quick-bar index, the
// quick-bar swap, moving stacks between two equip points, and the trade calls to a storage box.
public sealed partial class CharacterInventory
{
    /// <summary>Metres within which a character may put into or take out of the inventory it trades with.</summary>
    public const float TradeReach = 4f;

    /// <summary>The slot worn on the point with index <paramref name="index"/>; none when nothing is worn there.</summary>
    public ItemCollector? GetItemCollectorByEquipIndex(int index)
    {
        if (index < 0) return null;
        foreach (var slot in Items)
            if (slot.EquipIndex == index && slot.Item is not null) return slot;
        return null;
    }

    /// <summary>The first attachment point of <paramref name="type"/> whose tag is <paramref name="tag"/> (an empty tag takes the first of the type).</summary>
    public ItemSticker? GetItemSticker(EquipType type, string tag)
    {
        foreach (var point in itemStickers)
            if (point.equipType == type && (tag.Length == 0 || point.Tag == tag)) return point;
        return null;
    }

    /// <summary>The slot bound to quick-bar slot <paramref name="index"/>; none when no slot with units is.</summary>
    public ItemCollector? GetItemCollectorByShortCutIndex(int index)
    {
        if (index < 0) return null;
        foreach (var slot in Items)
            if (slot.Shortcut == index && slot.Num > 0 && slot.Item is not null) return slot;
        return null;
    }

    /// <summary>Exchanges the quick-bar slots of two stacks; with only the first, it leaves its quick-bar slot.</summary>
    public void SwarpShortcut(ItemCollector? first, ItemCollector? second)
    {
        if (first is null || first == second) return;
        UpdateCount++;
        if (second is null)
        {
            first.Shortcut = -1;
            return;
        }
        (first.Shortcut, second.Shortcut) = (second.Shortcut, first.Shortcut);
    }

    /// <summary>Whether <paramref name="num"/> of the stack's item would fit.</summary>
    public bool AddItemTest(ItemCollector? collector, int num) => AddItemTest(collector?.Item, num);

    /// <summary>Adds <paramref name="num"/> of the stack's item with its extra number.</summary>
    public ItemCollector? AddItemByCollector(ItemCollector? collector, int num, int shortcut) =>
        collector is null ? null : AddItemByItemData(collector.Item, num, collector.NumTag, shortcut);

    /// <summary>Owning client: asks the server to put <paramref name="num"/> of the stack's item into the inventory traded with.</summary>
    public void AddItemByCollectorSync(ItemCollector? collector, int num, int shortcut)
    {
        if (collector?.Item is not { } item || num < 1) return;
        CallToServer(nameof(CmdAddItemSync), item.ItemID, num, collector.NumTag, shortcut);
    }

    /// <summary>Owning client: asks the server to take <paramref name="num"/> out of a slot of the inventory traded with; what it takes comes back as a pick-up does.</summary>
    public void RemoveItemByCollectorSync(ItemCollector? collector, int num)
    {
        if (collector?.Item is null || num < 1) return;
        CallToServer(nameof(CmdRemoveItemSync), collector.InventoryIndex, num);
    }

    /// <summary>Empties the hands: the in-hand point and the first-person model.</summary>
    public void RemoveEquippedItem()
    {
        foreach (var hand in itemStickers)
        {
            if (hand.equipType != EquipType.PrimaryUse) continue;
            RemoveSticker(hand);
            hand.itemCollector = null;
        }
        ClearHands();
        collectorAttachedTemp = null;
        UpdateCount++;
    }

    /// <summary>
    /// Exchanges what two points of one kind wear (two gun points across the back); a stack moves only to a
    /// point of its own kind. Whatever was in the hands is taken in hand again on its new point.
    /// </summary>
    public bool SwapEquipped(ItemSticker? first, ItemSticker? second)
    {
        if (first is null || second is null || first == second || first.equipType != second.equipType) return false;
        var a = GetItemCollectorByEquipIndex(first.Index);
        var b = GetItemCollectorByEquipIndex(second.Index);
        if (a is null && b is null) return false;
        if (a is not null) RemoveEquipItemByCollector(a);
        if (b is not null) RemoveEquipItemByCollector(b);
        if (a is not null) EquipItemToStickerByCollector(a, second);
        if (b is not null) EquipItemToStickerByCollector(b, first);
        RemoveEquippedItem();
        foreach (var held in Items.Where(static s => s.InUse).ToArray()) ToggleUseEquipped(held);
        return true;
    }

    /// <summary>
    /// A peer that does not hold the list (a client looking into a storage box): the slots become those of
    /// an inventory text, so the screens can show them.
    /// </summary>
    public void ShowItemsOf(string itemdata)
    {
        if (OwnsItems || Catalogue is not { } catalogue) return;
        Items.Clear();
        foreach (var entry in InventoryText.Read(itemdata))
        {
            if (catalogue.GetItemDataByID(entry.ItemID) is not { } d || entry.Num < 1) continue;
            Items.Add(new ItemCollector { Item = d, ItemIndex = d.ItemIndex, Num = entry.Num, NumTag = entry.NumTag, Shortcut = entry.Shortcut, Active = true, InventoryIndex = Items.Count });
        }
        _updateCount++;
    }

    /// <summary>Server: the character stands near enough to the inventory it trades with.</summary>
    private bool TradeInReach() =>
        PeerTrade.Exists() && System.Numerics.Vector3.Distance(PeerTrade.Transform.Position, Transform.Position) <= TradeReach;
}
