using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;
using Vorna.Game.Items;

namespace Vorna.Game.Characters;

// A character nobody owns (a bot) keeps its items on the server, so its targeted calls run there directly.
public partial class CharacterSystem
{
    /// <summary>Server, message from a pick-up: the item goes to this character's own device.</summary>
    [Message]
    public void PickupItemCallback(ItemData item) => GiveItem(item.ItemID, item.NumTag, item.Quantity);

    /// <summary>Server: <paramref name="num"/> of an item go to this character's own device, and to what it may later claim.</summary>
    public void GiveItem(string itemid, int numtag, int num)
    {
        GetComponent<CharacterInventory>()?.Ledger.Grant(itemid, num);
        if (ConnectionToClient is { } owner) CallToOwner(owner, nameof(TargetReciveItem), itemid, numtag, num);
        else TargetReciveItem(itemid, numtag, num);
    }

    /// <summary>Server, message from a backpack: its inventory text goes to this character's own device.</summary>
    [Message]
    public void PickupItemBackpackCallback(ItemBackpack backpack)
    {
        if (GetComponent<CharacterInventory>() is { } inventory)
            foreach (var entry in InventoryText.Read(backpack.SyncItemdata)) inventory.Ledger.Grant(entry.ItemID, entry.Num);
        if (ConnectionToClient is { } owner) CallToOwner(owner, nameof(TargetReciveItemBackpack), backpack.SyncItemdata);
        else TargetReciveItemBackpack(backpack.SyncItemdata);
    }

    /// <summary>Owning client: asks the server to pick up one networked object lying near (an item of the ground list).</summary>
    public void Interactive(Entity target)
    {
        if (target.Exists() && target.GetComponent<NetIdentity>() is { IsSpawned: true } identity) CallToServer(nameof(CmdInteractiveObject), identity.NetId);
    }

    /// <summary>Server: "Pickup" with this character to a spawned object; the object itself checks the reach.</summary>
    [ToServer]
    public void CmdInteractiveObject(uint netId)
    {
        if (World.GetSystem<NetSystem>()?.FindSpawned(netId) is { } target && target.Exists()) target.Entity.SendMessage(MessageNames.Pickup, this);
    }

    [ToOwner]
    public void TargetReciveItem(string itemid, int numtag, int num) => GetComponent<CharacterInventory>()?.ReceiveItem(itemid, numtag, num);

    [ToOwner]
    public void TargetReciveItemBackpack(string itemdata) => GetComponent<CharacterInventory>()?.ReceiveBackpack(itemdata);
}
