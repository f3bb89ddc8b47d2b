/*
 * Builds the item screens from a few shared pieces: Screen makes the dimmed card, Grid the slot
 * areas, EquipSlot and QuickUse the fixed slots, and Finish turns the result into a closed panel.
 * Grids hold no slots at first; each loader gets a factory that makes one on request. Slots are
 * joined to dragging, dropping and tooltips by the components put on them and by type strings,
 * which must agree between the two sides. HudBuilder calls the public methods once and keeps the
 * handles they return.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;
using Vorna.Game.Items;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The inventory screens of the HUD: the bag (Tab) with the ground beside it and the equipment, the trade
/// screen of a storage box, the quick-slot bar of the match, the tooltips and the drag image.
/// </summary>
public static class HudInventory
{
    /// <summary>
    /// Side of one grid slot. With the gap a slot takes 111 units, and the positions inside Slot
    /// are laid out for 108, so a change here also means moving the icon.
    /// </summary>
    public const float SlotSize = 108;
    private const float Gap = 3;
    /// <summary>
    /// Columns of the bag and of the storage box. The ground grid has 3 of its own. At 5 a grid is
    /// 558 wide, which the card widths and the x positions of the neighbours rely on.
    /// </summary>
    private const int Columns = 5;
    private static readonly Color SlotFill = new(28, 38, 54, 235);
    private static readonly Color Highlight = new(255, 178, 56, 120);

    /// <summary>The quick-slot bar of the match, bottom centre above the health panel: four weapon points on keys 1–4 and a quick-use slot on 5.</summary>
    public static GUIItemEquippedLoader QuickBar(Transform match, float bottom)
    {
        // Five slots of 92 with four gaps of 10 make a bar 500 wide. Weapon slots start at 0, 102,
        // 204 and 306, the quick-use slot at 408.
        const float size = 92, spacing = 10;
        var bar = HudMatchLayout.Pin(match, "QuickBar", new(0.5f, 0), new(0, bottom), new(5 * size + 4 * spacing, size));
        var loader = bar.Entity.AddComponent<GUIItemEquippedLoader>();
        // Runs parallel to Weapons: entry i of one belongs to entry i of the other. Both need four
        // entries for the loop below.
        var keys = new[] { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4 };
        var slots = new List<GUIItemEquipped>();
        for (var i = 0; i < 4; i++)
        {
            var (type, tag, _) = Weapons[i];
            // The label is the key's number, so index 0 shows 1.
            var slot = EquipSlot(bar.Transform, "Quick" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), type, tag,
                i * (size + spacing), 0, size, size, compact: true);
            // Reads the key for this slot. Only the match bar adds this component; the bag's
            // weapon slots have none, so a press is handled once.
            var key = slot.Entity.AddComponent<ToggleEquipped>();
            key.Equipped = slot;
            key.Key = keys[i];
            slots.Add(slot);
        }
        // Stays out of the loader's array, because it is a shortcut to an item and not a place
        // where one is worn.
        QuickUse(bar.Transform, 4 * (size + spacing), 0, size, compact: true);
        loader.ItemEquippeds = slots.ToArray();
        return loader;
    }

    /// <summary>The points a player wears weapons on, in the order of the quick-slot keys: (kind, tag, label).</summary>
    private static readonly (EquipType Type, string Tag, string Label)[] Weapons =
    [
        (EquipType.PrimaryGun, CharacterItemPoints.FirstGunTag, "主武器 1"),
        (EquipType.PrimaryGun, CharacterItemPoints.SecondGunTag, "主武器 2"),
        (EquipType.SecondaryGun, "", "手枪"),
        (EquipType.MeleeWeapon, "", "近战"),
    ];

    /// <summary>
    /// Worn pieces, left to right on the bag screen. They have one place per kind, so their slots
    /// get an empty tag, unlike the two primary guns, which only the tag tells apart.
    /// </summary>
    private static readonly (EquipType Type, string Label)[] Wear =
    [
        (EquipType.Head, "头盔"),
        (EquipType.Armor, "防弹衣"),
        (EquipType.BackPack, "背包"),
    ];

    /// <summary>The bag (Tab): the ground on the left, the bag in the middle, what is worn on the right. The pointer is free while it is open.</summary>
    public static PanelInstance Inventory(Transform root)
    {
        // The 1560 wide card holds three columns: ground from 30 to 366, bag from 400 to 958 and
        // equipment from 1000 to 1530. Grids end at 140 + 669 = 809, just inside the height of
        // 820.
        var (panel, t) = Screen(root, "Inventory", 1560, "背包", "拖动物品可装备、丢弃或放入快捷栏 · 点击物品打开菜单");

        Heading(t, "GroundHead", "附近", 30, 96);
        var ground = Grid<GUIGroundItemLoader>(t, "Ground", 30, 140, 3, 6, "ground");
        // The drop area's type tells what a drop here means, and its loader is the grid it belongs
        // to. Type and grid must match, or an item would be handled as if dropped elsewhere.
        ground.Entity.AddComponent<DropItemArea>().Type = GUIItemCollector.GroundType;
        ground.Entity.GetComponent<DropItemArea>()!.loader = ground;

        Heading(t, "BagHead", "背包", 400, 96);
        var bag = PlayerGrid(t, 400, 140);
        // Added on top of the DropStockArea that PlayerGrid already puts on the bag, so that this
        // screen also takes drops the way the ground grid does. The trade screen uses the bag
        // without it.
        var bagArea = bag.Entity.AddComponent<DropItemArea>();
        bagArea.Type = GUIItemCollector.InventoryType;
        bagArea.loader = bag;

        Heading(t, "WornHead", "装备", 1000, 96);
        var column = UiKit.Place(t, "Equipment", 1000, 140, 530, 660);
        var loader = column.Entity.AddComponent<GUIItemEquippedLoader>();
        var slots = new List<GUIItemEquipped>();
        // Three slots of 170 at 0, 178 and 356, ending at 526 of the 530 available.
        for (var i = 0; i < Wear.Length; i++)
            slots.Add(EquipSlot(column.Transform, "Wear" + i, Wear[i].Label, Wear[i].Type, "", i * 178, 0, 170, 150, compact: false));
        for (var i = 0; i < Weapons.Length; i++)
        {
            var (type, tag, label) = Weapons[i];
            // The first two weapons get a full-width row each, at y 166 and 290. The other two
            // share the row at 414, at x 0 and 267, each 263 wide. This relies on the primary guns
            // coming first in Weapons.
            var wide = i < 2;
            slots.Add(EquipSlot(column.Transform, "Weapon" + i, (i + 1) + " · " + label, type, tag,
                wide ? 0 : (i - 2) * 267, 166 + (wide ? i : 2) * 124, wide ? 530 : 263, 112, compact: false));
        }
        Heading(column.Transform, "QuickHead", "快捷使用", 0, 538);
        // Ends at 576 + 84 = 660, exactly the height of the column.
        QuickUse(column.Transform, 0, 576, 84, compact: false);
        // The loader gets worn pieces and weapons in one array, only after all slots exist.
        loader.ItemEquippeds = slots.ToArray();
        return Finish(panel);
    }

    /// <summary>The trade screen of a storage box: the box's grid on the left, the bag on the right; a stack dragged across asks how many.</summary>
    public static PanelInstance Trade(Transform root, out GUIIStockItemLoader box)
    {
        // The panel's name is the hud's constant, so the code that opens the trade screen and this
        // builder cannot drift apart.
        var (panel, t) = Screen(root, PlayerHUDCanvas.TradePanel, 1240, "储物箱", "把物品拖到另一边即可存入或取出");
        Heading(t, "BoxHead", "箱内物品", 40, 96);
        box = Grid<GUIIStockItemLoader>(t, "Box", 40, 140, Columns, 6, "stock");
        // Marks drops on this grid as going into the box, while the bag's grid carries the
        // inventory type. The difference gives a transfer its direction.
        var boxArea = box.Entity.AddComponent<DropStockArea>();
        boxArea.Type = DropStockArea.StockType;
        boxArea.loader = box;
        Heading(t, "BagHead", "背包", 640, 96);
        // The returned loader is not needed here, since PlayerGrid has already wired its own drop
        // area.
        PlayerGrid(t, 640, 140);
        return Finish(panel);
    }

    /// <summary>The tooltips over every screen: details on hover, the click menu and the quantity dialog; then the drag image above all.</summary>
    public static void Tooltips(PlayerHUDCanvas hud, Transform root)
    {
        var layer = UiKit.Fill(root, "Tooltips");
        var manager = layer.Entity.AddComponent<TooltipsManager>();
        Details(layer.Transform);
        Menu(layer.Transform);
        Quantity(layer.Transform);
        var drag = UiKit.Centre(layer.Transform, "ImageDrag", 80, 80);
        var image = UiKit.Paint(drag, Color.White);
        // The image follows the pointer during a drag. If it took pointer events it would cover
        // the slot below and receive the drop itself.
        image.PointerTarget = false;
        image.PreserveAspect = true;
        drag.Entity.AddComponent<DragIconHanddle>();
        drag.Entity.SetActive(false);
        hud.ImageDrag = image;
        // The three tooltip cards are inactive by now, so the search must include inactive
        // entities; otherwise the manager's list would stay empty. It also has to come after the
        // cards are built.
        manager.AllToolTips.AddRange(layer.Entity.GetComponentsInChildren<TooltipInstance>(includeInactive: true));
    }

    private static void Details(Transform layer)
    {
        var card = UiKit.Centre(layer, "TooltipDetails", 440, 150);
        // Takes no pointer events, so a card appearing under the pointer does not end the hover
        // that opened it.
        UiKit.Paint(card, new Color(16, 22, 32, 245), UiKit.Rounded).PointerTarget = false;
        var details = card.Entity.AddComponent<TooltipDetails>();
        details.Header = UiKit.Label(card.Transform, "Header", "", 20, 14, 400, 40, 30, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        details.Content = UiKit.Label(card.Transform, "Content", "", 20, 60, 400, 80, 24, TextAlignment.UpperLeft, UiKit.Ink);
        // A long item name is cut on its single line and does not run into the content below.
        details.Header.Truncate = true;
        details.Header.Wrap = false;
        card.Entity.SetActive(false);
    }

    private static void Menu(Transform layer)
    {
        var card = UiKit.Centre(layer, "TooltipUsing", 220, 170);
        UiKit.Paint(card, new Color(16, 22, 32, 245), UiKit.Rounded);
        var menu = card.Entity.AddComponent<TooltipUsing>();
        // The click menu is itself a small set of pages, one list of buttons for each kind of
        // slot. The page names equal the type strings on the slots' tooltip triggers, so rename
        // both together.
        var lists = card.Entity.AddComponent<PanelsManager>();
        menu.panelsManager = lists;
        lists.Pages =
        [
            Buttons(card.Transform, "inventory", ("使用", menu.Use), ("丢弃", menu.Delete)),
            Buttons(card.Transform, "equipped", ("卸下", menu.Unequip), ("丢弃", menu.Delete)),
        ];
        card.Entity.SetActive(false);
    }

    /// <summary>
    /// Builds one hidden page with a button for each pair, top to bottom, the first in the primary
    /// style. Buttons are 74 apart: two start at 14 and 88 and end at 152 in the 170 high card, so
    /// a third needs a higher card.
    /// </summary>
    private static PanelInstance Buttons(Transform card, string name, params (string Label, Action Act)[] actions)
    {
        var list = UiKit.Fill(card, name);
        for (var i = 0; i < actions.Length; i++)
            UiKit.Button(list.Transform, "Button" + i, actions[i].Label, actions[i].Act, 14, 14 + i * 74, 192, 64, primary: i == 0, size: 26);
        var page = list.Entity.AddComponent<PanelInstance>();
        list.Entity.SetActive(false);
        return page;
    }

    private static void Quantity(Transform layer)
    {
        var card = UiKit.Centre(layer, "TooltipTrade", 520, 280);
        UiKit.Paint(card, new Color(16, 22, 32, 250), UiKit.Rounded);
        var trade = card.Entity.AddComponent<TooltipTrade>();
        UiKit.Label(card.Transform, "Title", "移动数量", 0, 18, 520, 50, 32, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        var line = UiKit.Place(card.Transform, "Number", 110, 84, 300, 64);
        UiKit.Paint(line, UiKit.SheetLight, UiKit.Rounded);
        var field = line.Entity.AddComponent<InputField>();
        field.ContentType = ContentType.IntegerNumber;
        // Six characters keep the number at 999999 or less, well within an int.
        field.CharacterLimit = 6;
        field.TextComponent = UiKit.Write(UiKit.Fill(line.Transform, "Text", 12), "", 32, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        // Submitting the field does the same as the confirm button; the submitted text is ignored
        // because the dialog holds the field itself.
        field.OnSubmit.AddListener(_ => trade.Ok());
        trade.Number = field;
        UiKit.Button(card.Transform, "Ok", "确定", trade.Ok, 60, 180, 190, 70, primary: true);
        UiKit.Button(card.Transform, "Cancel", "取消", trade.Cancel, 270, 180, 190, 70);
        card.Entity.SetActive(false);
    }

    /// <summary>A screen over the dimmed match: a card 820 high with its title bar, by which it can be dragged.</summary>
    private static (Rect Panel, Transform Card) Screen(Transform root, string name, float width, string title, string hint)
    {
        // The outer rectangle fills the screen and dims the match, while only the card inside it
        // moves when dragged. Callers place content on the card and pass the panel to Finish.
        var panel = UiKit.Fill(root, name);
        UiKit.Paint(panel, new Color(0, 0, 0, 150));
        var card = UiKit.Centre(panel.Transform, "Card", width, 820);
        UiKit.Paint(card, UiKit.Sheet with { A = 240 }, UiKit.Rounded);
        TitleBar(card, title, hint);
        return (panel, card.Transform);
    }

    private static void TitleBar(Rect card, string title, string hint)
    {
        var bar = UiKit.Place(card.Transform, "TitleBar", 0, 0, card.SizeDelta.X, 80);
        // The bar is the handle, but the rectangle it moves is the card, so everything on the card
        // moves along.
        bar.Entity.AddComponent<DragRect>().Rect = card;
        // Nothing is visible, yet the image covers the bar from edge to edge and gives the pointer
        // something to press between the texts.
        UiKit.Paint(bar, Color.Clear);
        UiKit.Label(bar.Transform, "Title", title, 30, 14, 300, 56, 40, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
        // Starts at 340, past the title, and ends 30 units before the right edge: on the 1240 wide
        // trade card it is 870 wide.
        UiKit.Label(bar.Transform, "Hint", hint, 340, 14, card.SizeDelta.X - 370, 56, 22, TextAlignment.MiddleRight, UiKit.Muted);
    }

    private static void Heading(Transform parent, string name, string text, float x, float y) =>
        UiKit.Label(parent, name, text, x, y, 300, 36, 26, TextAlignment.MiddleLeft, UiKit.Muted, bold: true);

    /// <summary>
    /// The player's bag as both screens show it. Loader and drop area carry the same inventory
    /// type, so items listed here and items dropped here refer to the same collection.
    /// </summary>
    private static GUIPlayerItemLoader PlayerGrid(Transform parent, float x, float y)
    {
        var bag = Grid<GUIPlayerItemLoader>(parent, "Bag", x, y, Columns, 6, "inventory");
        bag.Type = GUIItemCollector.InventoryType;
        var area = bag.Entity.AddComponent<DropStockArea>();
        area.loader = bag;
        area.Type = GUIItemCollector.InventoryType;
        return bag;
    }

    /// <summary>A grid of <paramref name="columns"/> × <paramref name="rows"/> slot places on a dark plate that takes drops anywhere on it.</summary>
    private static T Grid<T>(Transform parent, string name, float x, float y, int columns, int rows, string menu) where T : GUIItemLoader, new()
    {
        // One gap more than there are slots, so the margin is equal on both outer edges: 5 columns
        // give 5 × 111 + 3 = 558, 6 rows give 669.
        var area = UiKit.Place(parent, name, x, y, columns * (SlotSize + Gap) + Gap, rows * (SlotSize + Gap) + Gap);
        UiKit.Paint(area, new Color(255, 255, 255, 14), UiKit.Rounded);
        // Clips the content to the plate, so slots beyond the visible rows do not draw over the
        // rest of the card.
        area.Entity.AddComponent<Mask>();
        // Has the full width but no height, since the number of rows depends on the items and is
        // not known here.
        var content = UiKit.Place(area.Transform, "Content", 0, 0, area.SizeDelta.X, 0);
        var loader = area.Entity.AddComponent<T>();
        loader.Canvas = content;
        loader.Size = columns;
        loader.Spacing = Gap;
        // A factory, called with the parent for each slot the loader needs. It captures the menu
        // type, so every slot of one grid opens the same kind of tooltip.
        loader.Item = parent => Slot(parent, menu);
        return loader;
    }

    /// <summary>
    /// One slot of a grid: the item's icon tile with its name under it and the count in the corner; drag it,
    /// hover it, click it. Names wrap and the lines past the first are dropped, so a long one stops at the slot's edge.
    /// </summary>
    private static GUIItemCollector Slot(Transform parent, string menu)
    {
        var rect = UiKit.Place(parent, "Slot", 0, 0, SlotSize, SlotSize);
        UiKit.Paint(rect, SlotFill, UiKit.Rounded);
        var view = rect.Entity.AddComponent<GUIItemCollector>();
        // Added before icon and texts so that the highlight lies behind them, and it takes no
        // pointer events, leaving them to the slot.
        view.InUseMark = UiKit.Paint(UiKit.Fill(rect.Transform, "InUse"), Highlight, UiKit.Rounded);
        view.InUseMark.PointerTarget = false;
        // Centred: 18 + 72 + 18 = 108.
        view.Icon = Icon(rect.Transform, 18, 4, 72);
        view.Name = UiKit.Label(rect.Transform, "Name", "", 4, 76, SlotSize - 8, 30, 20, TextAlignment.MiddleCenter, UiKit.Ink);
        view.Name.Truncate = true;
        view.Name.Wrap = true;
        view.Num = UiKit.Label(rect.Transform, "Num", "", SlotSize - 56, 2, 50, 26, 20, TextAlignment.MiddleRight, UiKit.Accent, bold: true);
        rect.Entity.AddComponent<DragEquipped>();
        rect.Entity.AddComponent<TooltipTrigger>().Type = menu;
        return view;
    }

    private static Image Icon(Transform parent, float x, float y, float size)
    {
        var icon = UiKit.Paint(UiKit.Place(parent, "Icon", x, y, size, size), Color.White);
        icon.PointerTarget = false;
        icon.PreserveAspect = true;
        return icon;
    }

    /// <summary>An equipment slot: its label, then the icon and name of what is worn; dropped on, it wears the item.</summary>
    private static GUIItemEquipped EquipSlot(Transform parent, string name, string label, EquipType type, string tag, float x, float y, float width, float height, bool compact)
    {
        var rect = UiKit.Place(parent, name, x, y, width, height);
        UiKit.Paint(rect, compact ? UiKit.Sheet : SlotFill, UiKit.Rounded);
        var view = rect.Entity.AddComponent<GUIItemCollector>();
        view.InUseMark = UiKit.Paint(UiKit.Fill(rect.Transform, "InUse"), Highlight, UiKit.Rounded);
        view.InUseMark.PointerTarget = false;
        // Three layouts: the match bar shows icon and key only and leaves view.Name unset; slots
        // at least 140 high, the worn pieces at 150, stack their parts; lower ones, the weapons at
        // 112, put the name beside the icon.
        if (compact)
        {
            view.Icon = Icon(rect.Transform, 12, 12, height - 24);
            UiKit.Label(rect.Transform, "Key", label, 8, 4, 30, 26, 22, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        }
        else if (height >= 140)
        {
            // A worn piece: label, icon and name stacked, as the three stand side by side.
            UiKit.Label(rect.Transform, "Label", label, 12, 6, width - 24, 28, 22, TextAlignment.MiddleLeft, UiKit.Muted);
            // In a slot of 170 by 150 the icon starts at x 49 and ends at y 108, and the name
            // begins at 112.
            view.Icon = Icon(rect.Transform, (width - 72) / 2, 36, 72);
            view.Name = UiKit.Label(rect.Transform, "Name", "", 8, height - 38, width - 16, 32, 22, TextAlignment.MiddleCenter, UiKit.Ink);
            view.Name.Truncate = true;
            view.Name.Wrap = true;
        }
        else
        {
            var icon = height - 44;
            UiKit.Label(rect.Transform, "Label", label, 12, 6, width - 24, 30, 22, TextAlignment.MiddleLeft, UiKit.Muted);
            view.Icon = Icon(rect.Transform, 12, 38, icon);
            // The width leaves 12 units at the right. With a 68 unit icon the name starts at 90
            // and is 428 wide in a full row, or 161 in a half one.
            view.Name = UiKit.Label(rect.Transform, "Name", "", icon + 22, 38, width - icon - 34, icon, 26, TextAlignment.MiddleLeft, UiKit.Ink);
            view.Name.Truncate = true;
            view.Name.Wrap = true;
        }
        var slot = rect.Entity.AddComponent<GUIItemEquipped>();
        slot.Type = type;
        slot.Tag = tag;
        // The slot, the drag handler and the tooltip all work on this one view, so they refer to
        // the same item.
        slot.guiItem = view;
        rect.Entity.AddComponent<DragEquipped>().GUIItem = view;
        rect.Entity.AddComponent<TooltipTrigger>().Type = "equipped";
        return slot;
    }

    /// <summary>
    /// Makes the square slot of the match bar or the 300 wide one of the bag screen, which adds the
    /// item's name. Both use the same shortcut index and so stand for the same quick slot.
    /// </summary>
    private static void QuickUse(Transform parent, float x, float y, float size, bool compact)
    {
        var rect = UiKit.Place(parent, compact ? "Quick5" : "QuickUse", x, y, compact ? size : 300, size);
        UiKit.Paint(rect, compact ? UiKit.Sheet : SlotFill, UiKit.Rounded);
        var view = rect.Entity.AddComponent<GUIItemCollector>();
        view.Icon = Icon(rect.Transform, compact ? 12 : 8, compact ? 12 : 8, size - (compact ? 24 : 16));
        if (compact) UiKit.Label(rect.Transform, "Key", "5", 8, 4, 30, 26, 22, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        else
        {
            view.Name = UiKit.Label(rect.Transform, "Name", "", size + 4, 0, 300 - size - 60, size, 24, TextAlignment.MiddleLeft, UiKit.Ink);
            view.Name.Truncate = true;
            view.Name.Wrap = true;
            UiKit.Label(rect.Transform, "Key", "5", 300 - 44, 0, 34, size, 26, TextAlignment.MiddleRight, UiKit.Accent, bold: true);
        }
        // Puts the count in the icon's lower right corner: x 42, y 64 in the 92 unit bar slot, and
        // x 28, y 54 in the 84 unit one.
        view.Num = UiKit.Label(rect.Transform, "Num", "", compact ? size - 50 : size - 56, compact ? size - 28 : size - 30, 46, 26, 20, TextAlignment.MiddleRight, UiKit.Accent, bold: true);
        var quick = rect.Entity.AddComponent<DropShortcut>();
        quick.ShortcutIndex = QuickUseIndex;
        // Only the match's bar reads the key, so one press uses the item once.
        if (compact) quick.Key = Key.Alpha5;
        quick.guiItem = view;
        rect.Entity.AddComponent<DragEquipped>().GUIItem = view;
        // Uses the bag's type and not the worn one, because a quick item is still in the bag and
        // gets the menu to use or drop it.
        rect.Entity.AddComponent<TooltipTrigger>().Type = "inventory";
    }

    /// <summary>Quick-bar index of the quick-use slot on key 5.</summary>
    public const int QuickUseIndex = 4;

    /// <summary>
    /// Last step of both item screens. It must follow the building of the content, as it leaves the
    /// panel inactive until the hud opens it.
    /// </summary>
    private static PanelInstance Finish(Rect panel)
    {
        var instance = panel.Entity.AddComponent<PanelInstance>();
        instance.LockMouse = false;
        panel.Entity.SetActive(false);
        return instance;
    }
}
