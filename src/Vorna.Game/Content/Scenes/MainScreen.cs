/*
 * Builds the meta-game main screen on its own canvas and connects its pieces to the components
 * that run it. RukMainUI takes the main actions, Ruk_Main the sliding tabs and name dialog,
 * Ruk_UIManager the pop-up windows, and Ruk_MainBG the backdrop pictures. Build creates these
 * first and passes them to the section builders, which bind clicks to their methods and store the
 * created elements in their fields. Some fields are filled only after the buttons that depend on
 * them exist, which works because the handlers run on click. Sibling order decides what covers
 * what, so the sequence in Build matters.
 */
using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Bridges;
using Vorna.Game.Content.Ui;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The meta-game main screen of the "mainmenu" scene, on a canvas above the match menu: the sunset
/// backdrop with its moving pieces, the profile (head, name, coins), start and quick start, sign-in,
/// lottery, heads, the music switch, the notice and gift tabs, a promotional picture, and its windows.
/// </summary>
public static class MainScreen
{
    /// <summary>
    /// The match menu's canvas sets no order of its own, so this value is what places the main
    /// screen over it.
    /// </summary>
    public const int SortingOrder = 10;

    /// <summary>
    /// Returns the main component once every section is wired and the screen and head shop are
    /// registered by name.
    /// </summary>
    public static RukMainUI Build(World w)
    {
        var canvasEntity = w.CreateEntity("MainCanvas");
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // The screen entity carries the same name under which it is registered at the end, and
        // both come from one constant.
        var screen = UiKit.Fill(canvas.Rect.Transform, Ruk_UIManager.MainName);
        var t = screen.Transform;
        var main = screen.Entity.AddComponent<RukMainUI>();
        main.Screen = screen.Entity;
        var layout = screen.Entity.AddComponent<Ruk_Main>();

        var life = Background(t);
        var panel = UiKit.Fill(t, "PlaneMain");
        // Both fields point to the same entity, so switching either one on or off affects the
        // whole main panel.
        main.planeMain = panel.Entity;
        main.PlaneXX = panel.Entity;
        // Created early because the sections below need its manager for their clicks; its place
        // among the siblings is corrected later.
        var windows = UiKit.Fill(t, "Windows");
        var manager = windows.Entity.AddComponent<Ruk_UIManager>();
        manager.pfSevenLogn = MetaWindows.SignIn();
        manager.pfLottery = MetaWindows.Lottery();
        manager.pfPop = MetaWindows.Pop();

        var profile = Profile(panel.Transform, layout);
        // The HUD may not exist, in which case the profile simply works without being linked to
        // it.
        if (Vorna.Hud is { } hud) hud.HeadUI = profile;
        Centre(panel.Transform, screen.Entity, main, w);
        Column(panel.Transform, main, manager);
        Tabs(panel.Transform, layout);
        Promo(panel.Transform);
        // The gift sits on the main panel, not in the background, so that it hides with the panel;
        // the backdrop component still receives it along with the other pictures.
        life.Gift = Gift(panel.Transform, manager);
        Compliance(t);
        main.planeCharacter = MetaWindows.SkinStrip(t, main.UpdateUI).Entity;

        var shop = MetaWindows.HeadShop(t, manager.ShowMain);
        layout.InputName = MetaWindows.NameDialog(t);
        MetaWindows.WelcomeGift(t);
        // Moves the windows behind everything created so far in sibling order, so they draw over
        // the panel, skin strip and dialogs. The loading cover is created after this move and
        // therefore lies over the windows too; swapping the two steps would change that.
        windows.Transform.SetSiblingIndex(int.MaxValue);

        var cover = UiKit.Fill(t, "Load");
        UiKit.Paint(cover, new Color(8, 12, 20));
        cover.Entity.AddComponent<Ruk_LoadUI>();
        main.load = cover.Entity;

        Ruk_UIManager.AddUI(Ruk_UIManager.MainName, screen.Entity);
        // The key must match the one the head shop button in Column passes to ShowUI. That button
        // is made before this registration, but looks the name up only when clicked.
        Ruk_UIManager.AddUI("HeadShop", shop);
        return main;
    }

