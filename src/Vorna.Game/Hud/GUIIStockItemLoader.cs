using Vorna.Engine.Core;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>The grid of a second inventory shown beside the player's (a storage box).</summary>
public sealed class GUIIStockItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    protected override void OnStart() => dropArea = GetComponent<DropStockArea>();

    /// <summary>The box's grid closes once the local character has walked out of the server's trade reach.</summary>
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (currentInventory.Exists() && LocalPlayer.Character is { } character
            && System.Numerics.Vector3.Distance(character.Transform.Position, currentInventory.Transform.Position) > CharacterInventory.TradeReach)
            Vorna.Hud?.CloseSecondInventory();
    }

    public void OpenInventory(CharacterInventory? inventory, string type)
    {
        Type = type;
        currentInventory = inventory;
        if (dropArea is null) dropArea = GetComponent<DropStockArea>();
        if (dropArea is not null) dropArea.inventory = inventory;
        Rebuild();
    }
}
