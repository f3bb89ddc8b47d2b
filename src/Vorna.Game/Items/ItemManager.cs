using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>
/// The item catalogue, reached through the registry. An item's index is its position in
/// <see cref="ItemsList"/> and its identifier is <see cref="Suffix"/> followed by that index, so identifiers
/// depend only on the order of the list. Lookups are linear searches from index 0 that take the first
/// match; the "clone" lookups return the catalogue's own entry, not a copy.
/// </summary>
public sealed class ItemManager : Component
{
    public const string DefaultSuffix = "QV";

    public ItemData[] ItemsList = [];
    /// <summary>First-person definitions by catalogue index.</summary>
    public readonly Dictionary<int, FPSItemEquipment> ItemEquipments = new();
    public string Suffix = DefaultSuffix;
    public int itemCount;

    protected override void OnCreate() => Number();

    /// <summary>Gives every entry its identifier and index (and its first-person model the same), in list order.</summary>
    public void Number()
    {
        ItemEquipments.Clear();
        for (var i = 0; i < ItemsList.Length; i++)
        {
            var entry = ItemsList[i];
            if (entry is null) continue;
            entry.ItemID = Suffix + i;
            entry.ItemIndex = i;
            if (entry.ItemFPS is not { } fps) continue;
            fps.ItemID = entry.ItemID;
            fps.ItemIndex = i;
            ItemEquipments[i] = fps;
            if (fps is FPSWeaponEquipment gun && entry.ItemEquip is { } equip) equip.UsingType = gun.UsingType;
        }
    }

    public ItemData? GetItem(int index) => index >= 0 && index < ItemsList.Length ? ItemsList[index] : null;

    public int GetIndexByID(string itemid) => IndexWhere(d => d.ItemID == itemid);

    public int GetIndexByName(string itemname) => IndexWhere(d => d.ItemName == itemname);

    public int GetItemIndexByItemData(ItemData? item) => item is null ? -1 : GetIndexByID(item.ItemID);

    public ItemData? CloneItemData(ItemData? item) => item is null ? null : GetItemDataByID(item.ItemID);

    public ItemData? CloneItemDataByIndex(string itemID) => GetItemDataByID(itemID);

    public ItemData? GetItemDataByID(string itemid) => GetItem(GetIndexByID(itemid));

    public ItemData? GetItemDataByName(string itemname) => GetItem(GetIndexByName(itemname));

    /// <summary>The first-person definition entered under <paramref name="index"/>, none when the item has none.</summary>
    public FPSItemEquipment? GetFPSitem(int index) => ItemEquipments.GetValueOrDefault(index);

    private int IndexWhere(Func<ItemData, bool> match)
    {
        for (var i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] is { } d && match(d)) return i;
        return -1;
    }
}
