namespace Vorna.Game.Items;

/// <summary>A starting-item entry: an item and how many.</summary>
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;
}
