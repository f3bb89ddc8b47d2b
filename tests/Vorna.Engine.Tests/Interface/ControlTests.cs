/*
 * Exercises toggles, a slider, a dropdown and a scroll view with scripted pointer input, the way a
 * player would use them. Each test builds its control from elements on a canvas through
 * InterfaceFixture, then clicks, drags or scrolls at window positions and reads back values,
 * events and rectangles. Element positions are in canvas units with y up, while ScreenRect is in
 * window pixels with y down, so the tests convert between the two where the scale is not 1.
 * Pointer changes take effect when a frame is stepped.
 */
using System.Numerics;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;

namespace Vorna.Engine.Tests.Interface;

public sealed class ControlTests
{
    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var group = canvas.Entity.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The toggles sit at x = -300, 0 and 300 and are 100 wide, so a click on one cannot
            // touch another.
            var r = f.Element(canvas.Entity, "t" + i, new Vector2(100, 100), new Vector2(-300 + 300 * i, 0));
            r.Entity.AddComponent<Image>();
            var t = r.Entity.AddComponent<Toggle>();
            var check = f.Element(r.Entity, "check", new Vector2(50, 50)).Entity.AddComponent<Image>();
            t.Checkmark = check;
            // Set before the listener is added, so this initial state is not recorded in changes.
            t.IsOn = i == 0;
            t.Group = group;
            // A for loop has one variable shared by its closures, so the listener needs its own
            // copy; with i it would report 3 for every toggle.
            var n = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
            toggles.Add(t);
        }

        f.Click(toggles[2].Rect.ScreenRect.Center);
        Assert.Equal([false, false, true], toggles.Select(static t => t.IsOn));
        // Sorted because the test does not fix whether the old toggle goes off before the new one
        // comes on. Toggle 1 was off throughout and raises nothing.
        Assert.Equal(["0:False", "2:True"], changes.Order());
        Assert.False(toggles[0].Checkmark!.Enabled);

        // The one that is on stays on when clicked, unless the group allows none.
        f.Click(toggles[2].Rect.ScreenRect.Center);
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        f.Click(toggles[2].Rect.ScreenRect.Center);
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void A_slider_clamps_moves_its_fill_and_follows_the_pointer()
    {
        using var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var r = f.Element(canvas.Entity, "hp", new Vector2(600, 40));
        r.Entity.AddComponent<Image>();
        var slider = r.Entity.AddComponent<Slider>();
        var fillArea = f.Element(r.Entity, "area", Vector2.Zero);
        fillArea.Stretch();
        var fill = f.Element(fillArea.Entity, "fill", Vector2.Zero);
        fill.Entity.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MaxValue = 200;
        slider.WholeNumbers = true;

        slider.Value = 150;
        // The fill follows the value through its right anchor: 150 of 200 is 0.75 of the fill
        // area.
        Assert.Equal(0.75f, fill.AnchorMax.X);
        slider.Value = 500;
        Assert.Equal(200, slider.Value);
        // Lowering the maximum pulls the current value down with it, from 200 to 100.
        slider.MaxValue = 100;
        Assert.Equal(100, slider.Value);

        f.Harness.Step();
        var area = r.ScreenRect;
        // With a range of 0 to 100, pressing at a quarter of the width sets 25 at once, without a
        // drag.
        f.MoveTo(new Vector2(area.X + area.Width * 0.25f, area.Center.Y));
        f.Input.Press(MouseButton.Left);
        f.Harness.Step();
        Assert.Equal(25, slider.Value);
        // MoveTo steps a frame while the button is still down, so this is a drag to 0.6 of the
        // width, giving 60. The release comes a frame later.
        f.MoveTo(new Vector2(area.X + area.Width * 0.6f, area.Center.Y));
        f.Input.Release(MouseButton.Left);
        f.Harness.Step();
        Assert.Equal(60, slider.Value);
    }

    [Fact]
    public void A_dropdown_opens_above_other_canvases_chooses_and_closes_on_an_outside_click()
    {
        using var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var r = f.Element(canvas.Entity, "view", new Vector2(400, 60), new Vector2(0, 200));
        r.Entity.AddComponent<Image>();
        var dropdown = r.Entity.AddComponent<Dropdown>();
        dropdown.CaptionText = f.Element(r.Entity, "caption", new Vector2(300, 50)).Entity.AddComponent<Text>();
        dropdown.AddOptions(["第一人称和第三人称", "第一人称", "第三人称"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        // A higher canvas lies where the list will open.
        var cover = f.Canvas("cover", order: 100);
        // The panel covers 390 to 690 units from the top, centred on the canvas. The dropdown ends
        // at 370, so its own face stays clickable while the list opens under the panel's area. If
        // the list were not raised above order 100, the panel would take the click.
        f.Element(cover.Entity, "panel", new Vector2(1920, 300)).Entity.AddComponent<Image>();

        f.Click(r.ScreenRect.Center);
        Assert.True(dropdown.IsExpanded);
        f.Harness.Step();
        // The canvas is 1920 units wide in a 1280-pixel window, so one unit is 2/3 of a pixel.
        var k = 1280 / 1920f;
        // Below the dropdown come two offsets of 4 units, then the rows. Two and a half row
        // heights reach the middle of the third row, which is index 2.
        var third = new Vector2(640, r.ScreenRect.YMax + (4 + 4 + dropdown.ItemHeight * 2.5f) * k);
        f.Click(third);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("第三人称", dropdown.CaptionText.Value);

        f.Click(r.ScreenRect.Center);
        // A click outside closes the list without choosing, so no further event is raised.
        f.Click(new Vector2(5, 5));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);

        // Near the bottom of the window the list opens upwards.
        r.AnchoredPosition = new Vector2(0, -480);
        f.Harness.Step();
        f.Click(r.ScreenRect.Center);
        var list = r.Entity.Transform.Find("Dropdown List")!.Entity.GetComponent<Rect>()!;
        // At y = -480 the dropdown spans 990 to 1050 of 1080 units, leaving 30 below it. Screen y
        // grows downwards, so the list's bottom edge must not pass the dropdown's top edge; 0.01
        // allows for rounding.
        Assert.True(list.ScreenRect.YMax <= r.ScreenRect.Y + 0.01f);
    }

    [Fact]
    public void A_scroll_view_clips_its_rows_and_scrolls_by_wheel_and_drag_within_bounds()
    {
        // At 1920 × 1080 one canvas unit is one pixel, so row offsets can be added to screen
        // positions directly.
        using var f = new InterfaceFixture(1920, 1080);
        var canvas = f.Canvas();
        var view = f.Element(canvas.Entity, "list", new Vector2(400, 300));
        view.Entity.AddComponent<Image>();
        var scroll = view.Entity.AddComponent<ScrollView>();
        // 1000 units of content in a 300-unit view leave 700 to scroll. The pivot on the top edge
        // makes AnchoredPosition.Y equal the distance scrolled.
        var content = f.Element(view.Entity, "content", new Vector2(0, 1000), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        content.SetAnchors(new Vector2(0, 1), Vector2.One);
        scroll.Content = content;
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = f.Element(content.Entity, "row" + i, new Vector2(0, 100), new Vector2(0, -100 * i), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
            row.SetAnchors(new Vector2(0, 1), Vector2.One);
            row.Entity.AddComponent<Image>();
            var n = i;
            row.Entity.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(n));
        }
        f.Harness.Step();
        var top = view.ScreenRect.Y;

        // Row 4 lies below the viewport: it is neither drawn nor hit.
        f.Click(new Vector2(960, top + 450));
        Assert.Empty(clicks);

        f.MoveTo(new Vector2(960, top + 150));
        // Scrolling by -2 moves the content up 120 units, 60 for each unit of wheel movement.
        f.Input.Scroll(-2);
        f.Harness.Step(2);
        Assert.Equal(120, content.AnchoredPosition.Y, 2);
        // 50 units into the view is now 170 into the content, which lies in row 1 (100 to 200).
        f.Click(new Vector2(960, top + 50));
        Assert.Equal([1], clicks);

        // Dragging far past the end stops with the last row at the bottom.
        f.Input.Press(MouseButton.Left);
        f.Harness.Step();
        // The button went down over row 1, so this tests two things: the drag is limited to 1000 -
        // 300 = 700, and a press that turned into a drag does not click the row when released.
        f.MoveTo(new Vector2(960, top - 2000));
        f.Input.Release(MouseButton.Left);
        f.Harness.Step(2);
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal([1], clicks);

        // The normalised position runs from 0 at the bottom to 1 at the top, and setting it moves
        // the content at once.
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }
}
