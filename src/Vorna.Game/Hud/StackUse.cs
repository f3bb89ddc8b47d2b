using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>What "use" means for a stack on the inventory screens and quick-use keys.</summary>
public static class StackUse
{
    /// <summary>
    /// Food and medicine are used at once (one unit); anything with an attachment point of its kind is worn
    /// (a gun also taken in hand); what has no such point (a grenade) is taken in hand.
    /// </summary>
    public static void Use(CharacterInventory inventory, ItemCollector stack)
    {
        if (stack.Item?.ItemFPS is FPSItemUse)
        {
            inventory.UseItemByCollector(stack);
            return;
        }
        inventory.EquipItemByCollector(stack);
        if (stack.EquipIndex == -1 && !stack.InUse) inventory.ToggleUseEquipped(stack);
    }
}
