/*
 * Builds three panels of the main menu inside rectangles the caller supplies, and returns each
 * one's PanelInstance. Buttons call back into MainMenuManager to open another panel by name, go
 * back or start a match. Characters stores its CharacterCreatorCanvas in the menu, and the create
 * panel reaches it from there when its button is clicked. Two small private components rewrite a
 * text line on every enable, so a reopened panel shows the current choice.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Characters;
using Vorna.Game.Content.Ui;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The main menu's character panels: "Characters" (the badges of the saved characters, the chosen one
/// standing on the coast), "CreateCharacter" (a name for a new character in the skin in use) and
/// "EnterWorld" (the chosen character and the ways into a match).
/// </summary>
public static class CharacterPanels
{
    /// <summary>
    /// Common width of the panels' headings, list and fields. The badge layout depends on it too: a
    /// badge is 620 wide and its last button ends at 600, so a narrower value needs the buttons
    /// moved.
    /// </summary>
    private const float Width = 640;

    /// <summary>
    /// Builds the list and wires one creator component to the badge template, the preview spot and
    /// the menu. The preview spot may be null and is passed on as it is.
    /// </summary>
    public static PanelInstance Characters(Rect panel, MainMenuManager menu, Transform? previewSpot)
    {
        var t = panel.Transform;
        MainMenuScene.Heading(t, "选择角色");
        UiKit.Label(t, "Hint", "点「进入」用这个角色游戏；进度按角色和地图分别保存", 0, 60, Width, 36, 22, TextAlignment.MiddleLeft, UiKit.Muted);
        var list = UiKit.Card(t, "List", 0, 110, Width, 420);
        var creator = panel.Entity.AddComponent<CharacterCreatorCanvas>();
        // The content sits 10 units inside the 420 high card on each side, which leaves 620 by 400
        // for the badges.
        creator.Canvas = UiKit.Place(list.Transform, "Content", 10, 10, Width - 20, 400);
        creator.CharacterBadgeTemplate = Badge();
        creator.previewSpot = previewSpot;
        panel.Entity.AddComponent<CharactersBadgesRefresher>().characterCreator = creator;
        // CreateCharacter's button reads this field when clicked. Without the assignment that
        // click would do nothing.
        menu.characterCreator = creator;
        UiKit.Button(t, "New", "新建角色", () => menu.OpenPanelByName("CreateCharacter"), 0, 560, 300, 74, primary: true);
        UiKit.Button(t, "Back", "返回", menu.OpenPreviousPanel, 320, 560, 200, 74).Cancels = true;
        return panel.Entity.AddComponent<PanelInstance>();
    }

    /// <summary>
    /// Describes one row of the list as a template, so the builder runs for each badge made from it
    /// and not here. The lambda is static and captures nothing; what differs between characters is
    /// filled in through the CharacterBadge fields.
    /// </summary>
    private static Template Badge() => new("CharacterBadge", static row =>
    {
        var rect = row.AddComponent<Rect>();
        // Anchor and pivot are all at the top left, so a row's position is measured from the top
        // left corner of the content.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        // Ten units less than the step between badges, which leaves a gap between rows. The chosen
        // strip below uses the same height.
        rect.SizeDelta = new Vector2(Width - 20, CharacterCreatorCanvas.BadgeStep - 10);
        UiKit.Paint(rect, UiKit.SheetLight, UiKit.Rounded);
        var badge = row.AddComponent<CharacterBadge>();
        var t = row.Transform;
        var chosen = UiKit.Place(t, "Chosen", 0, 0, 8, CharacterCreatorCanvas.BadgeStep - 10);
        UiKit.Paint(chosen, UiKit.Accent);
        // Kept as an entity, so the badge can show or hide the whole strip.
        badge.Chosen = chosen.Entity;
        badge.GUIImage = UiKit.Place(t, "Look", 16, 5, 54, 80).Entity.AddComponent<RawImage>();
        badge.GUIName = UiKit.Label(t, "Name", "", 84, 6, 280, 44, 30, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
        badge.GUIType = UiKit.Label(t, "Type", "", 84, 50, 280, 32, 22, TextAlignment.MiddleLeft, UiKit.Muted);
        UiKit.Button(t, "Play", "进入", badge.PlayThisCharacter, 370, 15, 120, 60, primary: true, size: 26);
        UiKit.Button(t, "Delete", "删除", badge.Delete, 500, 15, 100, 60, size: 26);
    });

    public static PanelInstance CreateCharacter(Rect panel, MainMenuManager menu)
    {
        var t = panel.Transform;
        MainMenuScene.Heading(t, "新建角色");
        // The change callback is empty because the name is read from the field only when the
        // create button is pressed.
        var field = MenuPanels.Field(t, "CharacterName", $"角色名字（最多{PlayerName.MaxLength}个字）", 0, 80, Width, static _ => { });
        var skin = UiKit.Label(t, "Skin", "", 0, 200, Width, 40, 26, TextAlignment.MiddleLeft, UiKit.Accent);
        UiKit.Label(t, "SkinHint", "皮肤可在主界面的「角色」中购买和更换", 0, 244, Width, 36, 22, TextAlignment.MiddleLeft, UiKit.Muted);
        panel.Entity.AddComponent<SkinInUse>().Line = skin;
        // The creator is looked up on the click, not now, so this panel may be built before the
        // Characters panel. If there is none, the click has no effect.
        UiKit.Button(t, "Create", "创建", () => menu.characterCreator?.CreateCharacter(field), 0, 320, 300, 74, primary: true);
        UiKit.Button(t, "Back", "返回", menu.OpenPreviousPanel, 320, 320, 200, 74).Cancels = true;
        return panel.Entity.AddComponent<PanelInstance>();
    }

    public static PanelInstance EnterWorld(Rect panel, MainMenuManager menu)
    {
        var t = panel.Transform;
        MainMenuScene.Heading(t, "进入世界");
        var line = UiKit.Label(t, "Chosen", "", 0, 70, Width, 44, 28, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        // The label starts empty and is written by the component each time the panel is enabled.
        panel.Entity.AddComponent<ChosenCharacterLine>().Line = line;
        UiKit.Button(t, "SinglePlayer", "单人游戏", menu.StartSinglePlayer, 0, 140, 520, 74, primary: true);
        UiKit.Button(t, "HostLan", "创建局域网游戏", menu.HostGame, 0, 228, 520, 74);
        UiKit.Button(t, "Connect", "输入地址加入", () => menu.OpenPanelByName("Connect"), 0, 316, 520, 74);
        UiKit.Button(t, "Back", "返回", menu.OpenPreviousPanel, 0, 420, 240, 64).Cancels = true;
        return panel.Entity.AddComponent<PanelInstance>();
    }

    /// <summary>Each time the create panel opens, the new character takes the skin in use, and the panel names it.</summary>
    private sealed class SkinInUse : Component
    {
        /// <summary>
        /// Set only after AddComponent has returned, so an enable that runs during the add finds it
        /// null. OnEnable therefore checks it first.
        /// </summary>
        public Text? Line;

        protected override void OnEnable()
        {
            var index = Ruk_DataSave.GetNowUse(PropsType.NowUseSkin);
            // The index selects the skin for the character about to be created; the label below
            // looks up the same index, so the name shown and the skin applied agree.
            Vorna.characterManager?.SelectCreateCharacter(index);
            if (Line.Exists()) Line.Value = "皮肤：" + (Vorna.characterManager?.GetPreset(index)?.Name ?? "");
        }
    }

    /// <summary>Names the character a match will be entered with.</summary>
    private sealed class ChosenCharacterLine : Component
    {
        public Text? Line;

        protected override void OnEnable()
        {
            // Leaves the old text alone when there is no line to write to or no character manager
            // yet.
            if (!Line.Exists() || Vorna.characterManager is not { } characters) return;
            var name = GameManager.ShownName(characters.SelectedCharacter.PlayerName);
            // A missing preset gives an empty skin name, so the line then ends after the dot.
            Line.Value = "角色：" + name + " · " + (characters.GetPreset(characters.CharacterIndex)?.Name ?? "");
        }
    }
}
