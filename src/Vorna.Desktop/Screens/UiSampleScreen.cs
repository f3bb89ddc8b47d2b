/*
 * Builds a menu-like scene from code: Open makes sure an interface system exists, then registers
 * and loads Build, which makes one atlas and passes it to the section methods. Each section hangs
 * its widgets under the same root canvas, and four of them start from Card, which supplies the
 * panel, heading and rule. Positions are fixed numbers for a 1920 × 1080 layout: three columns of
 * cards from x = 40 to 1880, ending at y = 930, above the immediate-mode strip. The notice and the
 * dragged picture live on canvases of their own with higher sorting orders, so they appear above
 * the rest.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using static Vorna.Engine.Interface.RectPlacement;

namespace Vorna.Desktop.Screens;

/// <summary>
/// Every interface element on one menu-like screen, to look at and to screenshot: canvases in two
/// orders, panels, SVG and procedural pictures from an atlas, texts with markup and Chinese, buttons in
/// three states, fields, toggles, a drop-down, sliders, a filled bar, a raw picture, a scrolling lobby
/// list, draggable inventory slots, and the immediate-mode controls along the bottom.
/// </summary>
internal static class UiSampleScreen
{
    [Screen("ui-sample", "Every interface element: retained and immediate mode")]
    public static void Open(World world)
    {
        // Adds the system only when the world lacks one, so opening the screen in a prepared world
        // does not leave two of them handling the same canvases.
        if (world.GetSystem<InterfaceSystem>() is null) world.AddSystem(new InterfaceSystem());
        world.Scenes.Register("ui-sample", Build);
        world.Scenes.Load("ui-sample");
    }

    /// <summary>
    /// The list is longer than its card can show, which gives the scroll view something to scroll.
    /// </summary>
    private static readonly (string Name, bool Ready, bool Host)[] Players =
    [
        ("Anna", true, true), ("张伟", true, false), ("Boris", false, false), ("李娜", true, false), ("Kenji", false, false),
        ("王芳", true, false), ("Marta", false, false), ("机器人 07", true, false), ("Olu", false, false), ("陈杰", true, false),
    ];

    private static void Build(World world)
    {
        var atlas = UiSampleArt.Atlas();
        var camera = world.CreateEntity("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().ClearColor = new Color(10, 14, 22);

        var canvas = world.CreateEntity("Sample Canvas").AddComponent<Canvas>();
        var root = canvas.Entity;
        // The background goes first because its sky fills the whole canvas and the sections have
        // to be drawn over it.
        Background(root);
        TopBar(root, atlas);
        Lobby(root, atlas);
        Settings(root);
        Inventory(root, atlas, world);
        Status(root);

        // A notice on a canvas of higher order, overlapping the top bar.
        var toast = world.CreateEntity("Notice Canvas").AddComponent<Canvas>();
        // Higher than the sample canvas and lower than the drag canvas at 50, so a dragged item
        // passes over the notice.
        toast.SortingOrder = 10;
        var box = Widgets.Panel(toast.Entity, "Notice", new Color(34, 120, 70, 235));
        // Spans y = 58 to 122 from the top, so it crosses the lower edge of the 100 high top bar
        // and makes the canvas order visible.
        box.Rect.Place(Top, new Vector2(0, -58), new Vector2(560, 64));
        var note = Widgets.Text(box.Entity, "Text", "提示：每日奖励已到账 <color=#FFE070FF><b>+100 金币</b></color>", 26, TextAlignment.MiddleCenter);
        note.Rect.Fill(16, 16);

        world.CreateEntity("Immediate").AddComponent<UiSampleGui>().Atlas = atlas;
    }

    private static void Background(Entity root)
    {
        var sky = Widgets.Image(root, "Sky", Color.White, ProceduralSprites.VerticalGradient(new Color(34, 52, 80), new Color(8, 12, 20)));
        sky.Kind = ImageKind.Simple;
        // The gradient may be stretched freely; keeping its proportions could leave parts of the
        // screen uncovered.
        sky.PreserveAspect = false;
        sky.Rect.Fill();
        // A full-screen picture that took the pointer could catch presses meant for nothing in
        // particular, so it is left out of hit testing.
        sky.PointerTarget = false;
        // If the SVG does not parse, the gradient alone remains as the background.
        if (SvgPicture.TryParse(UiSampleArt.Skyline, out var skyline))
        {
            var hills = Widgets.Element(root, "Skyline").Entity.AddComponent<RawImage>();
            // Half the drawing's 1920 × 540 units with the same proportions; the soft shapes bear
            // being scaled up.
            hills.Texture = skyline.Rasterise(960, 270, "skyline");
            // Anchors at both bottom corners with a zero width delta make the hills follow the
            // canvas width, while the height stays 540.
            hills.Rect.SetAnchors(Vector2.Zero, new Vector2(1, 0));
            hills.Rect.Pivot = new Vector2(0.5f, 0);
            hills.Rect.SizeDelta = new Vector2(0, 540);
            hills.PointerTarget = false;
        }
    }

    private static void TopBar(Entity root, SpriteAtlas atlas)
    {
        var bar = Widgets.Panel(root, "Top Bar", new Color(8, 12, 18, 200));
        bar.Rect.TopRow(0, 100);
        // Without a sprite the bar is a plain rectangle of its colour that runs edge to edge.
        bar.Sprite = null;
        var title = Widgets.Text(bar.Entity, "Title", "<color=#F2B830FF>VORNA</color>  <size=30>界面示例 · Interface sample</size>", 56, TextAlignment.MiddleLeft);
        title.Bold = true;
        title.Shadow = new Color(0, 0, 0, 160);
        title.Rect.Place(Left, new Vector2(40, 0), new Vector2(900, 90));

        var coin = Widgets.Image(bar.Entity, "Coin", Color.White, atlas.Get("coin"));
        // Items on the right are placed by their right edges, so offsets and widths must be
        // changed together: the coin ends 470 from the edge and the gold text starts at 300 + 160
        // = 460.
        coin.Rect.Place(Right, new Vector2(-470, 0), new Vector2(56, 56));
        var gold = Widgets.Text(bar.Entity, "Gold", "12,580", 34, TextAlignment.MiddleLeft, Widgets.AccentColor);
        gold.Bold = true;
        gold.Rect.Place(Right, new Vector2(-300, 0), new Vector2(160, 60));
        var avatar = Widgets.Image(bar.Entity, "Avatar", Color.White, atlas.Get("avatar"));
        avatar.Rect.Place(Right, new Vector2(-220, 0), new Vector2(72, 72));
        var name = Widgets.Text(bar.Entity, "Name", "玩家 Anna\n<size=22><color=#9AA4B4FF>等级 12</color></size>", 28);
        name.Rect.Place(Right, new Vector2(-30, 0), new Vector2(170, 80));
    }

    /// <summary>
    /// Takes a position measured downwards from the top left corner and returns the panel's rect,
    /// whose entity is the parent for the card's content. Heading and rule take up the first 72
    /// units, so content has to start below that.
    /// </summary>
    private static Rect Card(Entity root, string name, string title, Vector2 topLeft, Vector2 size)
    {
        var card = Widgets.Panel(root, name);
        // Y grows upwards in the interface, so the downward distance is negated: (40, 130) becomes
        // (40, -130).
        card.Rect.Place(TopLeft, new Vector2(topLeft.X, -topLeft.Y), size);
        var heading = Widgets.Text(card.Entity, "Heading", title, 32, TextAlignment.MiddleLeft, Widgets.AccentColor);
        heading.Bold = true;
        heading.Rect.TopRow(14, 50, 28, 28);
        var rule = Widgets.Image(card.Entity, "Rule", new Color(255, 255, 255, 30));
        rule.Sprite = null;
        rule.Rect.TopRow(70, 2, 24, 24);
        return card.Rect;
    }

    private static void Lobby(Entity root, SpriteAtlas atlas)
    {
        var card = Card(root, "Lobby", "大厅 · 玩家列表", new Vector2(40, 130), new Vector2(560, 800));
        var list = Widgets.ScrollView(card.Entity, "Player List");
        // The top margin of 92 keeps the list clear of the heading and rule.
        list.Rect.Fill(20, 20, 92, 20);
        const float rowHeight = 74;
        for (var i = 0; i < Players.Length; i++)
        {
            var (playerName, ready, host) = Players[i];
            var row = Widgets.Image(list.Content!.Entity, "Row " + i, i % 2 == 0 ? new Color(36, 44, 58, 230) : new Color(28, 34, 46, 230));
            // Rows are 74 high with a gap of 3, so row 2 starts at 154.
            row.Rect.TopRow(i * (rowHeight + 3), rowHeight);
            row.Entity.AddComponent<Button>();
            var face = Widgets.Image(row.Entity, "Avatar", Color.White, atlas.Get("avatar"));
            face.Rect.Place(Left, new Vector2(12, 0), new Vector2(54, 54));
            // Lets a press on the face reach the row's button instead of stopping at the picture.
            face.PointerTarget = false;
            var label = Widgets.Text(row.Entity, "Name", host ? playerName + "  <size=22><color=#F2B830FF>房主</color></size>" : playerName, 28);
            label.Rect.Place(Left, new Vector2(82, 0), new Vector2(250, 60));
            var status = Widgets.Text(row.Entity, "Status", ready ? "Ready" : "Waiting", 24, TextAlignment.MiddleRight,
                ready ? new Color(110, 220, 130) : Widgets.MutedColor);
            // The offset of 80 leaves room for the remove button, which takes up 12 + 52 = 64 from
            // the right edge. Host rows keep the same offset so the column stays aligned.
            status.Rect.Place(Right, new Vector2(-80, 0), new Vector2(140, 60));
            if (!host)
            {
                var remove = Widgets.Button(row.Entity, "Remove", "✕", fontSize: 24);
                remove.Rect.Place(Right, new Vector2(-12, 0), new Vector2(52, 52));
            }
        }
        // The rows are placed by hand, so the scrollable height is set to match: 10 × 77 = 770,
        // against about 688 visible in the card. Keep the row step here equal to the one in the
        // loop.
        list.Content!.Height = Players.Length * (rowHeight + 3);
    }

    private static void Settings(Entity root)
    {
        var card = Card(root, "Settings", "连接设置", new Vector2(640, 130), new Vector2(640, 800));
        // Running top edge for the form, captured and advanced by Field. Four fields of 102 take
        // it from 88 to 496, where the view row begins.
        var y = 88f;
        // Adds a label with its input below, moves y past both and returns the input. Call order
        // is therefore the order on screen.
        InputField Field(string label, string value, string hint, ContentType type = ContentType.Standard)
        {
            Widgets.Text(card.Entity, label, label, 26, TextAlignment.MiddleLeft, Widgets.MutedColor).Rect.TopRow(y, 32, 32, 32);
            var field = Widgets.InputField(card.Entity, label + " Field", hint, type);
            field.Rect.TopRow(y + 34, 58, 32, 32);
            // Fills in the starting value without raising the change notification, as this is
            // set-up and not user input.
            field.SetValueWithoutNotify(value);
            y += 102;
            return field;
        }

        var server = Field("服务器名称", "周末大逃杀 Weekend", "输入房间名称");
        Field("服务器地址", "", "例如 192.168.1.20");
        Field("端口", "7777", "7777", ContentType.IntegerNumber);
        Field("密码", "hunter2", "可不填", ContentType.Password);
        server.Focus();
        // Selects the five Chinese characters before the space, so the sample shows a focused
        // field with a visible selection.
        server.Select(0, 5);

        Widgets.Text(card.Entity, "View Label", "视角", 26, TextAlignment.MiddleLeft, Widgets.MutedColor).Rect.TopRow(y, 32, 32, 32);
        var view = Widgets.Dropdown(card.Entity, "View", ["第一人称和第三人称", "第一人称", "第三人称"]);
        // Three controls share this row of the 640 wide card through their left and right margins:
        // the drop-down covers 32 to 340, music 370 to 500 and sound 510 to 620.
        view.Rect.TopRow(y + 34, 58, 32, 300);
        var music = Widgets.Toggle(card.Entity, "Music", "音乐", isOn: true);
        music.Rect.TopRow(y + 34, 58, 370, 140);
        var sound = Widgets.Toggle(card.Entity, "Sound", "音效", isOn: false);
        sound.Rect.TopRow(y + 34, 58, 510, 20);
        y += 102;

        Widgets.Text(card.Entity, "Volume Label", "音量 70%", 26, TextAlignment.MiddleLeft, Widgets.MutedColor).Rect.TopRow(y, 32, 32, 32);
        var volume = Widgets.Slider(card.Entity, "Volume", 0, 1, 0.7f);
        // Ends at 598 + 38 + 40 = 676, which leaves 20 before the buttons; those are placed from
        // the bottom and start at 696, so another form row would run into them.
        volume.Rect.TopRow(y + 38, 40, 40, 40);

        var start = Widgets.Button(card.Entity, "Start", "开始游戏", primary: true, fontSize: 32);
        start.Rect.Place(BottomLeft, new Vector2(32, 28), new Vector2(250, 76));
        var back = Widgets.Button(card.Entity, "Back", "返回");
        back.Rect.Place(BottomLeft, new Vector2(300, 28), new Vector2(150, 76));
        var locked = Widgets.Button(card.Entity, "Locked", "已锁定");
        locked.Rect.Place(BottomRight, new Vector2(-32, 28), new Vector2(140, 76));
        locked.Interactable = false;
        // The caption is a separate child text, so it is muted by hand to match the disabled
        // button.
        locked.GetComponentInChildren<Text>()!.Color = Widgets.MutedColor;
    }

    /// <summary>
    /// Icon has to be a key of the SVG dictionary; the last entry has none and stands for an empty
    /// slot.
    /// </summary>
    private static readonly (string Icon, int Count, string Name)[] Items =
    [
        ("medkit", 2, "医疗箱"), ("ammo", 90, "5.56 子弹"), ("water", 3, "矿泉水"), ("pill", 5, "止痛药"),
        ("backpack", 1, "背包"), ("helmet", 1, "头盔"), ("grenade", 2, "手雷"), ("", 0, ""),
    ];

    private static void Inventory(Entity root, SpriteAtlas atlas, World world)
    {
        var card = Card(root, "Inventory", "背包 · 拖动物品换格子", new Vector2(1320, 130), new Vector2(560, 430));
        // One drag picture on a canvas above everything else is shared by the slots, so a dragged
        // item is not hidden behind cards or the notice.
        var dragCanvas = world.CreateEntity("Drag Canvas").AddComponent<Canvas>();
        dragCanvas.SortingOrder = 50;
        var dragIcon = Widgets.Image(dragCanvas.Entity, "Drag Image", new Color(255, 255, 255, 220), atlas.Get("medkit"));
        dragIcon.Rect.SizeDelta = new Vector2(96, 96);
        // The picture travels with the pointer, so it must not block it from the slot underneath.
        dragIcon.Entity.AddComponent<CanvasGroup>().BlocksPointer = false;
        // Hidden until a drag needs it.
        dragIcon.Entity.SetActive(false);

        for (var i = 0; i < Items.Length; i++)
        {
            var (icon, count, itemName) = Items[i];
            var slot = Widgets.Image(card.Entity, "Slot " + i, new Color(40, 48, 62, 235));
            // Four slots to a row, with steps of 128 across and 160 down. Slot 5 is column 1, row
            // 1 and lands at (156, -256).
            slot.Rect.Place(TopLeft, new Vector2(28 + (i % 4) * 128, -(96 + (i / 4) * 160)), new Vector2(120, 150));
            slot.Entity.AddComponent<Button>();
            var picture = Widgets.Image(slot.Entity, "Icon", Color.White, atlas.Get(icon == "" ? "medkit" : icon));
            picture.Rect.Place(Top, new Vector2(0, -10), new Vector2(84, 84));
            picture.PointerTarget = false;
            // The empty slot still gets a picture element, with the medkit as a filler sprite, and
            // disabling it keeps that filler out of sight.
            picture.Enabled = icon != "";
            // Only stacks show a number: ammo reads x90, while the single backpack shows none.
            var num = Widgets.Text(slot.Entity, "Num", count > 1 ? "x" + count : "", 22, TextAlignment.MiddleRight);
            num.Rect.Place(TopRight, new Vector2(-8, -70), new Vector2(80, 30));
            num.Shadow = new Color(0, 0, 0, 200);
            var label = Widgets.Text(slot.Entity, "Name", itemName, 24, TextAlignment.MiddleCenter, Widgets.MutedColor);
            label.Rect.Place(Bottom, new Vector2(0, 6), new Vector2(116, 40));
            // Each slot gets references to its own picture, number and name, plus the common drag
            // picture.
            var drag = slot.Entity.AddComponent<UiSampleSlot>();
            drag.Icon = picture;
            drag.Num = num;
            drag.Label = label;
            drag.DragImage = dragIcon;
        }
    }

    private static void Status(Entity root)
    {
        var card = Card(root, "Status", "状态 · 文字样式", new Vector2(1320, 580), new Vector2(560, 350));
        var map = Widgets.Element(card.Entity, "Minimap").Place(TopLeft, new Vector2(28, -90), new Vector2(150, 150)).Entity.AddComponent<RawImage>();
        map.Texture = UiSampleArt.Minimap();
        // A child of the map, so its position is relative to the map's centre and it moves along
        // with it.
        var marker = Widgets.Image(map.Entity, "Marker", Widgets.AccentColor, ProceduralSprites.Circle(32, 4, Color.White));
        marker.Rect.Place(Centre, new Vector2(12, -20), new Vector2(22, 22));

        Widgets.Text(card.Entity, "HP Label", "生命 75 / 100", 24).Rect.Place(TopLeft, new Vector2(200, -88), new Vector2(330, 34));
        var hp = Widgets.Slider(card.Entity, "HP", 0, 100, 75, new Color(220, 60, 60), handle: false);
        hp.Rect.Place(TopLeft, new Vector2(200, -122), new Vector2(330, 30));
        // Makes the slider a read-only bar; the white disabled colour below keeps its red from
        // being tinted.
        hp.Interactable = false;
        hp.Faces.Disabled = Color.White;
        Widgets.Text(card.Entity, "Load Label", "加载中 60%", 24).Rect.Place(TopLeft, new Vector2(200, -164), new Vector2(330, 34));
        var track = Widgets.Image(card.Entity, "Load Track", Widgets.FieldColor);
        track.Rect.Place(TopLeft, new Vector2(200, -200), new Vector2(330, 22));
        var load = Widgets.Image(track.Entity, "Load Fill", new Color(80, 160, 240));
        load.Sprite = null;
        load.Kind = ImageKind.Filled;
        load.FillAmount = 0.6f;
        // The 3 unit margin leaves the track showing as a border, so the fill area is 324 × 16, of
        // which 0.6 is drawn.
        load.Rect.Fill(3, 3, 3, 3);

        // The lines try a quoted hex colour, a colour given by name, and an i tag that the text
        // itself calls unknown.
        var lines = Widgets.Text(card.Entity, "Rich",
            "<b>Anna(3)</b> <color='#F0C200FF'>Kill</color> 机器人 07\n" +
            "<color=yellow>Anna : </color>大家好，准备跳伞！\n" +
            "<color=#9AA4B4FF>未知标签 <i>保留原样</i></color>", 22, TextAlignment.UpperLeft);
        lines.Rect.Place(TopLeft, new Vector2(28, -252), new Vector2(510, 96));
        lines.Shadow = new Color(0, 0, 0, 160);
    }
}
