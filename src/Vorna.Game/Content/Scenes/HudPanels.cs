/*
 * Builds the two panels that open over the match, the scoreboard and the full map, as hidden
 * entity trees. Each builder lays out its widgets, attaches the component that will fill them
 * (GUIScoreBarLoader or Minimap), and passes the panel to Finish, which adds the PanelInstance and
 * switches the entity off. The caller keeps the returned instance as its handle to the panel. Zone
 * is shared with the corner minimap in HudMatchLayout, so a change to it shows on both maps.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;

namespace Vorna.Game.Content.Scenes;

/// <summary>The HUD's match panels: the scoreboard (N) and the full map (M).</summary>
public static class HudPanels
{
    public const float FullMapSize = 860;

    public static PanelInstance Scoreboard(Transform root)
    {
        var panel = UiKit.Centre(root, "Scoreboard", 900, 640);
        // Nearly opaque: the board is read over the kill pop-up and the feed.
        UiKit.Paint(panel, UiKit.Sheet with { A = 248 }, UiKit.Rounded);
        var t = panel.Transform;
        UiKit.Label(t, "Title", "计分板", 0, 16, 900, 60, 40, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        // Headings are placed on the panel but cells inside the list, which starts at x 40. Each
        // heading is therefore its cell's x plus 40: 20 becomes 60, 480 becomes 520, 640 becomes
        // 680. Move them in pairs.
        UiKit.Label(t, "NameHead", "玩家", 60, 84, 420, 40, 24, TextAlignment.MiddleLeft, UiKit.Muted);
        UiKit.Label(t, "KillsHead", "击败", 520, 84, 140, 40, 24, TextAlignment.MiddleCenter, UiKit.Muted);
        UiKit.Label(t, "DeadsHead", "死亡", 680, 84, 140, 40, 24, TextAlignment.MiddleCenter, UiKit.Muted);
        var list = UiKit.Place(t, "List", 40, 130, 820, 480);
        // Clips the rows to 480 units, which is ten steps of 48.
        list.Entity.AddComponent<Mask>();
        var content = UiKit.Place(list.Transform, "Content", 0, 0, 820, 0);
        var loader = panel.Entity.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = content;
        // Rows are 44 high, so a step of 48 leaves a gap of 4. Both factories place their row at
        // 0, 0 and leave the stacking to the loader.
        loader.RowHeight = 48;
        loader.TeamRow = (parent, name) =>
        {
            var row = UiKit.Place(parent, "Team", 0, 0, 820, 44);
            UiKit.Paint(row, new Color(255, 178, 56, 60), UiKit.Rounded).PointerTarget = false;
            UiKit.Write(UiKit.Fill(row.Transform, "TeamName", 10), name, 26, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
            return row;
        };
        loader.PlayerRow = parent =>
        {
            var row = UiKit.Place(parent, "Player", 0, 0, 820, 44);
            UiKit.Paint(row, UiKit.SheetLight, UiKit.Rounded).PointerTarget = false;
            // The row is returned as its GUIScoreBar with the texts still empty, so the loader can
            // write name, kills and deaths without searching the tree.
            var bar = row.Entity.AddComponent<GUIScoreBar>();
            bar.NameText = UiKit.Label(row.Transform, "Name", "", 20, 0, 440, 44, 26);
            bar.Kills = UiKit.Label(row.Transform, "Kills", "", 480, 0, 140, 44, 26, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
            bar.Deads = UiKit.Label(row.Transform, "Deads", "", 640, 0, 140, 44, 26, TextAlignment.MiddleCenter);
            return bar;
        };
        return Finish(panel, lockMouse: true);
    }

    /// <summary>The whole level's map with the player's marker and the zones; the pointer is free while it is open.</summary>
    public static PanelInstance FullMap(Transform root)
    {
        var panel = UiKit.Fill(root, "Map");
        UiKit.Paint(panel, new Color(0, 0, 0, 160));
        // The extra size surrounds the window: 8 + 860 + 8 = 876 wide, and 62 for the title strip
        // + 860 + 8 = 930 high.
        var frame = UiKit.Centre(panel.Transform, "Frame", FullMapSize + 16, FullMapSize + 70);
        UiKit.Paint(frame, UiKit.Sheet, UiKit.Rounded);
        UiKit.Label(frame.Transform, "Title", "地图", 0, 8, FullMapSize + 16, 50, 32, TextAlignment.MiddleCenter, UiKit.Ink, bold: true);
        var window = UiKit.Place(frame.Transform, "Window", 8, 62, FullMapSize, FullMapSize);
        window.Entity.AddComponent<Mask>();
        var map = window.Entity.AddComponent<Minimap>();
        var picture = UiKit.Centre(window.Transform, "Picture", FullMapSize, FullMapSize);
        picture.Entity.AddComponent<RawImage>().PointerTarget = false;
        map.MiniMap = picture;
        map.SafeArea = Zone(picture.Transform, "SafeArea", new Color(255, 255, 255, 230));
        map.DeadArea = Zone(picture.Transform, "DeadArea", new Color(70, 140, 255, 230));
        // A child of the picture, so the arrow is positioned in map space and moves across a still
        // map. FixedPlayer and Window are left unset here, unlike on the minimap.
        var marker = UiKit.Centre(picture.Transform, "PlayerIndicator", 34, 34);
        var arrow = marker.Entity.AddComponent<RawImage>();
        arrow.Texture = HudArt.Arrow;
        arrow.PointerTarget = false;
        map.PlayerIndicator = marker;
        map.TimeText = UiKit.Label(frame.Transform, "ZoneTime", "", FullMapSize - 200, 8, 200, 50, 26, TextAlignment.MiddleRight, UiKit.Muted);
        return Finish(panel, lockMouse: false);
    }

    /// <summary>A zone ring on a map picture, hidden until the rules place it.</summary>
    public static Rect Zone(Transform parent, string name, Color color)
    {
        // The 10 by 10 size is only a start; whoever places the zone must set position and size,
        // then activate the entity.
        var zone = UiKit.Centre(parent, name, 10, 10);
        var ring = UiKit.Paint(zone, color, HudArt.ZoneRing);
        ring.Kind = ImageKind.Simple;
        ring.PointerTarget = false;
        zone.Entity.SetActive(false);
        return zone;
    }

    /// <summary>
    /// Call this last, once the panel is complete: it leaves the panel inactive, so it stays closed
    /// until its entity is activated. lockMouse is true for the scoreboard, which is only read, and
    /// false for the map.
    /// </summary>
    private static PanelInstance Finish(Rect panel, bool lockMouse)
    {
        var instance = panel.Entity.AddComponent<PanelInstance>();
        instance.LockMouse = lockMouse;
        panel.Entity.SetActive(false);
        return instance;
    }
}
