using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// A dropped backpack: a pick-up carrying a dead character's inventory text, held on the server only.
/// Whoever picks it up gets every item of it, whatever room the inventory has.
/// </summary>
public sealed class ItemBackpack : ItemData
{
    /// <summary>The slots of the backpack, when it is filled from slots rather than a text.</summary>
    public List<ItemCollector> Items = new();

    /// <summary>The inventory text of what the backpack holds; server only, never replicated.</summary>
    public string SyncItemdata = "";

    public void SetDropItem(string itemdata) => SyncItemdata = itemdata ?? "";

    /// <summary>Server, message "Pickup": hands the text to the character ("PickupItemBackpackCallback") and removes the backpack.</summary>
    public override void Pickup(CharacterSystem character)
    {
        if (!TakeBy(character)) return;
        character.SendMessage(MessageNames.PickupItemBackpackCallback, this, requireReceiver: true);
        World.Destroy(Entity);
    }

    public override void GetInfo() => Vorna.Hud?.ShowInfo("Press F to Pickup\n" + ItemName, Transform.Position);
}
