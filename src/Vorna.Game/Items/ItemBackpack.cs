namespace Vorna.Game.Items;

/// <summary>A dropped backpack: a pick-up carrying an inventory text, kept on the server only.</summary>
public sealed class ItemBackpack : ItemData
{
    /// <summary>The inventory text of what the backpack holds; server only, never replicated.</summary>
    public string SyncItemdata = "";
}
