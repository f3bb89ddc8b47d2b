using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>
/// The drop area of the bag's list ("Inventory") or of the list of items on the ground ("Ground"): an
/// equipment slot dropped on the bag is taken off, on the ground it is dropped; a ground item dropped on
/// the bag is picked up, a bag item dropped on the ground is dropped.
/// </summary>
public sealed class DropItemArea : Component, IDropHandler
{
    public GUIItemLoader? loader;
    public string Type = GUIItemCollector.InventoryType;

    public void OnDrop(PointerEvent e)
    {
        if (e.Dragged is not { } dragged || LocalPlayer.Character is not { } character) return;
        if (dragged.GetComponent<GUIItemEquipped>() is { } equipped)
        {
            if (LocalPlayer.Inventory is not { } inventory || equipped.CurrentItemCollector is not { } worn) return;
            if (Type == GUIItemCollector.InventoryType)
            {
                inventory.UnEquipItem(worn);
                return;
            }
            if (Type == GUIItemCollector.GroundType) inventory.DropItemByCollector(worn, worn.Num);
        }
        if (dragged.GetComponent<GUIItemCollector>() is not { Item: { } stack } slot) return;
        if (slot.Type == GUIItemCollector.GroundType && Type == GUIItemCollector.InventoryType && stack.Item.Exists())
            character.Interactive(stack.Item.Entity);
        else if (slot.Type == GUIItemCollector.InventoryType && Type == GUIItemCollector.GroundType && slot.currentInventory.Exists())
            slot.currentInventory.DropItemByCollector(stack, stack.Num);
    }
}
