using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Game.Items;
using Vorna.Game.Net;

namespace Vorna.Game.Hud;

/// <summary>
/// The click menu of a slot: use, take off, drop. The sub-panel named by the slot's kind shows its buttons.
/// A click outside closes it; the click that opened it keeps it open.
/// </summary>
public sealed class TooltipUsing : TooltipInstance
{
    /// <summary>An action was chosen during this click.</summary>
    public bool interactive;
    /// <summary>A mouse button has been held since the menu opened.</summary>
    public bool onpress;

    public override void ShowTooltip(ItemCollector? itemCol, Vector2 pos, string type)
    {
        onpress = false;
        if (itemCol is null) return;
        if (panelsManager.Exists())
        {
            // A list without actions (the ground, a box) has no menu.
            if (panelsManager.Find(type) is null) return;
            panelsManager.DisableAllPanels();
            panelsManager.OpenPanelByNameNoPreviousSave(type);
        }
        ShowTooltip(itemCol, pos);
    }

    public void Use() => Act(static (inventory, stack) => StackUse.Use(inventory, stack));

    public void Unequip() => Act(static (inventory, stack) => inventory.UnEquipItem(stack));

    public void Delete() => Act(static (inventory, stack) => inventory.DropItemByCollector(stack, stack.Num));

    private void Act(Action<CharacterInventory, ItemCollector> action)
    {
        interactive = true;
        if (LocalPlayer.Inventory is { } inventory && Item is { } stack) action(inventory, stack);
        HideTooltip();
    }

    public override void LateStep()
    {
        var input = World.Input;
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right))
        {
            onpress = true;
            return;
        }
        if (!onpress && !MouseLock.MouseLocked) return;
        if (!interactive && IsShown) HideTooltip();
        interactive = false;
        onpress = false;
    }
}
