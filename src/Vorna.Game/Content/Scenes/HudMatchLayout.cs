/*
 * Builds the in-match HUD as a tree of UI entities and hands the live parts to a PlayerHUDCanvas,
 * which drives them afterwards. Build is the entry point: it puts the damage flash, crosshair
 * pictures and kill feed directly under the root, then gathers the rest under one "Match" rect
 * stored as hud.Canvas. The private builders create a widget each and either fill fields on hud or
 * return the component for Build to store. Sizes and offsets are fixed units worked out by hand
 * from MapSize and Margin, so neighbouring widgets depend on each other's numbers. If
 * hud.AliveText is to be moved beside the minimap, it must be set before Build runs.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The in-match elements of the HUD, each pinned to the corner or edge it belongs to so the layout
/// scales with the window: health bottom centre, weapon bottom right, map and kill feed top right,
/// compass top centre, chat top left, crosshair and pop-ups in the middle.
/// </summary>
public static class HudMatchLayout
{
    /// <summary>
    /// Side of the visible minimap window. The frame is 12 larger (292) and the window is inset by
    /// 6 on each side, which brings it back to 280.
    /// </summary>
    public const float MapSize = 280;
    /// <summary>The level's picture in the minimap: twice the window, so the map shows the half of the level around the player.</summary>
    public const float MapPictureSize = MapSize * 2;
    private const float Margin = 24;

    public static void Build(PlayerHUDCanvas hud, Transform root)
    {
        // Covers the whole screen, so it starts with alpha 0 and ignores the pointer; otherwise it
        // would tint the view and catch clicks meant for what lies under it.
        var damage = UiKit.Fill(root, "ScreenDamage");
        var flash = UiKit.Paint(damage, Color.White with { A = 0 }, HudArt.DamageVignette);
        flash.PointerTarget = false;
        var screenDamage = damage.Entity.AddComponent<ScreenDamage>();
        screenDamage.DamageSprite = flash;

        hud.CrosshairScope = Picture(UiKit.Fill(root, "CrosshairScope"), HudArt.Scope);
        hud.CrosshairScope.Entity.SetActive(false);
        hud.Crosshair = Picture(UiKit.Centre(root, "Crosshair", 64, 64), HudArt.Crosshair);
        hud.CrosshairHit = Picture(UiKit.Centre(root, "CrosshairHit", 72, 72), HudArt.HitMarker);
        hud.CrosshairHit.Entity.SetActive(false);
        // Passed as a delegate, so hud can dress guns that don't exist yet when the layout is
        // built.
        hud.DressWeapon = DressWeapon;
        // The kill feed stays up for a player who has just died, so he sees who killed him.
        KillFeed(root);

        // Children of this rect show and hide together through hud.Canvas. What was added to root
        // above is outside it and keeps its own visibility.
        var match = UiKit.Fill(root, "Match");
        hud.Canvas = match;
        var t = match.Transform;
        Health(hud, t);
        // 24 + 84 + 14 = 122: the margin, the height of the Health panel and a gap of 14. Change
        // the 84 here together with the panel's height.
        hud.Equipped = HudInventory.QuickBar(t, Margin + 84 + 14);
        hud.AmmoText = UiKit.Write(Pin(t, "Ammo", new(1, 0), new(-Margin, Margin), new(420, 90)), "", 44, TextAlignment.LowerRight, UiKit.Ink, bold: true);
        Minimap(hud, t);
        Compass(t);
        // This is the central pop-up, not the feed of rows built by KillFeed(root), although both
        // entities are named "KillFeed".
        hud.KillFeed = KillPopup(t);
        Chat(hud, t);
        hud.Info = UiKit.Write(UiKit.Centre(t, "Info", 520, 90), "", 26, TextAlignment.MiddleCenter, UiKit.Ink);
        hud.Info.Entity.SetActive(false);
    }

    /// <summary>Every gun gets the crosshair and the hit marker; a gun that hides itself while zoomed looks through the scope.</summary>
    private static void DressWeapon(FPSWeaponEquipment gun)
    {
        // Each call adds a new Crosshair, so call this once per gun. HideWhenZoom is read only
        // now; a later change to it does not alter the zoom picture, which is null for guns that
        // stay visible.
        var crosshair = gun.AddComponent<Crosshair>();
        crosshair.CrosshairImg = HudArt.Crosshair;
        crosshair.CrosshairHit = HudArt.HitMarker;
        crosshair.CrosshairZoomImg = gun.HideWhenZoom ? HudArt.Scope : null;
    }

    /// <summary>An element pinned at <paramref name="anchor"/> (0..1 from the bottom-left) with its pivot on the same point.</summary>
    public static Rect Pin(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // With both anchors equal the rect doesn't stretch, so SizeDelta is its actual size. As
        // the pivot matches the anchor, offsets must point inwards: anchor (1, 0) with offset
        // (-24, 24) puts the lower right corner 24 in from the right edge and 24 up.
        var e = parent.Entity.World.CreateEntity(name, parent);
        var rect = e.AddComponent<Rect>();
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    private static Image Picture(Rect rect, Sprite sprite)
    {
        // Used for the centre-screen pictures, which must not take the pointer from panels or the
        // game.
        var image = UiKit.Paint(rect, Color.White, sprite);
        image.Kind = ImageKind.Simple;
        image.PointerTarget = false;
        return image;
    }

    private static void Health(PlayerHUDCanvas hud, Transform t)
    {
        // Columns across the 620 width: labels from 18 to 98, bars from 100 to 520, the number
        // from 530 to 606.
        var panel = Pin(t, "Health", new(0.5f, 0), new(0, Margin), new(620, 84));
        UiKit.Paint(panel, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(panel.Transform, "HpLabel", "生命", 18, 10, 80, 36, 24, TextAlignment.MiddleLeft, UiKit.Muted);
        hud.HpDer = Bar(panel.Transform, "HpDer", 100, 14, 420, 28, UiKit.Good);
        hud.HpValue = UiKit.Label(panel.Transform, "HpValue", "", 530, 10, 76, 36, 28, TextAlignment.MiddleRight, UiKit.Ink, bold: true);
        UiKit.Label(panel.Transform, "PillLabel", "药效", 18, 48, 80, 28, 20, TextAlignment.MiddleLeft, UiKit.Muted);
        hud.WaterDer = Bar(panel.Transform, "WaterDer", 100, 54, 420, 14, new Color(90, 170, 255));
    }

    /// <summary>
    /// Makes a display-only gauge: the slider sits on the track and sizes the Fill rect from its
    /// value. It runs up to 100 and starts full, so callers write values on a 0 to 100 scale, and a
    /// bar reads full until the first write.
    /// </summary>
    private static Slider Bar(Transform parent, string name, float x, float y, float width, float height, Color fill)
    {
        var track = UiKit.Place(parent, name, x, y, width, height);
        UiKit.Paint(track, new Color(255, 255, 255, 36), UiKit.Pill);
        var area = UiKit.Fill(track.Transform, "FillArea");
        var bar = UiKit.Fill(area.Transform, "Fill");
        UiKit.Paint(bar, fill, UiKit.Pill).PointerTarget = false;
        var slider = track.Entity.AddComponent<Slider>();
        slider.FillRect = bar;
        slider.Interactable = false;
        slider.MaxValue = 100;
        slider.Value = 100;
        return slider;
    }

    private static void Minimap(PlayerHUDCanvas hud, Transform t)
    {
        var frame = Pin(t, "MiniMap", new(1, 1), new(-Margin, -Margin), new(MapSize + 12, MapSize + 12));
        UiKit.Paint(frame, UiKit.Sheet, UiKit.Rounded);
        var window = UiKit.Fill(frame.Transform, "Window", 6);
        window.Entity.AddComponent<Mask>();
        var map = window.Entity.AddComponent<Minimap>();
        // The player stays put and the picture moves beneath, which is why the map also needs the
        // window rect.
        map.FixedPlayer = true;
        map.Window = window;
        var picture = UiKit.Centre(window.Transform, "Picture", MapPictureSize, MapPictureSize);
        picture.Entity.AddComponent<RawImage>().PointerTarget = false;
        map.MiniMap = picture;
        // The zones are children of the picture, so they travel with it when it is shifted.
        map.SafeArea = HudPanels.Zone(picture.Transform, "SafeArea", new Color(255, 255, 255, 230));
        map.DeadArea = HudPanels.Zone(picture.Transform, "DeadArea", new Color(70, 140, 255, 230));
        // Parented to the window, not the picture, so the arrow stays in the middle while the map
        // slides. The full map does the opposite.
        var marker = UiKit.Centre(window.Transform, "PlayerIndicator", 26, 26);
        var arrow = marker.Entity.AddComponent<RawImage>();
        arrow.Texture = HudArt.Arrow;
        arrow.PointerTarget = false;
        map.PlayerIndicator = marker;
        // The frame ends 24 + 292 = 316 below the top and this box starts at 324, leaving a gap of
        // 8. It ends at 364, and the kill feed anchor follows at 380.
        var zoneTime = Pin(t, "ZoneTime", new(1, 1), new(-Margin, -Margin - MapSize - 20), new(200, 40));
        UiKit.Paint(zoneTime, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(zoneTime.Transform, "Label", "缩圈", 12, 0, 80, 40, 22, TextAlignment.MiddleLeft, UiKit.Muted);
        map.TimeText = UiKit.Label(zoneTime.Transform, "Time", "", 80, 0, 108, 40, 26, TextAlignment.MiddleRight, UiKit.Accent, bold: true);
        map.TimeBox = zoneTime.Entity;
        hud.Map = map;
        hud.MiniMap = frame.Entity;
        hud.GameTime = UiKit.Write(Pin(t, "GameTime", new(1, 1), new(-Margin - MapSize - 30, -Margin), new(220, 40)), "", 26, TextAlignment.MiddleRight, UiKit.Muted);
        // The alive counter already exists, so it is re-anchored rather than created, and skipped
        // when null. Its top is at 68, just under GameTime, which spans 24 to 64; both end 334
        // from the right edge, clear of the map frame.
        if (hud.AliveText is { } alive)
        {
            var rect = alive.Rect;
            rect.SetAnchors(new(1, 1), new(1, 1));
            rect.Pivot = new(1, 1);
            rect.SizeDelta = new(260, 44);
            rect.AnchoredPosition = new(-Margin - MapSize - 30, -Margin - 44);
        }
    }

    private static void Compass(Transform t)
    {
        // At 4 units per degree the 640 wide frame shows about 160 degrees, and a full turn is
        // 1440 units long.
        const float width = 640, perDegree = 4f;
        var frame = Pin(t, "Compass", new(0.5f, 1), new(0, -Margin), new(width, 52));
        UiKit.Paint(frame, UiKit.Sheet, UiKit.Rounded);
        var window = UiKit.Fill(frame.Transform, "Window", 4);
        window.Entity.AddComponent<Mask>();
        var strip = UiKit.Centre(window.Transform, "Strip", 360 * perDegree, 44);
        // Pivot on the left edge, so the strip's position refers to degree 0 rather than to its
        // middle.
        strip.Pivot = new(0, 0.5f);
        // Three turns are laid side by side so the window has no blank end near north. Centred on
        // 350 degrees it reaches to about 430, and the marks past 360 come from copy 1; centred on
        // 10 it needs copy -1.
        for (var copy = -1; copy <= 1; copy++)
            for (var degrees = 0; degrees < 360; degrees += 15)
            {
                var x = (copy * 360 + degrees) * perDegree;
                var major = degrees % 45 == 0;
                var label = major ? Cardinal(degrees) : degrees.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The mark is 80 wide, so x - 40 centres it on its degree. For 90 degrees in copy
                // 0, x is 360 and the box spans 320 to 400.
                UiKit.Write(UiKit.Place(strip.Transform, "Mark", x - 40, 0, 80, 44), label, major ? 26 : 18, TextAlignment.MiddleCenter,
                    degrees == 0 ? UiKit.Accent : major ? UiKit.Ink : UiKit.Muted, bold: major);
            }
        var needle = UiKit.Centre(frame.Transform, "Needle", 3, 12, 0, 22);
        UiKit.Paint(needle, UiKit.Accent).PointerTarget = false;
        frame.Entity.AddComponent<Hud.Compass>().CompassImage = strip;
        strip.SizeDelta = strip.SizeDelta with { X = 360 * perDegree };
    }

    /// <summary>
    /// Expects multiples of 45 from 0 to 315: 225 / 45 = 5 gives southwest. The default arm stands
    /// for 7, northwest, and would also swallow any value out of range.
    /// </summary>
    private static string Cardinal(int degrees) => (degrees / 45) switch
    {
        0 => "北",
        1 => "东北",
        2 => "东",
        3 => "东南",
        4 => "南",
        5 => "西南",
        6 => "西",
        _ => "西北",
    };

    private static void KillFeed(Transform t)
    {
        var anchor = Pin(t, "KillFeed", new(1, 1), new(-Margin, -Margin - MapSize - 76), new(1, 1));
        var feed = anchor.Entity.AddComponent<GUIKillBadgeManager>();
        // Rows are drawn 40 high inside a 44 step, which leaves 4 between them.
        feed.RowSize = new Vector2(560, 44);
        // The manager calls this factory for a row and gets back a badge with empty text to fill.
        // Long names are cut on one line, as a wrapped row would spill over its neighbour.
        feed.killBadge = parent =>
        {
            var row = UiKit.Centre(parent, "KillRow", 560, 40);
            UiKit.Paint(row, new Color(12, 18, 28, 170), UiKit.Rounded).PointerTarget = false;
            var badge = row.Entity.AddComponent<GUIKillBadge>();
            badge.KillText = UiKit.Write(UiKit.Place(row.Transform, "Text", 14, 0, 532, 40), "", 24, TextAlignment.MiddleRight, UiKit.Ink);
            badge.KillText.Truncate = true;
            badge.KillText.Wrap = false;
            return badge;
        };
    }

    private static KillFeedPopup KillPopup(Transform t)
    {
        // The component sits on a tiny holder that stays active, and only the child Frame is
        // switched off, so hiding the picture does not deactivate the pop-up's own entity.
        var holder = UiKit.Centre(t, "KillFeed", 1, 1);
        var popup = holder.Entity.AddComponent<KillFeedPopup>();
        var frame = UiKit.Centre(holder.Transform, "Frame", 520, 120, 0, 240);
        UiKit.Paint(frame, UiKit.Sheet, UiKit.Rounded);
        popup.KillCount = UiKit.Write(UiKit.Place(frame.Transform, "KillCount", 0, 8, 520, 60), "", 44, TextAlignment.MiddleCenter, UiKit.Danger, bold: true);
        popup.KillDetail = UiKit.Write(UiKit.Place(frame.Transform, "KillDetail", 0, 68, 520, 40), "", 24, TextAlignment.MiddleCenter, UiKit.Ink);
        popup.KillDetail.Truncate = true;
        popup.KillDetail.Wrap = false;
        frame.Entity.SetActive(false);
        popup.Frame = frame.Entity;
        return popup;
    }

    private static void Chat(PlayerHUDCanvas hud, Transform t)
    {
        // Room for eight lines of 30. The input line below repeats 8 * 30 to start 10 under the
        // log, so change both together.
        var log = UiKit.Place(t, "ChatLog", Margin, Margin, 760, 8 * 30);
        hud.ChatText = UiKit.Write(log, "", 24, TextAlignment.LowerLeft, UiKit.Ink);
        hud.ChatText.Truncate = true;
        hud.ChatText.Entity.SetActive(false);
        var line = UiKit.Place(t, "Chattext", Margin, Margin + 8 * 30 + 10, 620, 44);
        UiKit.Paint(line, UiKit.SheetLight, UiKit.Rounded);
        var field = line.Entity.AddComponent<InputField>();
        // The limit comes from ChatRules, so the field accepts no more than the chat rules state.
        field.CharacterLimit = ChatRules.MaxLength;
        field.TextComponent = UiKit.Write(UiKit.Fill(line.Transform, "Text", 10), "", 24, TextAlignment.MiddleLeft, UiKit.Ink);
        // Typed markup shows as plain characters instead of styling the text.
        field.TextComponent.RichText = false;
        line.Entity.SetActive(false);
        hud.ChatField = field;
    }
}
