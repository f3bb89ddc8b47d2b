/*
 * Builds parts of the main menu in code: text inputs, the view dropdown, the lobby panel and the
 * popup canvas. The builders share one pattern: create an entity, add the component that holds the
 * behaviour, then hand that component the labels, buttons and entities it works with. The
 * component has to exist before its buttons, since they bind straight to its methods. The class
 * keeps no state, so what a call leaves behind is the scene it built and the object it returns.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>The main menu's network panels, its form controls and the popup dialogs.</summary>
public static class MenuPanels
{
    /// <summary>
    /// The block is 100 high: a 36-high label at y and a 60-high input at y + 40. With y = 60 the
    /// box spans 100 to 160, which is what neighbours on the same line must match.
    /// </summary>
    public static InputField Field(Transform parent, string name, string hint, float x, float y, float width, Action<string> onEnd,
        ContentType type = ContentType.Standard)
    {
        UiKit.Label(parent, name + "Label", hint, x, y, width, 36, 22, TextAlignment.MiddleLeft, UiKit.Muted);
        var field = PlainField(parent, name, x, y + 40, width, type, 64);
        field.OnEndEdit.AddListener(onEnd);
        // The same callback serves edits and the end of editing, so onEnd sees half-typed text and
        // can receive the final text twice. It must cope with both.
        field.OnValueChanged.AddListener(onEnd);
        return field;
    }

    /// <summary>
    /// onChosen receives the option's index, so the order of the option strings is part of the
    /// contract with the caller.
    /// </summary>
    public static Dropdown ViewDropdown(Transform parent, float x, float y, Action<int> onChosen)
    {
        var rect = UiKit.Place(parent, "ViewSelect", x, y, 300, 56);
        var face = UiKit.Paint(rect, UiKit.ButtonFill, UiKit.Rounded);
        var dropdown = rect.Entity.AddComponent<Dropdown>();
        dropdown.TargetGraphic = face;
        dropdown.CaptionText = UiKit.Write(UiKit.Fill(rect.Transform, "Caption", 14), "", 26, TextAlignment.MiddleLeft);
        dropdown.AddOptions(["第一/第三人称", "第一人称", "第三人称"]);
        // Preselects index 1, the second option, without raising the change event, so building the
        // menu does not count as a choice by the player.
        dropdown.SetValueWithoutNotify(1);
        dropdown.OnValueChanged.AddListener(onChosen);
        return dropdown;
    }

    /// <summary>
    /// GameLobby is added before the buttons because Start, Ready and Leave bind to its methods.
    /// The remaining widgets are handed to it through its fields.
    /// </summary>
    public static PanelInstance Lobby(World w, Rect panel, MainMenuManager menu)
    {
        var t = panel.Transform;
        MainMenuScene.Heading(t, "游戏大厅");
        var lobby = panel.Entity.AddComponent<GameLobby>();
        var warning = UiKit.Label(t, "Warning", "直连模式：其他玩家输入你的地址即可加入", 0, 56, 640, 34, 22, TextAlignment.MiddleLeft, UiKit.Accent);
        lobby.warningDirectPlayServer = warning.Entity;
        warning.Entity.SetActive(false);
        var list = UiKit.Card(t, "Players", 0, 100, 640, 400);
        lobby.playerListContentTransform = UiKit.Place(list.Transform, "Content", 12, 12, 616, 376);
        // The builder runs on a row entity passed in by the template. Being static, it cannot
        // capture the lobby or the panel, so whatever differs per player must go through the
        // LobbyRow fields set here.
        lobby.RowTemplate = new Template("LobbyRow", static row =>
        {
            var rect = Row(row, 616, 64);
            var r = row.AddComponent<LobbyRow>();
            var t = rect.Transform;
            UiKit.Label(t, "Dot", "●", 14, 0, 30, 64, 22, TextAlignment.MiddleLeft, UiKit.Good);
            r.Name = UiKit.Label(t, "Name", "", 48, 0, 360, 64, 28, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
            r.Status = UiKit.Label(t, "Status", "Waiting", 400, 0, 130, 64, 24, TextAlignment.MiddleRight, UiKit.Muted);
            r.RemoveButton = UiKit.Button(t, "Remove", "✕", static () => { }, 552, 10, 50, 44, size: 24);
            // Drops the placeholder handler, which leaves the button without a click action until
            // one is added for the row's player.
            r.RemoveButton.OnClick.RemoveAllListeners();
        });
        UiKit.Label(t, "BotLabel", "电脑对手", 0, 520, 160, 60, 26, TextAlignment.MiddleLeft, UiKit.Muted);
        lobby.BotNumber = PlainField(t, "BotNumber", 160, 520, 140, ContentType.IntegerNumber, 4);
        var start = UiKit.Button(t, "Start", "开始游戏", lobby.StartMatch, 0, 600, 300, 74, primary: true);
        lobby.StartButton = start.Entity;
        // Ready occupies the same rectangle as Start (0, 600, 300 by 74). Both entities go to the
        // lobby so it can switch between them; with both active they would overlap.
        var ready = UiKit.Button(t, "Ready", "准备", lobby.GetReady, 0, 600, 300, 74, primary: true);
        lobby.ReadyButton = ready.Entity;
        var icon = UiKit.Label(t, "ReadyIcon", "✔ 已准备", 330, 520, 300, 60, 28, TextAlignment.MiddleLeft, UiKit.Good, bold: true);
        lobby.ReadyIcon = icon.Entity;
        icon.Entity.SetActive(false);
        UiKit.Button(t, "Leave", "离开大厅", lobby.DisconnectMatch, 320, 600, 260, 74);
        return panel.Entity.AddComponent<PanelInstance>();
    }

    /// <summary>
    /// Anchors and pivot all sit at the top left, so a row's position is the offset of its top-left
    /// corner within the list, whatever size the list has.
    /// </summary>
    private static Rect Row(Entity row, float width, float height)
    {
        var rect = row.AddComponent<Rect>();
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        UiKit.Paint(rect, UiKit.SheetLight, UiKit.Rounded);
        return rect;
    }

    /// <summary>
    /// Builds the box without a label or listeners; the caller adds those. The text sits in a child
    /// inset by 14, and TextComponent must point at it for the field to have somewhere to write.
    /// </summary>
    private static InputField PlainField(Transform parent, string name, float x, float y, float width, ContentType type, int limit)
    {
        var rect = UiKit.Place(parent, name, x, y, width, 60);
        var face = UiKit.Paint(rect, new Color(8, 12, 20, 230), UiKit.Rounded);
        var field = rect.Entity.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextComponent = UiKit.Write(UiKit.Fill(rect.Transform, "Text", 14), "", 28, TextAlignment.MiddleLeft, UiKit.Ink);
        return field;
    }

    /// <summary>
    /// Both dialogs live on one canvas and refer to the same Popup, which in turn holds each of
    /// them. They are wired while active and then switched off, so the menu starts with neither
    /// showing.
    /// </summary>
    public static void Popups(World w)
    {
        var e = w.CreateEntity("PopupCanvas");
        var canvas = e.AddComponent<Canvas>();
        // Higher than ReconnectCard.SortingOrder (35), which keeps the dialogs above the reconnect
        // card.
        canvas.SortingOrder = 40;
        var root = canvas.Rect.Transform;
        var popup = e.AddComponent<Popup>();

        var info = UiKit.Fill(root, "PopUpInfo");
        UiKit.Paint(info, new Color(0, 0, 0, 140));
        var infoCard = UiKit.Centre(info.Transform, "Card", 760, 340);
        UiKit.Paint(infoCard, UiKit.Sheet, UiKit.Rounded);
        var infoPopup = info.Entity.AddComponent<PopUpInfo>();
        infoPopup.popup = popup;
        infoPopup.ContentText = UiKit.Label(infoCard.Transform, "Content", "", 40, 40, 680, 160, 32, TextAlignment.MiddleCenter);
        // The two buttons are centred as a pair: 150 + 210 + 40 + 210 + 150 gives the card's width
        // of 760.
        UiKit.Button(infoCard.Transform, "Ok", "确定", infoPopup.Ok, 150, 230, 210, 70, primary: true);
        UiKit.Button(infoCard.Transform, "Close", "关闭", infoPopup.Close, 400, 230, 210, 70).Cancels = true;
        info.Entity.SetActive(false);
        popup.PopupObject = infoPopup;

        var pass = UiKit.Fill(root, "PopUpPassword");
        UiKit.Paint(pass, new Color(0, 0, 0, 140));
        var passCard = UiKit.Centre(pass.Transform, "Card", 760, 380);
        UiKit.Paint(passCard, UiKit.Sheet, UiKit.Rounded);
        var passPopup = pass.Entity.AddComponent<PopUpPassword>();
        passPopup.popup = popup;
        UiKit.Label(passCard.Transform, "Title", "私人房间", 40, 30, 680, 60, 40, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        // Despite its name, ServerNameText holds the password input. SetPassword runs on each
        // change as well as at the end of editing, so the popup has the current text when Ok is
        // pressed.
        passPopup.ServerNameText = Field(passCard.Transform, "Password", "请输入房间密码", 80, 100, 600, passPopup.SetPassword, ContentType.Password);
        UiKit.Button(passCard.Transform, "Ok", "进入", passPopup.Ok, 150, 270, 210, 70, primary: true);
        UiKit.Button(passCard.Transform, "Close", "取消", passPopup.Close, 400, 270, 210, 70).Cancels = true;
        pass.Entity.SetActive(false);
        popup.PopupPasswordObject = passPopup;
    }
}
