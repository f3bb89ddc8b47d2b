using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Hud;

namespace Vorna.Game.Items;

/// <summary>
/// A storage box: an inventory held on the server that players put items into and take them out of. Using
/// it (the interaction key) makes it the trade peer of the character's inventory on the server and on the
/// character's own device, which opens the trade screen. Every client sees what it holds through
/// <see cref="ItemsText"/>, the inventory text of its slots. Replicated: <see cref="ItemsText"/> (bit 0).
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public sealed partial class StorageBox : NetBehaviour
{
    /// <summary>Name in the hint and over the box's grid.</summary>
    public string BoxName = "储物箱";
    /// <summary>What the server puts in when the box is spawned.</summary>
    public ItemDataPackage[] Contents = [];

    [Replicated(0, Hook = nameof(OnItemsText))]
    private string _itemsText = InventoryText.Empty;

    private int _sentCount = int.MinValue;

    public string ItemsText { get => _itemsText; private set => SetItemsText(value); }

    public CharacterInventory? Inventory => GetComponent<CharacterInventory>();

    protected override void OnStartServer()
    {
        if (Inventory is not { } inventory) return;
        foreach (var entry in Contents)
            if (entry.item is not null) inventory.AddItemByItemData(entry.item, entry.Num, -1, -1);
    }

    protected override void OnStart()
    {
        // A late joiner gets the complete state, which runs no hook.
        if (!IsServer) Inventory?.ShowItemsOf(_itemsText);
    }

    protected override void OnUpdate()
    {
        if (!IsServer || Inventory is not { } inventory || inventory.UpdateCount == _sentCount) return;
        _sentCount = inventory.UpdateCount;
        ItemsText = inventory.GetItemDataText();
    }

    private void OnItemsText(string text)
    {
        _itemsText = text;
        Inventory?.ShowItemsOf(text);
    }

    /// <summary>Server, message "Pickup": a character within reach trades with the box from now on.</summary>
    [Message]
    public void Pickup(CharacterSystem character)
    {
        if (!IsServer || !character.Exists() || !character.IsAlive || character.GetComponent<CharacterInventory>() is not { } player) return;
        if (Vector3.Distance(character.Transform.Position, Transform.Position) > CharacterInventory.TradeReach) return;
        player.PeerTrade = Inventory;
    }

    /// <summary>The local player's device, message "PickupLocal": the box and the player's inventory become each other's trade peers and the trade screen opens.</summary>
    [Message]
    public void PickupLocal(CharacterSystem character)
    {
        if (!character.Exists() || !character.IsMine || character.GetComponent<CharacterInventory>() is not { } player || Inventory is not { } box) return;
        player.PeerTrade = box;
        box.PeerTrade = player;
        Vorna.Hud?.OpenSecondInventory(box, DropStockArea.StockType);
    }

    /// <summary>Message "GetInfo": the hint over the box.</summary>
    [Message]
    public void GetInfo() => Vorna.Hud?.ShowInfo("按F打开" + BoxName, Transform.Position + new Vector3(0, 1.3f, 0));
}
