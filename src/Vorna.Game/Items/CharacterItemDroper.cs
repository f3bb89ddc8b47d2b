using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>
/// Drops a character's inventory when it dies: its own device sends the inventory text, and the server
/// lays it on the ground as a backpack (or, with <see cref="DropSplit"/>, as single items), holding the text
/// to what that client was given.
/// </summary>
public sealed class CharacterItemDroper : NetBehaviour
{
    public bool DropSplit;
    /// <summary>The backpack template.</summary>
    public Template? Backpack;
    public CharacterSystem? character;

    protected override void OnStart() => character ??= GetComponent<CharacterSystem>();

    /// <summary>On the character's own device: sends what it carries to the server.</summary>
    public void DropItem()
    {
        if (!HasAuthority || GetComponent<CharacterInventory>() is not { } inventory) return;
        CallToServer(nameof(CmdDropItem), inventory.GetItemDataText());
    }

    [ToServer]
    public void CmdDropItem(string itemdata)
    {
        if (GetComponent<CharacterInventory>() is not { } inventory) return;
        var text = inventory.CheckedInventoryText(itemdata);
        inventory.GrantStarters();
        var at = Transform.Position;
        if (!DropSplit)
        {
            ItemSpawner.SpawnBackpack(World, Backpack, text, at, System.Numerics.Quaternion.Identity);
            return;
        }
        if (!InventoryText.HasFourSections(text) || Vorna.itemManager is not { } catalogue) return;
        foreach (var entry in InventoryText.Read(text))
            if (catalogue.GetItemDataByID(entry.ItemID) is { } d)
                ItemSpawner.SpawnItem(World, d.WorldTemplate, entry.NumTag, entry.Num, at, System.Numerics.Quaternion.Identity);
    }
}
