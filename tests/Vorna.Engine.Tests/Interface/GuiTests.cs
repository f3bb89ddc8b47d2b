/*
 * Checks the immediate-mode Gui: controls are calls made from a component's OnGui, which return
 * their result to the caller. Small private components issue the calls, the tests step frames with
 * scripted mouse and keyboard input, and the recording back end shows what was drawn and in which
 * order. Outside OnGui the static Gui finds its world through World.Enter, which RunGui wraps.
 * Without an interface system the calls return neutral values.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Interface;

public sealed class GuiTests
{
    /// <summary>The team picker's layout: a centred 800 × 400 group with two picture buttons.</summary>
    private sealed class TeamPicker : Component
    {
        public static readonly Texture TeamA = new(4, 4, name: "teamA");
        public int Presses;

        protected internal override void OnGui()
        {
            // Cut to int so that the halves below use integer division: 1281 / 2 is 640, which
            // gives the same group as a width of 1280 and keeps its edges on whole pixels.
            var w = (int)Gui.ScreenSize.X;
            var h = (int)Gui.ScreenSize.Y;
            Gui.BeginGroup(new RectF(w / 2 - 400, h / 2 - 200, 800, 400));
            Gui.DrawTexture(new RectF(50, 0, 300, 400), TeamA);
            if (Gui.Button(new RectF(50, 0, 300, 400), TeamA)) Presses++;
            Gui.EndGroup();
        }
    }

    /// <summary>
    /// The group starts at 640 - 400 = 240 and the button 50 further on, so it spans 290 to 590.
    /// The left edge is inside and the right edge is outside.
    /// </summary>
    [Theory]
    [InlineData(1280, 290f, 1)]
    [InlineData(1280, 589.5f, 1)]
    [InlineData(1280, 289.5f, 0)]
    [InlineData(1280, 590f, 0)]
    [InlineData(1281, 290f, 1)]
    [InlineData(1281, 289.5f, 0)]
    public void A_group_offsets_its_buttons_with_whole_number_halves(int width, float x, int presses)
    {
        using var f = new InterfaceFixture(width, 720);
        var picker = f.World.CreateEntity("picker").AddComponent<TeamPicker>();
        f.Backend.Calls.Clear();
        // A click runs three frames, and OnGui runs in them, yet the button must return true once.
        f.Click(new Vector2(x, 360));
        Assert.Equal(presses, picker.Presses);

        // The picture and the button use the same texture and rectangle, so the first matching
        // call is enough to check the group's offset.
        var drawn = f.Backend.Calls.First(static c => c.Kind == "texture" && c.Text == "teamA");
        LayoutTests.AssertRect(new RectF(290, 160, 300, 400), drawn.Rect);
    }

    [Fact]
    public void A_group_clips_clicks_outside_it_and_depth_orders_drawing()
    {
        using var f = new InterfaceFixture();
        var probe = f.World.CreateEntity("probe").AddComponent<Probe>();
        f.Click(new Vector2(150, 50)); // inside the button's rectangle but outside the 100-pixel group
        Assert.Equal(0, probe.Clicks);
        f.Click(new Vector2(80, 50));
        Assert.Equal(1, probe.Clicks);

        f.Backend.Calls.Clear();
        f.Harness.Step();
        var order = f.Backend.Calls.Where(static c => c.Kind == "rect").Select(static c => c.Color).ToList();
        // Blue is issued second but drawn first: the larger depth lies further back, so depth
        // overrides the order of the calls.
        Assert.Equal([Color.Blue, Color.Red], order);
    }

    private sealed class Probe : Component
    {
        public int Clicks;

        protected internal override void OnGui()
        {
            Gui.DrawRect(new RectF(0, 0, 10, 10), Color.Red);
            Gui.Depth = 1;
            Gui.DrawRect(new RectF(0, 0, 10, 10), Color.Blue);
            Gui.Depth = 0;
            Gui.BeginGroup(new RectF(0, 0, 100, 100));
            // The button reaches from x = 20 to 220, but its group is 100 wide, so just the part
            // up to 100 can be clicked.
            if (Gui.Button(new RectF(20, 20, 200, 60), "ok")) Clicks++;
            Gui.EndGroup();
        }
    }

    /// <summary>
    /// A chat line that asks for focus again in each frame. The name has to be set before the field
    /// it applies to, and the returned text must be stored, since the field keeps none of the edits
    /// for the caller.
    /// </summary>
    private sealed class Chat : Component
    {
        public string Typed = "";
        public bool Open = true;

        protected internal override void OnGui()
        {
            if (!Open) return;
            Gui.SetNextControlName("Chattext");
            Typed = Gui.TextField(new RectF(10, 210, 200, 20), Typed);
            Gui.FocusControl("Chattext");
        }
    }

    [Fact]
    public void A_named_text_field_takes_focus_and_typed_chinese_text()
    {
        using var f = new InterfaceFixture();
        var chat = f.World.CreateEntity("chat").AddComponent<Chat>();
        // One frame must pass before typing, so that OnGui has issued the field and requested its
        // focus.
        f.Harness.Step();
        Assert.Equal("Chattext", RunGui(f, Gui.GetNameOfFocusedControl));

        f.Input.Type("你好 Anna");
        f.Harness.Step();
        Assert.Equal("你好 Anna", chat.Typed);
        Assert.True(f.Ui.IsTyping);

        // Released before the second step, so one key press removes one character.
        f.Input.Press(Key.Backspace);
        f.Harness.Step();
        f.Input.Release(Key.Backspace);
        f.Harness.Step();
        Assert.Equal("你好 Ann", chat.Typed);

        // The frame the field goes away still counts as typing; the next does not.
        chat.Open = false;
        f.Harness.Step();
        Assert.True(f.Ui.IsTyping);
        f.Harness.Step();
        Assert.False(f.Ui.IsTyping);
    }

    [Fact]
    public void Without_an_interface_system_gui_calls_do_nothing()
    {
        using var h = new Vorna.Engine.Hosting.Harness();
        // The world is entered but has no InterfaceSystem: the button reports no press, the text
        // comes back unchanged and the screen has no size.
        using var scope = h.World.Enter();
        Assert.False(Gui.Button(new RectF(0, 0, 10, 10), "x"));
        Assert.Equal("abc", Gui.TextField(new RectF(0, 0, 10, 10), "abc"));
        Assert.Equal(Vector2.Zero, Gui.ScreenSize);
    }

    /// <summary>
    /// Reads Gui state from test code; the scope makes the fixture's world the current one for the
    /// duration of the call.
    /// </summary>
    private static T RunGui<T>(InterfaceFixture f, Func<T> read)
    {
        using var scope = f.World.Enter();
        return read();
    }
}