    /// <summary>
    /// Fills the backdrop and hands each picture to Ruk_MainBG. Pictures are added back to front,
    /// with the fog first and the glows last.
    /// </summary>
    private static Ruk_MainBG Background(Transform t)
    {
        var bg = UiKit.Fill(t, "Background").Entity;
        bg.AddComponent<RawImage>().Texture = MetaArt.Backdrop;
        var life = bg.AddComponent<Ruk_MainBG>();
        var b = bg.Transform;
        life.Fog1 = Raw(b, "Fog1", MetaArt.Fog, 300, 40, 1400, 300, new Color(255, 235, 220, 110));
        life.Fog2 = Raw(b, "Fog2", MetaArt.Fog, -500, 180, 1600, 320, new Color(230, 225, 255, 80));
        // A slot gives the picture a fixed origin, so the picture's own position is an offset from
        // it. Here the plane begins at (420 - 900, -330 - 150) = (-480, -480) from the backdrop's
        // centre. Moving the slot shifts the whole path without touching the offsets.
        life.Air = Raw(Slot(b, "AirSlot", 420, -330), "Air", MetaArt.Plane, -900, -150, 380, 142);
        life.JumpPeople1 = Raw(Slot(b, "Jump1Slot", 160, -160), "JumpPeople1", MetaArt.Parachutist("#FF5A4A"), -50, 560, 120, 160);
        life.JumpPeople2 = Raw(Slot(b, "Jump2Slot", 420, -60), "JumpPeople2", MetaArt.Parachutist("#4AA3FF"), 0, 520, 96, 128);
        life.People = Raw(Slot(b, "RunnerSlot", -780, 330), "People", MetaArt.Runner, -300, 0, 120, 200);
        life.CarLight = Raw(b, "CarLight", MetaArt.Glow, -520, 380, 180, 120, new Color(255, 240, 190, 230));
        life.FloclerY = Raw(b, "FloclerY", MetaArt.Glow, 600, 250, 140, 140, new Color(255, 210, 60, 220));
        life.FloclerB = Raw(b, "FloclerB", MetaArt.Glow, -160, 300, 120, 120, new Color(80, 170, 255, 220));
        return life;
    }

    /// <summary>The bobbing gift box: a tap opens the lottery.</summary>
    private static RawImage Gift(Transform t, Ruk_UIManager manager)
    {
        var gift = Raw(t, "Gift", MetaArt.Gift, 520, 150, 120, 120);
        // Raw makes pictures ignore the pointer, so this has to be switched back on or the button
        // would get no taps.
        gift.PointerTarget = true;
        gift.Entity.AddComponent<Button>().OnClick.AddListener(manager.ShowLottery);
        return gift;
    }

