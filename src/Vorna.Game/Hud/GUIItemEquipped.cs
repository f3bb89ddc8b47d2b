using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>
/// An equipment slot: the stack worn on one attachment point of the local character (found by
/// <see cref="Type"/> and <see cref="Tag"/>). Items dropped on it are worn there; its buttons take the
/// stack in hand, put it back in the bag or on the ground.
/// </summary>
public sealed class GUIItemEquipped : Component, IDropHandler
{
    public ItemCollector? CurrentItemCollector;
    public ItemSticker? CurrentSticker;
    public new string Tag = "";
    public EquipType Type;
    public GUIItemCollector? guiItem;

    protected override void OnCreate() => guiItem ??= GetComponent<GUIItemCollector>();

    public void OnDrop(PointerEvent e)
    {
        if (LocalPlayer.Character is not { } character || character.GetComponent<CharacterInventory>() is not { } inventory) return;
        if (e.Dragged is not { } dragged) return;
        if (dragged.GetComponent<GUIItemEquipped>() is { } other)
        {
            if (other != this) inventory.SwapEquipped(other.CurrentSticker, CurrentSticker);
            return;
        }
        if (dragged.GetComponent<GUIItemCollector>() is not { Item: { } stack } slot || !CurrentSticker.Exists()) return;
        if (slot.Type == GUIItemCollector.InventoryType)
        {
            if (inventory.EquipItemToStickerByCollector(stack, CurrentSticker)) inventory.ToggleUseEquipped(stack);
        }
        else if (slot.Type == GUIItemCollector.GroundType && stack.Item.Exists())
        {
            inventory.stickerTarget = CurrentSticker;
            character.Interactive(stack.Item.Entity);
        }
    }

    /// <summary>Takes the stack worn here from the inventory and shows it.</summary>
    public void SetupCollector(CharacterInventory inventory)
    {
        CurrentItemCollector = CurrentSticker.Exists() ? inventory.GetItemCollectorByEquipIndex(CurrentSticker.Index) : null;
        if (guiItem.Exists() && guiItem.Item != CurrentItemCollector) guiItem.SetItemCollector(CurrentItemCollector);
    }

    /// <summary>Takes the stack in hand.</summary>
    public void Toggle()
    {
        if (LocalPlayer.Inventory is { } inventory && CurrentItemCollector is { } stack) inventory.ToggleUseEquipped(stack);
    }

    /// <summary>Stops wearing the stack; it stays in the bag.</summary>
    public void DropBackToInventory()
    {
        if (LocalPlayer.Inventory is { } inventory && CurrentItemCollector is { EquipIndex: >= 0 } stack) inventory.UnEquipItem(stack);
    }

    /// <summary>Puts the whole stack on the ground.</summary>
    public void DropToGround()
    {
        if (LocalPlayer.Inventory is { } inventory && CurrentItemCollector is { } stack) inventory.DropItemByCollector(stack, stack.Num);
    }

    /// <summary>Forgets the stack and the attachment point; the stack itself is left as it is.</summary>
    public void Clear()
    {
        CurrentItemCollector = null;
        CurrentSticker = null;
        if (guiItem.Exists()) guiItem.SetItemCollector(null);
    }
}
