namespace Vorna.Game.Items;

/// <summary>A crafting ingredient: an item and how many of it a recipe takes.</summary>
public sealed class ItemNeeded
{
    public ItemData? Item;
    public int Num;
}
