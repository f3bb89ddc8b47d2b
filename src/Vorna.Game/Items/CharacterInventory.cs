using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>A character's item list, as the opponents' item starters fill it.</summary>
public sealed class CharacterInventory : Component
{
    public readonly List<(ItemData Item, int Num, int NumTag, int Shortcut)> Items = new();
    /// <summary>The inventory has been filled and may be shown to other peers.</summary>
    public bool IsReady;
    /// <summary>The last wear text sent to the other peers.</summary>
    public string OtherInventoryText = "";

    public void AddItemByItemData(ItemData item, int num, int numtag, int shortcut) => Items.Add((item, num, numtag, shortcut));

    /// <summary>The wear text: the identifiers of the items, each followed by ",".</summary>
    public string GenStickerTextData() => string.Concat(Items.Select(static i => i.Item.ItemID + ","));

    /// <summary>Sends the wear text to the other peers.</summary>
    public void UpdateOtherInventory(string text) => OtherInventoryText = text;
}
