using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>
/// A thrown item in the hands (a grenade): a press of the trigger takes one from the inventory and asks
/// the server to throw <see cref="ThrowObject"/> from the aim point along the view.
/// </summary>
public sealed class FPSItemThrow : FPSItemEquipment
{
    /// <summary>Name of the networked template thrown.</summary>
    public string ThrowObject = "";
    /// <summary>Impulse of the throw, newton-seconds.</summary>
    public float ThrowForce = 9f;
    /// <summary>Fewest seconds between throws.</summary>
    public float ThrowRate = 1f;
    /// <summary>How far ahead of the eyes the object leaves the hand, metres.</summary>
    public float HandReach = 0.6f;

    private float _lastThrow = float.NegativeInfinity;

    public override void Trigger()
    {
        var pressed = !OnFire1;
        base.Trigger();
        if (pressed && Time.Time - _lastThrow >= ThrowRate) OnAction();
    }

    public override void OnAction()
    {
        var root = Entity.Root;
        if (root.GetComponent<CharacterSystem>() is not { } character || root.GetComponent<CharacterInventory>() is not { Pointer: { } pointer } inventory) return;
        if (CollectorSlot is not { Item: { } item } slot || !inventory.RemoveItemByCollector(slot, 1)) return;
        _lastThrow = Time.Time;
        // A little upward, as an arm throws.
        var direction = Vector3.Normalize(pointer.Forward + Vector3.UnitY * 0.15f);
        character.ThrowObject(pointer.Position + pointer.Forward * HandReach, pointer.Rotation, item.ItemID, direction * ThrowForce);
    }
}
