namespace Vorna.Game.Items;

/// <summary>A crafting recipe, read by the inventory and the crafting manager.</summary>
public sealed class ItemCrafter
{
    public ItemData? ItemResult;
    public int NumResult = 1;
    public ItemNeeded[] ItemNeeds = [];
    /// <summary>Seconds a craft takes.</summary>
    public float CraftTime = 2;
    public float CraftTimeTemp;
    public bool StartBuild;
    public int ItemType;
}
