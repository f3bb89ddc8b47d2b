using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>
/// A usable item in the hands (food, drink, medicine, fuel): a press of the trigger uses one unit through
/// the inventory, which removes it and makes <see cref="Effect"/> as a child of the user's character.
/// </summary>
public sealed class FPSItemUse : FPSItemEquipment
{
    /// <summary>The effect object (<see cref="ApplyFood"/>, <see cref="FuelApplying"/>) made on use.</summary>
    public Template? Effect;

    public override void Trigger()
    {
        var pressed = !OnFire1;
        base.Trigger();
        if (pressed) OnAction();
    }

    public override void OnAction()
    {
        if (CollectorSlot is { } slot && Entity.Root.GetComponent<CharacterInventory>() is { } inventory) inventory.UseItemByCollector(slot);
    }
}
