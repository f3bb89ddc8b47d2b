/*
 * Builds the server list panel and connects it to the components that do the work. ServerBrowser
 * receives the status line, headings, content area and row template, and two further components on
 * the same panel handle the search address and the matchmaker address. One table of column
 * positions drives both the headings and the row cells. The filter text goes straight to the
 * network object, not through the browser.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Ui;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>The "FindGame" panel: the server browser with its filter, refresh, sortable headings, the discovery target and the matchmaker address.</summary>
public static class ServerBrowserPanel
{
    /// <summary>
    /// Rows are Width - 20 = 1020 wide, which is where the last column ends (860 + 160). Changing
    /// this means changing the column table as well.
    /// </summary>
    private const float Width = 1040;
    private const float RowHeight = 60;

    // Column left edges and widths inside a row, in the order of BrowserColumn.
    private static readonly (float X, float W)[] Columns = [(20, 380), (410, 230), (650, 110), (770, 80), (860, 160)];

    /// <summary>
    /// Painted on first use and then shared by the rows of every panel, since it is static.
    /// </summary>
    private static Sprite? _lock;

    /// <summary>A padlock drawn here: shackle ring over a rounded body.</summary>
    private static Sprite Lock => _lock ??= new Sprite(ProceduralSprites.Paint(32, 32, static (x, y) =>
    {
        var body = ProceduralSprites.Coverage(ProceduralSprites.RoundedBoxDistance(x - 16, y - 21, 10, 8, 2));
        // Negative inside the ring: points within 1.6 of a circle of radius 6.5 around (16, 13).
        // At (16, 6.5) the distance is 6.5 and the result -1.6, inside; at the centre it is 4.9,
        // outside. The next line keeps the upper part, so it reads as a shackle.
        var ring = MathF.Abs(MathF.Sqrt((x - 16) * (x - 16) + (y - 13) * (y - 13)) - 6.5f) - 1.6f;
        var shackle = y < 14 ? ProceduralSprites.Coverage(ring) : 0f;
        var a = MathF.Max(body, shackle);
        return new Color(255, 178, 56, (byte)(255 * a));
    }, "lock"));

    public static PanelInstance Build(Rect panel, MainMenuManager menu)
    {
        var t = panel.Transform;
        MainMenuScene.Heading(t, "服务器列表");
        var browser = panel.Entity.AddComponent<ServerBrowser>();
        // Runs on each change of the text. While there is no network object the text is dropped,
        // not remembered.
        MenuPanels.Field(t, "Filter", "按房间名称筛选", 0, 60, 420, static text =>
        {
            if (Vorna.gameNetwork is { } net) net.HostNameFillter = text;
        });
        UiKit.Button(t, "Refresh", "刷新", browser.Refresh, 440, 100, 180, 60);
        var target = panel.Entity.AddComponent<LanDiscoveryTarget>();
        // The label takes y from 60 to 96 and the box 100 to 160, level with Refresh. The problem
        // line below starts at 164.
        target.Field = MenuPanels.Field(t, "LanTarget", "局域网搜索地址", 660, 60, 380, target.SetTarget);
        target.Problem = UiKit.Label(t, "LanTargetProblem", "", 660, 164, 380, 30, 18, TextAlignment.MiddleLeft, UiKit.Danger);
        browser.Status = UiKit.Label(t, "Status", "", 0, 166, 640, 30, 22, TextAlignment.MiddleLeft, UiKit.Accent);

        var header = UiKit.Card(t, "Header", 0, 200, Width, 48);
        browser.Headings = new Text?[Columns.Length];
        for (var i = 0; i < Columns.Length; i++)
        {
            // The loop index becomes the enum value, so the table needs one entry per column in
            // the enum's order.
            var column = (BrowserColumn)i;
            var (x, w) = Columns[i];
            // Starting 10 early and 10 wider makes the buttons meet: the first covers 10 to 400
            // and the second 400 to 640, so there is no dead strip between headings.
            var button = UiKit.Place(header.Transform, "Sort" + column, x - 10, 0, w + 10, 48);
            // Fully transparent: it gives the button a graphic to receive clicks without showing a
            // face over the header.
            var face = UiKit.Paint(button, new Color(255, 255, 255, 0));
            var click = button.Entity.AddComponent<Button>();
            click.TargetGraphic = face;
            // column is declared inside the loop, so each handler keeps its own value.
            click.OnClick.AddListener(() => browser.SortBy(column));
            browser.Headings[i] = UiKit.Write(UiKit.Fill(button.Transform, "Text", 10), "", 24, TextAlignment.MiddleLeft, UiKit.Muted, bold: true);
        }

        var list = UiKit.Card(t, "List", 0, 256, Width, 300);
        var scroll = UiKit.Place(list.Transform, "Content", 10, 10, Width - 20, 280);
        browser.Content = scroll;
        // Being static, the builder cannot capture the browser, so a row must get its server
        // through ServerBrowserRow. The whole row is the button and joins on click.
        browser.RowTemplate = new Template("BrowserRow", static row =>
        {
            var rect = row.AddComponent<Rect>();
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(Width - 20, RowHeight);
            var face = UiKit.Paint(rect, UiKit.SheetLight, UiKit.Rounded);
            var r = row.AddComponent<ServerBrowserRow>();
            var button = row.AddComponent<Button>();
            button.TargetGraphic = face;
            button.OnClick.AddListener(r.Join);
            var rt = rect.Transform;
            r.GameName = Cell(rt, "Name", 0, UiKit.Ink, bold: true);
            r.Level = Cell(rt, "Level", 1, UiKit.Muted);
            r.Players = Cell(rt, "Players", 2, UiKit.Ink);
            // Column 3 holds an icon, so it bypasses Cell. It is centred in the row: (60 - 32) / 2
            // = 14 from the top.
            var lockRect = UiKit.Place(rt, "Lock", Columns[3].X + 6, (RowHeight - 32) / 2, 32, 32);
            UiKit.Paint(lockRect, Color.White, Lock).PointerTarget = false;
            r.Lock = lockRect.Entity;
            r.RoundTrip = Cell(rt, "RoundTrip", 4, UiKit.Good);
        });

        var address = panel.Entity.AddComponent<MatchmakerAddress>();
        address.Field = MenuPanels.Field(t, "Matchmaker", "匹配服务器地址", 0, 570, 640, address.SetAddress);
        // Shares the line of the field's label, right-aligned from x = 200, so a long message can
        // run towards the label.
        address.Problem = UiKit.Label(t, "MatchmakerProblem", "", 200, 570, 440, 36, 20, TextAlignment.MiddleRight, UiKit.Danger);
        // The search is stopped before the panel changes, so leaving by this button does not leave
        // it running.
        UiKit.Button(t, "Back", "返回", () => { menu.StopFindGame(); menu.OpenPreviousPanel(); }, 680, 610, 200, 60);
        return panel.Entity.AddComponent<PanelInstance>();
    }

    /// <summary>
    /// Cells ignore the pointer so that a click on the text still reaches the button on the row.
    /// </summary>
    private static Text Cell(Transform row, string name, int column, Color color, bool bold = false)
    {
        var (x, w) = Columns[column];
        var text = UiKit.Label(row, name, "", x, 0, w, RowHeight, 26, TextAlignment.MiddleLeft, color, bold);
        text.PointerTarget = false;
        return text;
    }
}
