using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Items;

/// <summary>A simple shop drawn in the immediate-mode interface: a row per item with its icon, its name and "Buy", free of charge.</summary>
public sealed class ItemShop : Component
{
    private const float RowHeight = 80f;

    public ItemData[] Items = [];

    protected override void OnGui()
    {
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            var y = RowHeight * i;
            if (item.ImageSprite is { } icon) Gui.DrawTexture(new RectF(10, y, 50, 50), icon.Texture, ScaleMode.ScaleToFit);
            Gui.Label(new RectF(80, y, 200, 50), item.ItemName);
            if (Gui.Button(new RectF(400, y, 100, 50), "Buy")) Buy(item);
        }
    }

    /// <summary>Adds one of the item to the local player's playing character.</summary>
    public void Buy(ItemData item)
    {
        if (Vorna.playerManager?.PlayingCharacter is { } character && character.Exists() && character.GetComponent<CharacterInventory>() is { } inventory)
            inventory.AddItemByItemData(item, 1, -1, -1);
    }
}
