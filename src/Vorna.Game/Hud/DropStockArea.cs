using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>
/// The drop area of a grid that trades: a stack dropped here from the other inventory opens the quantity
/// dialog, and <see cref="Trade"/> moves the chosen number, always through the server: what it put into
/// the box leaves the bag when it says so, and what it took out arrives as a pick-up does.
/// </summary>
public sealed class DropStockArea : Component, IDropHandler
{
    private const string LogTag = "DropStockArea";
    public const string StockType = "Stock";

    /// <summary>The inventory this area receives into.</summary>
    public CharacterInventory? inventory;
    public GUIItemLoader? loader;
    public bool IsMine;
    public string Type = "";
    public GUIItemCollector? itemDrop;
    public ItemData? Currency;

    public void OnDrop(PointerEvent e)
    {
        if (e.Dragged is not { } dragged || dragged.GetComponent<GUIItemEquipped>() is not null) return;
        itemDrop = dragged.GetComponent<GUIItemCollector>();
        if (!loader.Exists() || itemDrop is null || !itemDrop.currentInventory.Exists()) return;
        if (itemDrop.currentInventory != loader.currentInventory) TooltipsManager.Find<TooltipTrade>()?.StartTrade(itemDrop.Item, this);
    }

    public void Trade(int number)
    {
        if (!loader.Exists() || itemDrop is null || !inventory.Exists() || itemDrop.Item is not { Item: not null } stack) return;
        var from = itemDrop.currentInventory;
        if (!from.Exists() || from == inventory) return;
        var n = Math.Min(Math.Max(1, number), stack.Num);
        if (from == LocalPlayer.Inventory)
        {
            if (Type != StockType) return;
            Log.Info(LogTag, "Move to Stock " + inventory.Entity.Name);
            if (!inventory.PeerTrade.Exists()) return;
            inventory.PeerTrade.AddItemByCollectorSync(stack, n, -1);
            return;
        }
        if (itemDrop.Type != StockType || !inventory.PeerTrade.Exists()) return;
        if (!inventory.AddItemTest(stack, n))
        {
            Log.Info(LogTag, "Inventory is full");
            return;
        }
        inventory.RemoveItemByCollectorSync(stack, n);
    }
}
