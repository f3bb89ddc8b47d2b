/*
 * Assembles the main menu scene by code: the coast behind, then one canvas whose pages share the
 * same rectangle, so that one shows at a time. Build creates the menu manager and status component
 * first, because the page builders bind button clicks to the manager and store labels in the
 * status. Each private builder places a panel, fills it and returns its PanelInstance, and Build
 * collects these with the pages from other classes into the manager's list. Navigation afterwards
 * goes through the manager, by panel name or back to the previous panel.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Ui;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The "mainmenu" scene: a stretch of island coast as backdrop, the menu column on the left with the panels "Home",
/// "Levels", "Connect", "FindGame", "Connecting", "Lobby" and the character panels, and the popup dialogs above everything.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Shared by the pages that Panel places. The rectangle ends at y = 300 + 700 = 1000, which
    /// leaves 20 units above the player line at 1020; growing the height or moving the panel down
    /// closes that gap.
    /// </summary>
    private const float PanelX = 90;
    private const float PanelY = 300;
    private const float PanelWidth = 640;
    private const float PanelHeight = 700;

    /// <summary>The menu's panels, in the order of its pages.</summary>
    public static readonly IReadOnlyList<string> PanelNames = ["Home", "Levels", "Connect", "FindGame", "Connecting", "Lobby", "Characters", "CreateCharacter", "EnterWorld", SettingsPanel.Name];

    /// <summary>
    /// Order matters here: the coast comes before the character panel that looks up its figure, and
    /// the manager comes before the buttons that call it. The main screen is built after the pages.
    /// </summary>
    public static void Build(World w)
    {
        var coast = MenuCoast.Build(w);

        var canvasEntity = w.CreateEntity("MenuCanvas");
        var canvas = canvasEntity.AddComponent<Canvas>();
        var root = canvas.Rect.Transform;
        var shade = UiKit.Place(root, "Shade", 0, 0, 820, 1080);
        // The alpha falls with the square of x, so the left side under the text stays dark and the
        // right edge fades out: 235 at x = 0, 176 at x = 128 and 1 at x = 255. It stays within a
        // byte across the width, and the small picture is stretched over the 820 by 1080 area.
        UiKit.Paint(shade, Color.White, new Sprite(ProceduralSprites.Paint(256, 4, static (x, _) => new Color(8, 12, 20, (byte)(235 - 235 * (x / 256f) * (x / 256f))), "menu shade")));
        UiKit.Label(root, "Title", "VORNA", 84, 70, 700, 130, 120, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        UiKit.Label(root, "Subtitle", "荒岛求生 · 大逃杀", 90, 196, 700, 50, 36, TextAlignment.MiddleLeft, UiKit.Muted);

        var menu = canvasEntity.AddComponent<MainMenuManager>();
        var status = canvasEntity.AddComponent<MenuStatus>();
        status.PlayerLine = UiKit.Label(root, "PlayerLine", "", 90, 1020, 900, 40, 24, TextAlignment.MiddleLeft, UiKit.Muted);

        var home = Home(w, root, menu, status);
        var levels = Levels(w, root, menu);
        var connect = Connect(w, root, menu);
        var find = ServerBrowserPanel.Build(Panel(root, "FindGame"), menu);
        var connecting = Connecting(w, root, menu);
        var lobby = MenuPanels.Lobby(w, Panel(root, "Lobby"), menu);
        // The figure is a child of the coast's root, so it is found there by name; the shared
        // FigureName constant keeps this lookup and the coast's own naming in step.
        var characters = CharacterPanels.Characters(Panel(root, "Characters"), menu, coast.Transform.Find(MenuCoast.FigureName));
        var create = CharacterPanels.CreateCharacter(Panel(root, "CreateCharacter"), menu);
        var enter = CharacterPanels.EnterWorld(Panel(root, "EnterWorld"), menu);
        var settings = SettingsPanel.Build(root, menu.OpenPreviousPanel);
        // Keep this in the same order as PanelNames; a new page needs an entry in both.
        menu.Pages = [home, levels, connect, find, connecting, lobby, characters, create, enter, settings];
        // Exactly one page starts active, and currentPanel is set to that same page so that the
        // manager's idea of the open panel agrees with what is visible.
        foreach (var page in menu.Pages) page!.Entity.SetActive(page == home);
        menu.currentPanel = home;

        ReconnectCard.Build(w);
        MenuPanels.Popups(w);
        // A dedicated server has no player to greet: its lobby scene goes without the main screen.
        if (Vorna.dedicatedManager is null) MainScreen.Build(w);
        w.CreateEntity("Vorna").AddComponent<VornaManager>();
    }

    /// <summary>
    /// Gives only the named, placed rectangle. The caller fills it and adds the PanelInstance, as
    /// Home and Levels do. The name matters, since buttons open pages by name.
    /// </summary>
    internal static Rect Panel(Transform root, string name)
    {
        var rect = UiKit.Place(root, name, PanelX, PanelY, PanelWidth, PanelHeight);
        return rect;
    }

    internal static Text Heading(Transform panel, string text) =>
        UiKit.Label(panel, "Heading", text, 0, 0, PanelWidth, 60, 40, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);

    private static PanelInstance Home(World w, Transform root, MainMenuManager menu, MenuStatus status)
    {
        var panel = Panel(root, "Home");
        var t = panel.Transform;
        // Running top edge of the next row, advanced by AddButton; the level line below the
        // buttons also reads it, so that line must come after the last button.
        var y = 0f;
        AddButton("SinglePlayer", "单人游戏", menu.StartSinglePlayer, primary: true);
        AddButton("Characters", "选择角色", () => menu.OpenPanelByName("Characters"));
        AddButton("HostLan", "创建局域网游戏", menu.HostGame);
        AddButton("HostOnline", "创建在线游戏", menu.HostGameOnline);
        AddButton("FindGame", "寻找在线游戏", menu.FindInternetGame);
        AddButton("Connect", "输入地址加入", () => menu.OpenPanelByName("Connect"));
        AddButton("Levels", "选择地图", () => menu.OpenPanelByName("Levels"));
        AddButton("Settings", "设置", () => menu.OpenPanelByName(SettingsPanel.Name));
        // The main screen is looked up when the button is clicked, because it is built after this
        // panel and is absent on a dedicated server; the click then does nothing.
        AddButton("MainScreen", "返回主界面", static () => Vorna.mainUI?.OnBackToMain()).Cancels = true;
        status.LevelLine = UiKit.Label(t, "Level", "", 0, y + 10, PanelWidth, 40, 26, TextAlignment.MiddleLeft, UiKit.Accent);
        return panel.Entity.AddComponent<PanelInstance>();

        // Rows stack in call order: each is 62 high with a gap of 10, so they start at 0, 72, 144
        // and so on. After nine, y is 648 and the level line covers 658 to 698, just inside the
        // panel's 700. A tenth button would push it out.
        Button AddButton(string name, string label, Action click, bool primary = false)
        {
            // Nine buttons and the level line fit above the player line.
            var button = UiKit.Button(t, name, label, click, 0, y, 520, 62, primary);
            y += 72;
            return button;
        }
    }

    private static PanelInstance Levels(World w, Transform root, MainMenuManager menu)
    {
        var panel = Panel(root, "Levels");
        Heading(panel.Transform, "选择地图");
        var content = UiKit.Place(panel.Transform, "Content", 0, 80, PanelWidth, 520);
        var loader = panel.Entity.AddComponent<GUILevelPresetsLoader>();
        loader.Canvas = content;
        // The loader gets a recipe for a row instead of finished rows. The lambda is static, so it
        // captures nothing from this menu: each row wires its own button to its own selector, and
        // the empty labels and icon are handed to that selector to fill.
        loader.Template = new Template("LevelRow", static row =>
        {
            var rect = row.AddComponent<Rect>();
            // Anchors and pivot all sit at the top left, so a row's position is measured from the
            // content's top left corner and its size stays fixed at 620 by 150.
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(620, 150);
            var face = UiKit.Paint(rect, UiKit.SheetLight, UiKit.Rounded);
            var selector = row.AddComponent<GUILevelPresetSelector>();
            var button = row.AddComponent<Button>();
            button.TargetGraphic = face;
            button.OnClick.AddListener(selector.Select);
            var icon = UiKit.Place(row.Transform, "Icon", 14, 14, 122, 122);
            selector.Icon = icon.Entity.AddComponent<RawImage>();
            selector.Name = UiKit.Label(row.Transform, "Name", "", 156, 16, 450, 46, 32, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
            selector.Detail = UiKit.Label(row.Transform, "Detail", "", 156, 64, 450, 76, 22, TextAlignment.UpperLeft, UiKit.Muted);
            selector.Detail.Wrap = true;
        });
        UiKit.Button(panel.Transform, "Back", "返回", menu.OpenPreviousPanel, 0, 620, 240, 64).Cancels = true;
        return panel.Entity.AddComponent<PanelInstance>();
    }

    private static PanelInstance Connect(World w, Transform root, MainMenuManager menu)
    {
        var panel = Panel(root, "Connect");
        var t = panel.Transform;
        Heading(t, "连接设置");
        var form = panel.Entity.AddComponent<ConnectionInfo>();
        // Each input is tied to the form twice: the form keeps the field itself, and the field
        // gets the form's setter as its callback. A new field needs both. Server address and port
        // share a row: 400 + 20 + 180 = 600, the width of the fields below.
        form.ServerIPText = MenuPanels.Field(t, "ServerIP", "服务器地址", 0, 80, 400, form.SetServerIP);
        form.PortText = MenuPanels.Field(t, "Port", "端口", 420, 80, 180, form.SetPort, ContentType.IntegerNumber);
        form.ServerNameText = MenuPanels.Field(t, "ServerName", "房间名称（创建在线游戏时使用）", 0, 190, 600, form.SetServerName);
        form.PaasswordText = MenuPanels.Field(t, "Password", "房间密码（可留空）", 0, 300, 600, form.SetPassword, ContentType.Password);
        UiKit.Label(t, "ViewLabel", "视角", 0, 400, 200, 50, 26, TextAlignment.MiddleLeft, UiKit.Muted);
        form.ViewSelect = MenuPanels.ViewDropdown(t, 120, 400, form.OnViewSelected);
        form.MapSelect = UiKit.Label(t, "Map", "", 0, 470, 600, 40, 24, TextAlignment.MiddleLeft, UiKit.Accent);
        UiKit.Button(t, "Join", "加入游戏", () =>
        {
            // Joining remembers this form as the panel to return to; the connecting panel only covers the wait.
            menu.ConnectIP();
            menu.OpenPanelByName("Connecting");
        }, 0, 540, 300, 74, primary: true);
        UiKit.Button(t, "Back", "返回", menu.OpenPreviousPanel, 320, 540, 200, 74).Cancels = true;
        return panel.Entity.AddComponent<PanelInstance>();
    }

    private static PanelInstance Connecting(World w, Transform root, MainMenuManager menu)
    {
        var panel = Panel(root, "Connecting");
        var t = panel.Transform;
        var card = UiKit.Card(t, "Card", 0, 120, 600, 260);
        // The event component receives the text and the spinner's entity, so it can change the
        // message and switch the spinner as a whole.
        var ev = panel.Entity.AddComponent<ConnectingEvent>();
        ev.TextInfo = UiKit.Label(card.Transform, "Info", "", 30, 30, 540, 60, 32, TextAlignment.MiddleCenter);
        var spinner = UiKit.Place(card.Transform, "Preloading", 270, 100, 60, 60);
        UiKit.Paint(spinner, UiKit.Accent, ProceduralSprites.Ring(64, 8));
        ev.Preloading = spinner.Entity;
        UiKit.Button(card.Transform, "Cancel", "取消", () =>
        {
            // The attempt is called off before Home opens; opening Home alone would only change
            // the page and leave the manager uninformed.
            menu.ConnectingDeny();
            menu.OpenPanelByName("Home");
        }, 200, 180, 200, 60).Cancels = true;
        return panel.Entity.AddComponent<PanelInstance>();
    }
}
