/*
 * Builds the windows for coins, gifts, skins, heads and the player's name. Windows spawned on
 * demand are returned as templates whose builder fills an entity it is given, while the dialogs of
 * a fixed screen are built at once under a parent and returned to the caller. Both kinds follow
 * the same path: a dimmed layer, a centred sheet, then a behaviour component that receives the
 * widgets. Buttons made by Unbound get their click from that component, and the others are wired
 * here. The two shops share PriceFaces, which lays out the price and button of a tile from a set
 * of measurements.
 */
using System.Globalization;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Ui;
using Vorna.Game.Meta;

namespace Vorna.Game.Content.Scenes;

/// <summary>The meta-game's windows: the message pop-up, the sign-in and lottery windows (as templates), the head cards, and the dialogs of the main screen and the HUD.</summary>
public static class MetaWindows
{
    /// <summary>Coins and weights of the lottery's prizes, in prize order: the weights are the published odds.</summary>
    public static readonly int[] PrizeCoins = [10, 30, 50, 100, 300, 1000];
    /// <summary>
    /// Runs parallel to PrizeCoins, so entry i of both describes one prize and the arrays must keep
    /// equal length. The weights add up to 100 (40 + 30 + 15 + 10 + 4 + 1), so each reads directly
    /// as a percentage: 1000 coins has weight 1, or 1%. Changing one weight shifts the odds of the
    /// others unless the total is kept.
    /// </summary>
    public static readonly int[] PrizeWeights = [40, 30, 15, 10, 4, 1];

    /// <summary>A button whose component binds its click itself.</summary>
    public static Button Unbound(Transform parent, string name, string label, float x, float y, float width, float height, bool primary = false, float size = 30)
    {
        // UiKit.Button takes a click handler, so an empty one is passed and then removed. The
        // component that owns the button can add its own listener to an empty list.
        var button = UiKit.Button(parent, name, label, static () => { }, x, y, width, height, primary, size);
        button.OnClick.RemoveAllListeners();
        return button;
    }

    /// <summary>The root of a window template: a dimmed layer over the whole screen.</summary>
    private static void DimRoot(Entity e)
    {
        // A template's builder is handed the root entity itself, so the Rect is added to that
        // entity and stretched. Dim does the same job for windows that need a new child under a
        // parent.
        var dim = e.AddComponent<Rect>();
        dim.Stretch();
        UiKit.Paint(dim, new Color(0, 0, 0, 150));
    }

    /// <summary>
    /// Returns the layer, not the card, because the layer is the window's root: switching its
    /// entity on or off takes the whole window with it.
    /// </summary>
    private static Rect Dim(Transform parent, string name)
    {
        var dim = UiKit.Fill(parent, name);
        UiKit.Paint(dim, new Color(0, 0, 0, 150));
        return dim;
    }

