using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>
/// The third-person model of a worn or held item. A catalogue entry holds an unattached one as the
/// definition (its fields and the <see cref="Model"/> that draws it); <see cref="Place"/> builds the model
/// under an attachment point and gives it a copy of the definition, which is what
/// <see cref="ItemSticker.GetEquipped"/> then finds.
/// </summary>
public class ItemEquipment : Component
{
    /// <summary>The kind of attachment point it goes on.</summary>
    public EquipType itemType;
    /// <summary>Take the item in hand when it is equipped.</summary>
    public bool AutoToggle;
    /// <summary>Equip the item when it is added to an inventory.</summary>
    public bool AutoEquip;
    /// <summary>Attack type number handed to the character when the model is attached; -1 for none.</summary>
    public int UsingType = -1;
    /// <summary>Fraction of damage taken off while worn (0.3 takes 30 % off).</summary>
    public float Armor;
    /// <summary>Extra slots a worn bag would give; the slot limit does not use it.</summary>
    public int InventoryPlus;
    /// <summary>Builds the visible model, its origin at the attachment point.</summary>
    public Template? Model;

    /// <summary>Called on every peer with the shot of the character holding it; nothing in the base.</summary>
    public virtual void Action(Vector3 direction, byte num, byte spread, byte seed) { }

    /// <summary>Builds this definition's model as a child of <paramref name="parent"/> at the pose and returns its equipment.</summary>
    public ItemEquipment Place(Transform parent, Vector3 position, Quaternion rotation)
    {
        var world = parent.Entity.World;
        var e = Model is null ? world.CreateEntity(GetType().Name, parent) : world.Instantiate(Model, position, rotation, parent);
        e.Transform.SetPositionAndRotation(position, rotation);
        return e.AddComponent((ItemEquipment)MemberwiseClone());
    }
}
