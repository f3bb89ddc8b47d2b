namespace Vorna.Game.Items;

/// <summary>One line of a loot table: an item, its weight among the others, and how many lie together.</summary>
public sealed record LootEntry(ItemData Item, int Weight, int Min = 1, int Max = 1);
