using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>
/// One slot view: the icon, count and name of a stack, or nothing while it holds no stack with units.
/// <see cref="Type"/> says which list the slot belongs to ("Inventory", "Ground", "Stock").
/// </summary>
public sealed class GUIItemCollector : Component
{
    public const string InventoryType = "Inventory";
    public const string GroundType = "Ground";

    public ItemCollector? Item;
    public Image? Icon;
    public Text? Num;
    public new Text? Name;
    /// <summary>Lit while the stack is held in the hands.</summary>
    public Image? InUseMark;
    public bool UpdateEnabled = true;
    public CharacterInventory? currentInventory;
    public string Type = "";

    private int _shownNum = -1;

    /// <summary>Shows <paramref name="item"/> (none empties the slot).</summary>
    public void SetItemCollector(ItemCollector? item)
    {
        Item = item;
        Refresh();
    }

    /// <summary>Message "Draging": while the slot is dragged its own icon fades, the drag image standing for it.</summary>
    [Message]
    public void Draging()
    {
        if (Icon.Exists()) Icon.Color = Icon.Color with { A = DraggedAlpha };
    }

    public void DragEnded()
    {
        if (Icon.Exists()) Icon.Color = Icon.Color with { A = 255 };
    }

    private const byte DraggedAlpha = 90;

    protected override void OnFixedUpdate()
    {
        if (UpdateEnabled) Refresh();
    }

    private void Refresh()
    {
        var shown = Item is { Num: > 0 };
        var definition = shown ? Item!.Item : null;
        if (Icon.Exists())
        {
            Icon.Enabled = definition is not null;
            if (definition is not null) Icon.Sprite = definition.ImageSprite;
        }
        if (Num.Exists())
        {
            Num.Enabled = shown;
            if (shown && Item!.Num != _shownNum)
            {
                _shownNum = Item.Num;
                Num.Value = _shownNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (InUseMark.Exists()) InUseMark.Enabled = shown && Item!.InUse;
        if (Name.Exists())
        {
            Name.Enabled = shown;
            if (shown) Name.Value = definition?.ItemName ?? "";
        }
    }
}
