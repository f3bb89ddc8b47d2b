namespace Vorna.Game.Items;

/// <summary>One entry of an inventory text: identifier, count, extra number and quick-bar slot.</summary>
public readonly record struct InventoryEntry(string ItemID, int Num, int NumTag, int Shortcut);