    /// <summary>
    /// The title spans the full width from y = 24 to 94, so callers start their own content at 96
    /// or lower.
    /// </summary>
    private static Rect Sheet(Transform dim, float width, float height, string title)
    {
        var card = UiKit.Centre(dim, "Card", width, height);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(card.Transform, "Title", title, 0, 24, width, 70, 48, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        return card;
    }

    private static RawImage Picture(Transform parent, string name, Texture texture, float x, float y, float width, float height)
    {
        var raw = UiKit.Place(parent, name, x, y, width, height).Entity.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    /// <summary>The message pop-up: one line and an OK button.</summary>
    public static Template Pop() => new("Pop", static e =>
    {
        // Builds its own layer and not DimRoot's, with a lighter dim of 110 against 150, and a
        // card without a title.
        var dim = e.AddComponent<Rect>();
        dim.Stretch();
        UiKit.Paint(dim, new Color(0, 0, 0, 110));
        var card = UiKit.Centre(e.Transform, "Card", 760, 300);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        var ui = e.AddComponent<Ruk_PopUI>();
        ui.text = UiKit.Label(card.Transform, "Text", "", 40, 40, 680, 130, 36, TextAlignment.MiddleCenter);
        // Left without a click action here; Ruk_PopUI receives the button through okBtn and has to
        // supply it.
        ui.okBtn = Unbound(card.Transform, "Ok", "确定", 250, 190, 260, 80, primary: true);
        ui.okBtn.Cancels = true;
    });

    /// <summary>The seven-day sign-in window.</summary>
    public static Template SignIn() => new("SevenLogn", static e =>
    {
        DimRoot(e);
        var card = Sheet(e.Transform, 1380, 700, "七日签到");
        var t = card.Transform;
        UiKit.Label(t, "Hint", "每周一重新开始，连续签满七天可获得限定角色皮肤", 0, 96, 1380, 40, 26, TextAlignment.MiddleCenter, UiKit.Muted);
        var window = e.AddComponent<Ruk_LoginDayUI>();
        // Indexed from zero, so marks[0] belongs to day 1. The component receives the array after
        // the loop has filled all seven entries.
        var marks = new Entity?[7];
        for (var day = 0; day < 7; day++)
        {
            // A slot is 170 wide with a gap of 20. Day 1 starts at 40 and day 7 at 40 + 6 * 190 =
            // 1180, ending at 1350 inside the 1380-wide sheet.
            var x = 40 + day * 190;
            var slot = UiKit.Card(t, "Day" + (day + 1), x, 160, 170, 330, day == 6 ? new Color(70, 48, 20, 235) : UiKit.SheetLight);
            UiKit.Label(slot.Transform, "Label", $"第{day + 1}天", 0, 14, 170, 44, 30, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
            // The first six days pay coins and the seventh gives a skin, shown with head picture
            // 7.
            var reward = day < 6 ? MetaArt.Coin : MetaArt.Head(7);
            Picture(slot.Transform, "Icon", reward, 35, 80, 100, 100);
            // DayCoins is read only for indexes 0 to 5, so it needs at least six entries. The
            // amounts come from the component's own table, which keeps the label in step with it.
            var text = day < 6 ? Ruk_LoginDayUI.DayCoins[day].ToString(CultureInfo.InvariantCulture) + " 金币" : "角色皮肤";
            UiKit.Label(slot.Transform, "Reward", text, 0, 200, 170, 44, 28, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
            // Added after the slot's other content and filling the whole slot, so the tint and
            // tick belong to one entity that can be switched as a unit.
            var mark = UiKit.Fill(slot.Transform, "Signed");
            UiKit.Paint(mark, new Color(20, 60, 30, 200), UiKit.Rounded);
            UiKit.Label(mark.Transform, "Tick", "✔ 已领取", 0, 250, 170, 50, 28, TextAlignment.MiddleCenter, UiKit.Good, bold: true);
            marks[day] = mark.Entity;
        }
        window.signIma = marks;
        // Only Sign is left for the component to bind. Close is wired to window.Close on the next
        // line, so binding it again in the component would run it twice.
        window.SignBtn = Unbound(t, "Sign", "签到", 440, 560, 300, 90, primary: true, size: 38);
        window.CloseBtn = UiKit.Button(t, "Close", "关闭", window.Close, 780, 560, 200, 90);
        window.CloseBtn.Cancels = true;
    });

    /// <summary>The lottery window with its published odds.</summary>
    public static Template Lottery() => new("Lottery", static e =>
    {
        DimRoot(e);
        var card = Sheet(e.Transform, 1240, 760, "幸运抽奖");
        var t = card.Transform;
        var lottery = e.AddComponent<Ruk_Lottery>();
        var frame = UiKit.Card(t, "Frame", 80, 130, 380, 380, UiKit.SheetLight);
        var prize = UiKit.Centre(frame.Transform, "Item", 300, 300);
        // Starts on prize 0 so that the frame has a picture before a draw.
        lottery.ItemIma = UiKit.Paint(prize, Color.White, MetaArt.Sprite(MetaArt.Prize(0)));
        // One sprite per prize, counted from PrizeCoins, so index i means the same prize in the
        // sprites, coins and weights. A new prize needs an entry in both arrays and art for its
        // index.
        lottery.ItemSprite = Enumerable.Range(0, PrizeCoins.Length).Select(static i => (Sprite?)MetaArt.Sprite(MetaArt.Prize(i))).ToArray();
        lottery.PrizeCoins = PrizeCoins;
        lottery.PrizeWeights = PrizeWeights;
        lottery.ChangeAllTime = 3f;
        lottery.ExplainStr = "每天免费抽奖一次，奖品存入金币。";
        lottery.HintStr = "恭喜获得";
        lottery.ExplainText = UiKit.Label(t, "Explain", "", 60, 530, 440, 80, 24, TextAlignment.UpperCenter, UiKit.Muted);
        lottery.ExplainText.Wrap = true;
        var odds = UiKit.Card(t, "Odds", 520, 130, 640, 480, UiKit.SheetLight);
        UiKit.Label(odds.Transform, "Heading", "奖品与概率", 30, 20, 580, 50, 34, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
        // Left empty here: the lines are not written out by hand, and the component has the coins
        // and weights it needs to produce them.
        lottery.OddsText = UiKit.Label(odds.Transform, "Lines", "", 30, 80, 580, 380, 32, TextAlignment.UpperLeft, UiKit.Ink);
        lottery.OddsText.LineSpacing = 1.3f;
        lottery.LotteryBtn = Unbound(t, "Draw", "免费抽奖", 340, 640, 320, 90, primary: true, size: 36);
        lottery.BackBtn = Unbound(t, "Back", "返回", 700, 640, 200, 90);
        lottery.BackBtn.Cancels = true;
        lottery.GetSkinBtn = UiKit.Button(t, "GetSkin", "领取皮肤", static () => { }, 940, 640, 220, 90);

        // The result sits under the drawn prize's picture, so the odds stay in view next to it.
        var hint = UiKit.Card(t, "Hint", 60, 440, 420, 200, new Color(40, 28, 12, 245));
        // The card spans x from 60 to 480 and the odds start at 520, which leaves them uncovered.
        // Moving or widening the card past 520 would hide them.
        lottery.HintText = UiKit.Label(hint.Transform, "Text", "", 0, 16, 420, 70, 40, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        lottery.HintBtn = Unbound(hint.Transform, "Ok", "收下", 90, 100, 240, 80, primary: true);
        // The component gets the whole card, so switching this entity takes the text and the
        // button along.
        lottery.HintUI = hint.Entity;
    });

    /// <summary>One head card of the head shop.</summary>
    public static Template HeadCard() => new("HeadCard", static e =>
    {
        // Anchored and pivoted at the top left, so the loader can place cards in a grid by plain
        // offsets from the corner of its canvas.
        var rect = e.AddComponent<Rect>();
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(196, 300);
        UiKit.Paint(rect, UiKit.SheetLight, UiKit.Rounded);
        var card = e.AddComponent<RukHeadPreset>();
        var t = e.Transform;
        card.HeadIma = UiKit.Place(t, "Head", 38, 16, 120, 120).Entity.AddComponent<RawImage>();
        card.HeadInfo = UiKit.Label(t, "Info", "", 8, 142, 180, 40, 26, TextAlignment.MiddleCenter, UiKit.Ink);
        // The price row and the button are both 150 wide, so each starts at (196 - 150) / 2 = 23.
        // The button runs from y = 236 to 286, inside the card's height of 300.
        PriceFaces(card, t, new TileFaces(196, 186, 150, 40, 28, 236, 150, 50, 26));
    });

    /// <summary>The head shop: the coin balance and the cards of every head.</summary>
    public static Entity HeadShop(Transform parent, Action close)
    {
        // The window is built in whatever state UiKit.Fill leaves it; showing and hiding is up to
        // the caller, which also supplies the close action.
        var dim = Dim(parent, "HeadShop");
        var card = Sheet(dim.Transform, 1320, 900, "头像商店");
        var t = card.Transform;
        Picture(t, "Coin", MetaArt.Coin, 1060, 36, 48, 48);
        // Ruk_UpdateGold sits on the label's own entity and the label starts empty, so the balance
        // shown depends on that component.
        UiKit.Label(t, "Gold", "", 1116, 36, 180, 48, 34, TextAlignment.MiddleLeft, UiKit.Accent, bold: true).Entity.AddComponent<Ruk_UpdateGold>();
        UiKit.Label(t, "Hint", "点击购买头像，再次点击即可使用", 0, 96, 1320, 40, 26, TextAlignment.MiddleCenter, UiKit.Muted);
        var loader = card.Entity.AddComponent<RukUIHeadPresetLoader>();
        loader.Canvas = UiKit.Place(t, "Cards", 40, 150, 1240, 620);
        loader.HeadPresetTemplate = HeadCard();
        // Six cards of 196 with five gaps of 12 take 1236 of the 1240 available. A wider card, a
        // larger gap or a seventh column needs a wider area. Two rows take 612 of the 620 in
        // height.
        loader.Columns = 6;
        loader.Gap = 12;
        UiKit.Button(t, "Back", "返回", close, 540, 790, 240, 84).Cancels = true;
        return dim.Entity;
    }

    /// <summary>
    /// Shared by the tile and its loader so that the tile's size and the spacing cannot drift
    /// apart. The picture and text inside the tile use fixed offsets that centre them for 236 (38 +
    /// 160 + 38 and 10 + 216 + 10), so a new width means adjusting those too.
    /// </summary>
    public const float SkinTileWidth = 236;

    /// <summary>One skin tile of the character window's strip.</summary>
    public static Template SkinTile() => new("SkinTile", static e =>
    {
        // The tile's height of 560 fits the strip's view of 580. Like the head card, it is placed
        // from its top-left corner.
        var rect = e.AddComponent<Rect>();
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(SkinTileWidth, 560);
        UiKit.Paint(rect, UiKit.SheetLight, UiKit.Rounded);
        var tile = e.AddComponent<GUICharacterPreset>();
        var t = e.Transform;
        tile.SkinIma = UiKit.Place(t, "Skin", 38, 14, 160, 240).Entity.AddComponent<RawImage>();
        tile.SkinInfo = UiKit.Label(t, "Info", "", 10, 262, 216, 140, 22, TextAlignment.UpperCenter, UiKit.Ink);
        // Lets the info text carry markup, so text put here must be meant as markup and not come
        // raw from a player.
        tile.SkinInfo.RichText = true;
        // With a width of 236 the price row starts at (236 - 160) / 2 = 38 and the button at (236
        // - 170) / 2 = 33. The button ends at 470 + 62 = 532.
        PriceFaces(tile, t, new TileFaces(SkinTileWidth, 410, 160, 44, 30, 470, 170, 62, 28));
    });

    /// <summary>Where a shop tile's price row and button sit: widths and heights in reference pixels, rows from the tile's top.</summary>
    private readonly record struct TileFaces(float Width, float PriceY, float PriceWidth, float Row, float AmountSize, float ButtonY, float ButtonWidth, float ButtonHeight, float CaptionSize);

    /// <summary>A shop tile's price with its coin, the owned mark in its place, and the buy-or-use button, all centred.</summary>
    private static void PriceFaces(PriceTile tile, Transform t, TileFaces f)
    {
        // The price row and the owned mark use the same y and height, so they would overlap if
        // both were active. PriceTile receives both entities in order to show one or the other.
        var price = UiKit.Place(t, "Price", (f.Width - f.PriceWidth) / 2, f.PriceY, f.PriceWidth, f.Row);
        // The coin is centred in the row: a row of 40 puts it at (40 - 36) / 2 = 2. The amount
        // starts at 44, past the coin's 36 and a gap of 8.
        Picture(price.Transform, "Coin", MetaArt.Coin, 0, (f.Row - 36) / 2, 36, 36);
        UiKit.Label(price.Transform, "Amount", "", 44, 0, f.PriceWidth - 44, f.Row, f.AmountSize, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        tile.NeedGold = price.Entity;
        tile.HaveSkin = UiKit.Label(t, "Owned", "已拥有", 0, f.PriceY, f.Width, f.Row, 26, TextAlignment.MiddleCenter, UiKit.Good, bold: true).Entity;
        // Both sets hold three faces and PriceTile takes them as arrays, so their length and order
        // are part of its contract. The first two go from a bright to a darker shade in either
        // set.
        tile.BuyButtonSprite = [ProceduralSprites.RoundedRect(14, fill: UiKit.Accent), ProceduralSprites.RoundedRect(14, fill: UiKit.AccentDark), ProceduralSprites.RoundedRect(14, fill: UiKit.AccentDark)];
        tile.UseButtonSprite = [ProceduralSprites.RoundedRect(14, fill: new Color(60, 120, 200)), ProceduralSprites.RoundedRect(14, fill: new Color(40, 90, 160)), ProceduralSprites.RoundedRect(14, fill: new Color(70, 80, 96))];
        tile.ThisButton = Unbound(t, "Button", "购买", (f.Width - f.ButtonWidth) / 2, f.ButtonY, f.ButtonWidth, f.ButtonHeight, size: f.CaptionSize);
        // The state faces carry the colour; the face itself must not tint them.
        tile.ThisButton.TargetGraphic!.Color = Color.White;
        // Finds the caption that UiKit.Button created under the button, so the tile can change the
        // wording between buying and using.
        tile.ButtonText = tile.ThisButton.GetComponentInChildren<Text>();
    }

    /// <summary>The character window: the coin balance and the strip of skins, bought with coins and chosen.</summary>
    public static Rect SkinStrip(Transform parent, Action close)
    {
        // Returns the Rect and not the entity, unlike HeadShop, so the caller can still lay the
        // window out.
        var dim = Dim(parent, "PlaneCharacter");
        var card = Sheet(dim.Transform, 1820, 900, "角色");
        var t = card.Transform;
        Picture(t, "Coin", MetaArt.Coin, 1560, 36, 48, 48);
        UiKit.Label(t, "Gold", "", 1616, 36, 180, 48, 34, TextAlignment.MiddleLeft, UiKit.Accent, bold: true).Entity.AddComponent<Ruk_UpdateGold>();
        UiKit.Label(t, "Hint", "用金币购买皮肤，再点「使用」即可在对局中穿上", 0, 96, 1820, 40, 26, TextAlignment.MiddleCenter, UiKit.Muted);
        var view = UiKit.Place(t, "View", 20, 150, 1780, 580);
        // Starts as large as the view but is a separate rect, so the strip's content can be moved
        // or resized while the view stays put.
        var content = UiKit.Place(view.Transform, "Content", 0, 0, 1780, 580);
        // The loader's fields are filled after AddComponent returns, so they are still unset while
        // the component is being added.
        var loader = card.Entity.AddComponent<GUICharacterPresetLoader>();
        loader.View = view;
        loader.Canvas = content;
        loader.TileWidth = SkinTileWidth;
        loader.CharacterPresetTemplate = SkinTile();
        UiKit.Button(t, "Back", "返回", close, 790, 780, 240, 84).Cancels = true;
        return dim;
    }

    /// <summary>The name-change window: a text field, a random name and confirm.</summary>
    public static Entity NameDialog(Transform parent)
    {
        // RukChangeNameUI sits on the dimmed root, so its Hide can act on the whole window. It has
        // to be added before the Cancel button, which binds to it.
        var dim = Dim(parent, "InputName");
        var card = Sheet(dim.Transform, 860, 420, "修改名字");
        var t = card.Transform;
        var ui = dim.Entity.AddComponent<RukChangeNameUI>();
        var field = UiKit.Place(t, "Field", 80, 120, 700, 80);
        var face = UiKit.Paint(field, new Color(8, 12, 20, 230), UiKit.Rounded);
        ui.InputName = field.Entity.AddComponent<InputField>();
        ui.InputName.TargetGraphic = face;
        // A limit on raw input, separate from PlayerName.MaxLength in the rule below. Changing one
        // does not change the other.
        ui.InputName.CharacterLimit = 64;
        var text = UiKit.Write(UiKit.Fill(field.Transform, "Text", 18), "", 36, TextAlignment.MiddleLeft, UiKit.Ink);
        // Typed angle-bracket tags appear as plain characters and do not format the name.
        text.RichText = false;
        ui.InputName.TextComponent = text;
        UiKit.Label(t, "Rule", $"最多{PlayerName.MaxLength}个字", 80, 206, 700, 36, 24, TextAlignment.MiddleLeft, UiKit.Muted);
        ui.RandomButton = Unbound(t, "Random", "随机名字", 80, 290, 220, 84);
        ui.ThisButton = Unbound(t, "Ok", "确定", 330, 290, 220, 84, primary: true);
        UiKit.Button(t, "Cancel", "取消", ui.Hide, 580, 290, 200, 84).Cancels = true;
        return dim.Entity;
    }

    /// <summary>The welcome-back gift window, opened on its gift panel.</summary>
    public static Entity WelcomeGift(Transform parent)
    {
        // Has a ribbon in place of the usual sheet title, because the component needs the ribbon's
        // image and its alternative faces.
        var dim = Dim(parent, "WelcomeGift");
        var card = UiKit.Centre(dim.Transform, "Card", 900, 560);
        UiKit.Paint(card, UiKit.Sheet, UiKit.Rounded);
        var t = card.Transform;
        var gift = dim.Entity.AddComponent<RukPopManager>();
        var ribbon = UiKit.Place(t, "Title", 200, 24, 500, 80);
        // Despite its name, TitleText holds the ribbon's image; the words are a separate child.
        // The image starts with the same colour as the first entry of TitleSpr.
        gift.TitleText = UiKit.Paint(ribbon, Color.White, ProceduralSprites.RoundedRect(20, fill: new Color(60, 110, 190)));
        gift.TitleSpr = [ProceduralSprites.RoundedRect(20, fill: new Color(60, 110, 190)), ProceduralSprites.RoundedRect(20, fill: UiKit.AccentDark)];
        UiKit.Write(UiKit.Fill(ribbon.Transform, "Label"), "欢迎回来", 44, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        gift.ContentText = UiKit.Label(t, "Content", "", 60, 140, 780, 200, 34, TextAlignment.MiddleCenter);
        gift.NextBtn = Unbound(t, "Next", "下一页", 330, 420, 240, 84);
        // The gift panel covers the area of the content text and the Next button (y from 120 to
        // 540) and is added after them. The component gets the panel's entity to move between the
        // two pages.
        var panel = UiKit.Place(t, "Libao", 0, 120, 900, 420);
        Picture(panel.Transform, "Gift", MetaArt.Gift, 370, 10, 160, 160);
        UiKit.Label(panel.Transform, "Text", "更新了一些内容，请领取礼包！", 0, 180, 900, 50, 32, TextAlignment.MiddleCenter);
        // Reads entry 3 when the window is built, so GetGold needs at least four entries and a
        // later change does not reach this label.
        UiKit.Label(panel.Transform, "Amount", Vorna.GetGold[3].ToString(CultureInfo.InvariantCulture) + " 金币", 0, 232, 900, 60, 44, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        gift.GetBtn = Unbound(panel.Transform, "Get", "领取礼包", 310, 310, 280, 90, primary: true, size: 36);
        gift.PlaneLibao = panel.Entity;
        return dim.Entity;
    }

    /// <summary>The daily coin gift window of the HUD.</summary>
    public static Entity DailyGift(Transform parent)
    {
        // Get is the window's one button and it is unbound here, so both the payment and leaving
        // the window rest with Ruk_Vip.
        var dim = Dim(parent, "Vip");
        var card = Sheet(dim.Transform, 760, 420, "每日金币");
        var t = card.Transform;
        var vip = dim.Entity.AddComponent<Ruk_Vip>();
        Picture(t, "Coin", MetaArt.Prize(2), 310, 100, 140, 140);
        // The amount comes from Ruk_Vip.Coins, so the text follows the constant or field that the
        // component itself exposes.
        vip.Content = UiKit.Label(t, "Content", "今日登录奖励：" + Ruk_Vip.Coins + " 金币", 0, 246, 760, 50, 32, TextAlignment.MiddleCenter);
        vip.GetGoldBtn = Unbound(t, "Get", "领取", 250, 316, 260, 84, primary: true);
        return dim.Entity;
    }
}
