/*
 * Runs the ready-made widgets inside a whole interface and checks both what they draw and how they
 * react. Drawing is read from the calls recorded by the fixture's back end, which are cleared
 * before the frame of interest. Input goes in at points worked out from the widgets' screen
 * rectangles. Placement offsets count y upwards, while screen coordinates count it downwards.
 */
using System.Numerics;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using static Vorna.Engine.Interface.RectPlacement;

namespace Vorna.Engine.Tests.Interface;

public sealed class WidgetsTests
{
    [Fact]
    public void Ready_made_widgets_draw_their_parts_and_answer_the_pointer()
    {
        using var f = new InterfaceFixture();
        var root = f.Canvas().Entity;
        var toggle = Widgets.Toggle(root, "Music", "音乐", isOn: false);
        toggle.Rect.Place(TopLeft, new Vector2(20, -20), new Vector2(300, 60));
        var field = Widgets.InputField(root, "Name", "输入名字");
        field.Rect.Place(TopLeft, new Vector2(20, -120), new Vector2(500, 64));
        var slider = Widgets.Slider(root, "Volume", 0, 10, 5);
        slider.Rect.Place(TopLeft, new Vector2(20, -220), new Vector2(500, 40));
        var dropdown = Widgets.Dropdown(root, "View", ["甲", "乙"]);
        dropdown.Rect.Place(TopLeft, new Vector2(20, -300), new Vector2(400, 60));
        var clicks = 0;
        var button = Widgets.Button(root, "Start", "开始游戏", primary: true);
        button.Rect.Place(TopLeft, new Vector2(20, -400), new Vector2(300, 76));
        button.OnClick.AddListener(() => clicks++);
        f.Harness.Step();

        f.Backend.Calls.Clear();
        f.Harness.Step();
        Assert.Contains(f.Backend.Calls, static c => c.Text == "输入名字");
        Assert.Contains(f.Backend.Calls, static c => c.Text == "开始游戏");
        Assert.Contains(f.Backend.Calls, static c => c.Text == "甲");
        // A depth of 0 after the frame means that every clip area opened while drawing was closed
        // again.
        Assert.Equal(0, f.Backend.ClipDepth);

        // Clicking the caption of a toggle flips it; the button and field answer too.
        f.Click(toggle.Rect.ScreenRect.Center + new Vector2(60, 0));
        Assert.True(toggle.IsOn);
        f.Click(button.Rect.ScreenRect.Center);
        Assert.Equal(1, clicks);
        f.Click(field.Rect.ScreenRect.Center);
        Assert.True(field.IsFocused);
        f.Input.Type("李");
        f.Harness.Step();
        Assert.Equal("李", field.Value);
        // 0.3 of the width right of the centre is 0.8 of the way along, so about 8 on the scale
        // from 0 to 10. The range allows for a track that is not exactly as wide as the slider.
        f.Click(slider.Rect.ScreenRect.Center + new Vector2(slider.Rect.ScreenRect.Width * 0.3f, 0));
        Assert.InRange(slider.Value, 7.5f, 8.5f);
        Assert.Empty(f.Harness.Errors);
    }

    [Fact]
    public void A_list_scrollbar_shows_the_visible_share_and_drags_the_content()
    {
        using var f = new InterfaceFixture(1920, 1080);
        var root = f.Canvas().Entity;
        var list = Widgets.ScrollView(root, "List");
        list.Rect.Place(Centre, Vector2.Zero, new Vector2(400, 400));
        // Eight rows of 100 fill the content height of 800 set below, twice what the 400 high list
        // can show.
        for (var i = 0; i < 8; i++) Widgets.Panel(list.Content!.Entity, "Row" + i).Rect.TopRow(i * 100, 100);
        list.Content!.Height = 800;
        f.Harness.Step(2);

        var bar = list.VerticalScrollbar!;
        Assert.True(bar.Entity.ActiveSelf);
        // 400 visible out of 800 gives a handle of half the track. A value of 1 means the top of
        // the list and 0 the bottom.
        Assert.Equal(0.5f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Drag the handle from the top of the track to its bottom: the last rows come into view.
        var track = bar.Rect.ScreenRect;
        // The handle fills the upper half of the track, so a quarter of the way down is its
        // middle.
        f.MoveTo(new Vector2(track.Center.X, track.Y + track.Height * 0.25f));
        f.Input.Press(Vorna.Engine.Input.MouseButton.Left);
        f.Harness.Step();
        // The pointer goes 50 past the end of the track, so the value must also stop at 0. The
        // content has then moved by all it can: 800 - 400 = 400.
        f.MoveTo(new Vector2(track.Center.X, track.YMax + 50));
        f.Input.Release(Vorna.Engine.Input.MouseButton.Left);
        f.Harness.Step();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(400f, list.Content.AnchoredPosition.Y, 1);

        // A short list has nothing to scroll: the bar hides.
        list.Content.Height = 300;
        f.Harness.Step(2);
        Assert.False(bar.Entity.ActiveSelf);
    }

    [Fact]
    public void Group_opacity_multiplies_into_drawing_and_masks_clip_their_children()
    {
        using var f = new InterfaceFixture();
        var root = f.Canvas().Entity;
        var panel = Widgets.Panel(root, "Panel", new Color(255, 255, 255, 200));
        // Without a sprite the panel is drawn as a plain "rect" call, the kind collected below.
        // The same goes for the child.
        panel.Sprite = null;
        panel.Rect.Place(Centre, Vector2.Zero, new Vector2(200, 200));
        panel.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.Entity.AddComponent<Mask>();
        var child = Widgets.Image(panel.Entity, "Child", Color.White);
        child.Sprite = null;
        // The child is twice as wide as its masked parent, so the mask has something to cut off.
        child.Rect.Place(Centre, Vector2.Zero, new Vector2(400, 50));
        var text = Widgets.Text(root, "Long", "one two three four five six seven", 40);
        text.Rect.Place(TopLeft, Vector2.Zero, new Vector2(300, 60));
        text.Truncate = true;

        f.Backend.Calls.Clear();
        f.Harness.Step();
        var rects = f.Backend.Calls.Where(static c => c.Kind == "rect").ToList();
        // The parent is drawn before its child. The group's 0.5 turns the panel's alpha of 200
        // into 100 and the child's 255 into 127.5, rounded to 128.
        Assert.Equal(100, rects[0].Color.A);
        Assert.Equal(128, rects[1].Color.A);
        Assert.Equal(0, f.Backend.ClipDepth);
        // Only the first line fits 60 units of height.
        Assert.Single(f.Backend.Calls, static c => c.Kind == "text");
    }
}
