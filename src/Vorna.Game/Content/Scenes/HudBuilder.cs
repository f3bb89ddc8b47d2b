/*
 * Assembles the HUD under one canvas and hands every part that changes during play to
 * PlayerHUDCanvas. Build creates the canvas and its components, then the match texts, the
 * full-screen panels and last the tooltips, which must lie over the rest. Panels are listed in
 * hud.Pages and opened by name; the result and pause panels made here start inactive. The private
 * helpers each build one hidden piece and return the handle that Build stores.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>The local player's HUD canvas with its panels, built once under the persistent managers.</summary>
public static class HudBuilder
{
    /// <summary>
    /// The order of calls matters: the hud component must exist before the layout helpers fill it,
    /// and the tooltip layer is added to the root after every panel.
    /// </summary>
    public static PlayerHUDCanvas Build(World w, Transform parent)
    {
        var e = w.CreateEntity("HUD", parent);
        var canvas = e.AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        var hud = e.AddComponent<PlayerHUDCanvas>();
        // Keys of a match (Escape, N, Tab, E, M and the character's own) are read next to the HUD they toggle.
        e.AddComponent<PlayerInputController>();
        // The canvas's own transform is the common parent, so all positions below are in canvas
        // units.
        var root = canvas.Rect.Transform;
        MobileControls.Build(root);

        hud.BroadcastLine = UiKit.Write(UiKit.Centre(root, "Broadcast", 1400, 60, 0, -420), "", 34, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        hud.CountdownText = UiKit.Write(UiKit.Centre(root, "Countdown", 800, 120, 0, -250), "", 80, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        hud.AliveText = UiKit.Label(root, "Alive", "", 1560, 30, 330, 50, 30, TextAlignment.MiddleRight);
        (hud.spr1, hud.spr2, hud.spr3, hud.spr4) = (CountdownStep(root, 1, "集结"), CountdownStep(root, 2, "检查装备"), CountdownStep(root, 3, "登机"), CountdownStep(root, 4, "起飞"));

        HudMatchLayout.Build(hud, root);
        SpectatorStrip.Build(e, root);

        var busy = UiKit.Centre(root, "ProcessPopup", 360, 90, 0, 380);
        UiKit.Paint(busy, UiKit.Sheet, UiKit.Rounded);
        UiKit.Write(UiKit.Fill(busy.Transform, "Text", 10), "处理中…", 30, TextAlignment.MiddleCenter);
        // Hidden once its children are in place; the hud keeps the entity to switch the whole
        // popup on and off.
        busy.Entity.SetActive(false);
        hud.ProcessPopup = busy.Entity;

        var win = ResultPanel(root, "Win", "大吉大利，今晚吃鸡！", UiKit.Accent);
        var lose = ResultPanel(root, "Lose", "再接再厉！", UiKit.Danger);
        var menu = PauseMenu(root, hud);
        // The box grid comes back through the out parameter because the hud has to point it at
        // whichever storage box is open.
        var trade = HudInventory.Trade(root, out var box);
        hud.SecondItemLoader = box;
        // A panel missing from this list is not among the hud's pages, even though its entity
        // exists. Settings receives the hud's own back action, so closing it returns to the panel
        // that opened it, such as the pause menu.
        hud.Pages = [win, lose, menu, HudPanels.Scoreboard(root), HudPanels.FullMap(root), HudInventory.Inventory(root), trade, SettingsPanel.Build(root, hud.OpenPreviousPanel)];
        hud.Vip = MetaWindows.DailyGift(root);
        HudInventory.Tooltips(hud, root);
        return hud;
    }

    /// <summary>One badge of the take-off countdown's row, lit as the match reaches its step; hidden at first.</summary>
    private static Entity CountdownStep(Transform root, int step, string text)
    {
        // Steps sit 220 apart around the centre: step 1 at -330, 2 at -110, 3 at 110 and 4 at 330.
        // Badges are 200 wide, so 20 units stay free between them. A fifth step would need a new
        // start offset to keep the row centred.
        var badge = UiKit.Centre(root, "spr" + step, 200, 56, -330 + (step - 1) * 220, -160);
        UiKit.Paint(badge, new Color(20, 24, 30, 190), UiKit.Rounded);
        UiKit.Write(UiKit.Fill(badge.Transform, "Text", 6), step + " · " + text, 28, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        badge.Entity.SetActive(false);
        return badge.Entity;
    }

    /// <summary>
    /// Win and lose share this layout and differ only in name, title and title colour. Each has its
    /// own EndMatchHUD, whose empty labels are filled when the match result is known.
    /// </summary>
    private static PanelInstance ResultPanel(Transform root, string name, string title, Color color)
    {
        var panel = UiKit.Fill(root, name);
        UiKit.Paint(panel, new Color(0, 0, 0, 150));
        var card = UiKit.Centre(panel.Transform, "Card", 900, 560);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(card.Transform, "Title", title, 0, 40, 900, 90, 56, TextAlignment.MiddleCenter, color, bold: true);
        // Covers the whole card at offset 0, so the coordinates of its children are also those of
        // the card.
        var result = UiKit.Place(card.Transform, "Result", 0, 0, 900, 560).Entity.AddComponent<EndMatchHUD>();
        var t = result.Transform;
        result.PlayerName = UiKit.Label(t, "PlayerName", "", 0, 140, 900, 50, 34, TextAlignment.MiddleCenter);
        result.Rank2 = UiKit.Label(t, "Rank2", "", 0, 200, 900, 90, 72, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        UiKit.Label(t, "RankLabel", "名次", 120, 300, 200, 40, 26, TextAlignment.MiddleCenter, UiKit.Muted);
        result.Rank = UiKit.Label(t, "Rank", "", 120, 340, 200, 50, 36, TextAlignment.MiddleCenter);
        UiKit.Label(t, "KillLabel", "击败", 350, 300, 200, 40, 26, TextAlignment.MiddleCenter, UiKit.Muted);
        result.KillCount = UiKit.Label(t, "KillCount", "", 350, 340, 200, 50, 36, TextAlignment.MiddleCenter);
        UiKit.Label(t, "GoldLabel", "金币", 580, 300, 200, 40, 26, TextAlignment.MiddleCenter, UiKit.Muted);
        // Twice as wide as its heading but with the same centre, 480 + 200 = 580 + 100 = 680,
        // which leaves room for a longer text than a bare number.
        result.GetGoldText = UiKit.Label(t, "GetGoldText", "", 480, 340, 400, 50, 28, TextAlignment.MiddleCenter, UiKit.Accent);
        UiKit.Button(t, "Quit", "返回主菜单", result.QutGame, 150, 440, 280, 76, primary: true);
        UiKit.Button(t, "Spectate", "观战", () => result.EnableSpectre(true), 470, 440, 280, 76);
        var instance = panel.Entity.AddComponent<PanelInstance>();
        // Deactivated last, after the panel has all its children and components.
        panel.Entity.SetActive(false);
        return instance;
    }

    /// <summary>
    /// Takes the hud only for the settings button. The hud's pages are not yet assigned at this
    /// point, which is fine because the lambda looks the panel up when clicked.
    /// </summary>
    private static PanelInstance PauseMenu(Transform root, PlayerHUDCanvas hud)
    {
        var panel = UiKit.Fill(root, "InGameMenu");
        UiKit.Paint(panel, new Color(0, 0, 0, 140));
        var card = UiKit.Centre(panel.Transform, "Card", 560, 510);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(card.Transform, "Title", "游戏菜单", 0, 30, 560, 70, 44, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        var menu = panel.Entity.AddComponent<GameMenuCanvas>();
        // Buttons are 80 high and 110 apart: 140, 250 and 360. The last ends at 440, 70 above the
        // card's lower edge, matching the side margins; another button needs a card 110 higher.
        UiKit.Button(card.Transform, "Resume", "继续游戏", menu.Resume, 70, 140, 420, 80, primary: true);
        UiKit.Button(card.Transform, "Settings", "设置", () => hud.OpenPanelByName(SettingsPanel.Name), 70, 250, 420, 80);
        UiKit.Button(card.Transform, "Disconnect", "返回主菜单", menu.Disconnect, 70, 360, 420, 80);
        var instance = panel.Entity.AddComponent<PanelInstance>();
        panel.Entity.SetActive(false);
        return instance;
    }
}
