namespace Vorna.Game.Hud;

/// <summary>The local player's own grid: it follows the playing character's inventory every frame.</summary>
public sealed class GUIPlayerItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    protected override void OnStart() => dropArea = GetComponent<DropStockArea>();

    protected override void OnUpdate()
    {
        var inventory = LocalPlayer.Inventory;
        if (inventory != currentInventory)
        {
            currentInventory = inventory;
            // The player's grid receives what comes out of a storage box.
            if (dropArea is not null) dropArea.inventory = inventory;
            Rebuild();
        }
        base.OnUpdate();
    }
}
