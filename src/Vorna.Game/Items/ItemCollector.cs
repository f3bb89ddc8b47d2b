namespace Vorna.Game.Items;

/// <summary>One slot of an inventory: which item, how many, and where it is worn or bound.</summary>
public sealed class ItemCollector
{
    public ItemData? Item;
    public int Num;
    /// <summary>Per-item extra number (the loaded rounds of a gun); -1 for none.</summary>
    public int NumTag = -1;
    public bool Active;
    /// <summary>Quick-bar slot, -1 for none.</summary>
    public int Shortcut = -1;
    /// <summary>Attachment point the slot is worn on, -1 for none.</summary>
    public int EquipIndex = -1;
    public int EquipMod = -1;
    /// <summary>Held in the hands.</summary>
    public bool InUse;
    public int InventoryIndex;
    /// <summary>Catalogue index of the item.</summary>
    public int ItemIndex;

    /// <summary>Empties the slot; <see cref="Num"/>, <see cref="Active"/> and <see cref="EquipMod"/> keep their values.</summary>
    public void Clear()
    {
        Item = null;
        InUse = false;
        NumTag = -1;
        Shortcut = -1;
        EquipIndex = -1;
        InventoryIndex = -1;
        ItemIndex = -1;
    }
}
