using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>The grid of a second inventory shown beside the player's (a storage box).</summary>
public sealed class GUIIStockItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    protected override void OnStart() => dropArea = GetComponent<DropStockArea>();

    public void OpenInventory(CharacterInventory? inventory, string type)
    {
        Type = type;
        currentInventory = inventory;
        if (dropArea is null) dropArea = GetComponent<DropStockArea>();
        if (dropArea is not null) dropArea.inventory = inventory;
        Rebuild();
    }
}