    /// <summary>The store-compliance buttons and the age notice; which of them show depends on the store.</summary>
    private static void Compliance(Transform t)
    {
        var root = UiKit.Fill(t, "PlatformButtons");
        var r = root.Transform;
        var buttons = root.Entity.AddComponent<PlatformButtons>();
        // Both advert buttons take the same rectangle and do the same thing, but go into separate
        // lists so that PlatformButtons can show one or the other. The menu is looked up on click,
        // and a missing one is ignored.
        var advert = UiKit.Button(r, "ADButton", "看视频领金币", static () => MainMenuManager.menu?.GiftClick(), 1640, 590, 150, 84, primary: true, size: 22);
        buttons.ADButton = [advert.Entity];
        var advertHw = UiKit.Button(r, "ADButtonHw", "看视频领金币", static () => MainMenuManager.menu?.GiftClick(), 1640, 590, 150, 84, primary: true, size: 22);
        buttons.ADButton_hw = [advertHw.Entity];
        MetaWindows.Unbound(r, "PA", "隐私协议", 560, 980, 180, 64, size: 26);
        MetaWindows.Unbound(r, "CCTS", "适龄提示", 760, 980, 180, 64, size: 26);
        MetaWindows.Unbound(r, "More", "更多游戏", 960, 980, 180, 64, size: 26);
        var age = UiKit.Label(r, "AgeImage", "12+", 1500, 40, 110, 90, 44, TextAlignment.MiddleCenter, UiKit.Good, bold: true);
        UiKit.Paint(UiKit.Fill(age.Transform, "Frame"), new Color(90, 200, 120, 60), UiKit.Rounded);
        UiKit.Label(r, "CC", "CADPA", 1500, 134, 110, 30, 20, TextAlignment.MiddleCenter, UiKit.Muted);

        // A dimmed layer over the whole area with the notice card in its centre. It is built
        // active and hidden at the end; Close hides it again without destroying it, so it can be
        // reopened.
        var agePanel = UiKit.Fill(r, "AgePanel");
        UiKit.Paint(agePanel, new Color(0, 0, 0, 150));
        var card = UiKit.Centre(agePanel.Transform, "Panel", 1000, 600);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(card.Transform, "Title", "适龄提示", 0, 24, 1000, 70, 44, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        var scroll = UiKit.Place(card.Transform, "Scroll View", 60, 110, 880, 360);
        var viewport = UiKit.Fill(scroll.Transform, "Viewport");
        var content = UiKit.Fill(viewport.Transform, "Content");
        var text = UiKit.Label(content.Transform, "Text", "", 0, 0, 880, 360, 30, TextAlignment.UpperLeft, UiKit.Ink);
        text.Wrap = true;
        UiKit.Button(card.Transform, "Close", "我知道了", () => agePanel.Entity.SetActive(false), 380, 496, 240, 80, primary: true).Cancels = true;
        agePanel.Entity.SetActive(false);
    }

    /// <summary>
    /// An empty 10 by 10 anchor point, placed from the parent's centre, for a picture that moves
    /// relative to it.
    /// </summary>
    private static Transform Slot(Transform parent, string name, float x, float y)
    {
        var slot = UiKit.Centre(parent, name, 10, 10, x, y);
        return slot.Transform;
    }

    /// <summary>A picture centred at (<paramref name="x"/>, <paramref name="y"/>) from its parent's centre, y down.</summary>
    private static RawImage Raw(Transform parent, string name, Texture texture, float x, float y, float width, float height, Color? tint = null)
    {
        var raw = UiKit.Centre(parent, name, width, height, x, y).Entity.AddComponent<RawImage>();
        raw.Texture = texture;
        // White leaves the texture's own colours unchanged, so a missing tint means none. Pictures
        // made here also ignore the pointer and do not block the buttons near them; a caller that
        // wants taps must turn that on.
        raw.Color = tint ?? Color.White;
        raw.PointerTarget = false;
        return raw;
    }

    private static RukHeadUI Profile(Transform t, Ruk_Main layout)
    {
        var card = UiKit.Card(t, "Profile", 30, 24, 620, 150);
        var c = card.Transform;
        var head = card.Entity.AddComponent<RukHeadUI>();
        var ring = UiKit.Place(c, "Ring", 14, 11, 128, 128);
        UiKit.Paint(ring, UiKit.Accent, ProceduralSprites.Circle(128));
        // The head is 120 wide inside a ring of 128, which leaves a rim of 4 on each side.
        head.Head = UiKit.Centre(ring.Transform, "Head", 120, 120).Entity.AddComponent<RawImage>();
        head.Name = UiKit.Label(c, "Name", "", 160, 16, 300, 54, 36, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
        // With rich text off, markup characters in a player's name appear as typed. Truncating
        // without wrapping keeps a long name on one line, within 160 to 460, clear of the rename
        // button at 470.
        head.Name.RichText = false;
        head.Name.Truncate = true;
        head.Name.Wrap = false;
        UiKit.Button(c, "Rename", "改名", layout.ShowInputName, 470, 20, 130, 50, size: 26);
        var coin = UiKit.Place(c, "Coin", 160, 84, 44, 44).Entity.AddComponent<RawImage>();
        coin.Texture = MetaArt.Coin;
        head.Gold = UiKit.Label(c, "Gold", "", 214, 80, 240, 52, 36, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        return head;
    }

    /// <summary>
    /// The entry component goes on the screen entity, not on the panel, and receives the rectangles
    /// of the title block, start button and exit button. Quick start is not handed to it.
    /// </summary>
    private static void Centre(Transform t, Entity screen, RukMainUI main, World w)
    {
        var entry = screen.AddComponent<Ruk_MainAvter>();
        var centre = UiKit.Centre(t, "CenterUI", 1100, 240);
        UiKit.Label(centre.Transform, "Title", "VORNA", 0, 0, 1100, 160, 160, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        UiKit.Label(centre.Transform, "Subtitle", "荒岛求生 · 大逃杀", 0, 160, 1100, 70, 44, TextAlignment.MiddleCenter, UiKit.Ink);
        entry.CenterUI = centre;
        entry.StartBtn = UiKit.Button(t, "Start", "开始游戏", main.OpenMatchMenu, 720, 800, 480, 120, primary: true, size: 48).Rect;
        UiKit.Button(t, "QuickStart", "快速开始", main.StartGame, 1230, 820, 300, 84, size: 32);
        entry.ExitBtn = UiKit.Button(t, "Exit", "退出游戏", () => w.Application.Quit(), 1610, 970, 280, 80, size: 30).Rect;
    }

    private static void Column(Transform t, RukMainUI main, Ruk_UIManager manager)
    {
        var music = UiKit.Place(t, "Music", 1800, 40, 90, 90);
        var face = UiKit.Paint(music, Color.White, MetaArt.Sprite(MetaArt.MusicOn));
        var button = music.Entity.AddComponent<Button>();
        button.TargetGraphic = face;
        // The handler passes the button itself, so the lambda has to come after the button exists.
        button.OnClick.AddListener(() => main.OnMusicClick(button));
        main.music = button;
        // Index 0 is the off picture and 1 the on picture. The button's face starts with the on
        // picture.
        main.MusicSprite = [MetaArt.Sprite(MetaArt.MusicOff), MetaArt.Sprite(MetaArt.MusicOn)];

        var y = 190f;
        Item("SignIn", "每日签到", manager.ShowSevenLogn);
        Item("Lottery", "幸运抽奖", manager.ShowLottery);
        Item("Heads", "头像商店", () => Ruk_UIManager.ShowUI("HeadShop"));
        Item("Character", "角色", main.ShowCharacter);

        // Shares y with the method, so entries stack in call order at 190, 290, 390 and 490. The
        // last ends at 574, just above the advert buttons at 590; a fifth entry would start at 590
        // and overlap them.
        void Item(string name, string label, Action click)
        {
            UiKit.Button(t, name, label, click, 1640, y, 250, 84, size: 32);
            y += 100;
        }
    }

    private static void Tabs(Transform t, Ruk_Main layout)
    {
        var notice = UiKit.Place(t, "LoginUI", 0, 230, 1000, 500);
        // Replaces the placement above: with the right edge as pivot on the parent's left edge,
        // the 1000 wide sheet starts wholly outside, from -1000 to 0. AnchoredPosition counts
        // upwards, hence -230 for 230 down.
        notice.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        notice.Pivot = new Vector2(1, 1);
        notice.AnchoredPosition = new Vector2(0, -230);
        UiKit.Paint(notice, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(notice.Transform, "Heading", "公告", 40, 24, 900, 60, 42, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        var news = UiKit.Label(notice.Transform, "News", "· 新赛季开启：落日群岛加入补给箱与宝箱。\n· 每日签到七天可得限定角色皮肤。\n· 幸运抽奖每天免费一次，概率公开可查。\n· 对局结束按名次与击败数获得金币。", 40, 100, 920, 300, 30, TextAlignment.UpperLeft, UiKit.Ink);
        news.LineSpacing = 1.4f;
        UiKit.Button(notice.Transform, "Close", "收起", layout.HideLogin, 760, 400, 200, 70).Cancels = true;
        layout.LoginUI = notice;
        layout.LoginBtn = Tab(t, "LoginBtn", "公\n告", 250, layout.ShowLogin);

        var limit = UiKit.Place(t, "LimitUI", 0, 640, 120, 300);
        // The mirror image of the notice: the strip's left edge lies on the parent's right edge,
        // so it starts outside on the right and comes into view as its x turns negative.
        limit.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        limit.Pivot = new Vector2(0, 1);
        limit.AnchoredPosition = new Vector2(0, -640);
        UiKit.Paint(limit, new Color(120, 40, 30, 235), UiKit.Rounded);
        var timer = limit.Entity.AddComponent<Ruk_LimitTime>();
        UiKit.Label(limit.Transform, "Title", "限时\n礼包", 0, 14, 120, 90, 30, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        timer.m_ClockText = UiKit.Label(limit.Transform, "Clock", "", 0, 116, 120, 40, 22, TextAlignment.MiddleCenter, UiKit.Ink);
        timer.GiftBtn = MetaWindows.Unbound(limit.Transform, "Open", "查看", 10, 176, 100, 60, size: 26);
        // The countdown starts from 23:59:59, one second short of a full day.
        timer.HourTimer = 23;
        timer.MinuteTimer = 59;
        timer.SecondTimer = 59;
        timer.GiftListStr = "限时礼包内容：\n· 金币 × 300\n· 头像「落日船长」\n· 经验加成卡 × 1";
        // Attached to the main panel instead of the strip, so it covers the whole area and does
        // not slide along with it. The open and close buttons get no click action here; the timer
        // component receives them together with this list.
        var list = UiKit.Fill(t, "GiftList");
        UiKit.Paint(list, new Color(0, 0, 0, 140));
        var card = UiKit.Centre(list.Transform, "Card", 700, 420);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        timer.GiftListText = UiKit.Label(card.Transform, "Text", "", 50, 40, 600, 260, 32, TextAlignment.UpperLeft);
        timer.XBtn = MetaWindows.Unbound(card.Transform, "Close", "关闭", 230, 320, 240, 76);
        timer.XBtn.Cancels = true;
        timer.ShowGiftUI = list.Entity;
        layout.LimitUI = limit;
        layout.LimitBtn = Tab(t, "LimitBtn", "礼\n包", 450, () =>
        {
            // The strip's position tells whether it is out, so no separate flag is needed. At x =
            // 0 it is hidden and a tap shows it; at x = -120, its full width, a tap hides it. The
            // margin of 1 keeps tiny offsets counting as hidden.
            if (limit.AnchoredPosition.X < -1) layout.HideLimit();
            else layout.ShowLimit();
        });
        // The strip comes in by itself after a delay, not during the build; LimitUI and LimitBtn
        // are already assigned by then.
        layout.Invoke(layout.ShowLimit, 1.5f);
    }

    /// <summary>
    /// A narrow upright button on the left edge; callers break the label between characters to make
    /// it read downwards. Each is 160 high, so the tabs at 250 and 450 are 40 apart.
    /// </summary>
    private static Rect Tab(Transform t, string name, string label, float y, Action click)
    {
        var tab = UiKit.Button(t, name, label, click, 0, y, 64, 160, size: 30).Rect;
        return tab;
    }

    private static void Promo(Transform t)
    {
        var card = UiKit.Card(t, "Promo", 30, 760, 452, 290);
        UiKit.Label(card.Transform, "Heading", "精彩活动（点击切换）", 16, 8, 420, 36, 24, TextAlignment.MiddleLeft, UiKit.Muted);
        var picture = UiKit.Place(card.Transform, "Picture", 16, 46, 420, 236);
        // The built-in picture is there from the start. Ruk_UrlRIma gets no references from here;
        // it is added last, to the entity that already holds the picture and the button.
        picture.Entity.AddComponent<RawImage>().Texture = MetaArt.BuiltInPromo;
        picture.Entity.AddComponent<Button>();
        picture.Entity.AddComponent<Ruk_UrlRIma>();
    }
}
