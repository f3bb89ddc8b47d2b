/*
 * Checks which interface element receives pointer and Escape input, and in what order the events
 * arrive. A test builds a scene in an InterfaceFixture of its own, sends input through the
 * fixture, and compares what was recorded with an exact expected list. Buttons record by adding
 * their name to a shared click list, while the PressLog and EventLog components record the handler
 * calls made on their own element. Scene positions are offsets from the canvas centre, but clicks
 * and moves use screen coordinates, where that centre is (640, 360).
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;

namespace Vorna.Engine.Tests.Interface;

public sealed class PointerTests
{
    /// <summary>
    /// The name doubles as the entry a click adds to the list, so one list shows both which buttons
    /// answered and in what order. The list belongs to the calling test and is shared by the
    /// buttons it makes.
    /// </summary>
    private static Button MakeButton(InterfaceFixture f, Entity parent, string name, Vector2 pos, List<string> clicks)
    {
        var r = f.Element(parent, name, new Vector2(300, 150), pos);
        r.Entity.AddComponent<Image>();
        var b = r.Entity.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_topmost_element_gets_the_click()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        var a = MakeButton(f, canvas.Entity, "a", Vector2.Zero, clicks);
        MakeButton(f, canvas.Entity, "b", new Vector2(100, 0), clicks);
        // Button a covers x from 490 to 790 and b from 590 to 890, so x = 660 lies inside both and
        // only their stacking decides. The later point at x = 560 is left of b.
        var overlap = new Vector2(640 + 20, 360);

        f.Click(overlap);
        Assert.Equal(["b"], clicks);

        // Later siblings lie on top, so moving a to the end puts it above b, and the same point
        // now gives the other answer.
        a.Rect.SetAsLastSibling();
        f.Click(overlap);
        Assert.Equal(["b", "a"], clicks);

        // Away from the overlap the lower one still gets its own clicks.
        f.Click(new Vector2(640 - 80, 360));
        Assert.Equal(["b", "a", "a"], clicks);
    }

    [Fact]
    public void Escape_clicks_the_cancel_button_of_the_window_in_front_only()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var back = f.Canvas("back", order: 0);
        MakeButton(f, back.Entity, "back", Vector2.Zero, clicks).Cancels = true;
        var front = f.Canvas("front", order: 5);
        // The full-screen image covers the button of the window behind, and that is what makes
        // this window the one in front. Its own buttons are children of the image and so lie above
        // it.
        var dim = f.Element(front.Entity, "dim", new Vector2(1280, 720));
        dim.Entity.AddComponent<Image>();
        var close = MakeButton(f, dim.Entity, "front", new Vector2(0, 200), clicks);
        close.Cancels = true;
        // This button is not marked as Cancels, so an "ok" in the list would mean that Escape had
        // clicked a button it has no claim to.
        MakeButton(f, dim.Entity, "ok", new Vector2(0, -200), clicks);
        f.Harness.Step();

        TapEscape(f);
        Assert.Equal(["front"], clicks);

        // With the front window gone the one behind is uncovered and answers.
        front.Enabled = false;
        TapEscape(f);
        Assert.Equal(["front", "back"], clicks);

        // A window whose only way out is switched off keeps Escape to itself.
        front.Enabled = true;
        close.Interactable = false;
        TapEscape(f);
        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void Escape_while_typing_leaves_the_field_and_not_the_window()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        MakeButton(f, canvas.Entity, "close", new Vector2(0, 200), clicks).Cancels = true;
        var field = Widgets.InputField(canvas.Entity, "name");
        // The test gives the field no position, so a frame runs first and the click below asks the
        // field where it was placed.
        f.Harness.Step();
        f.Click(field.Rect.Placed.Screen.Center);
        Assert.True(f.Ui.IsTyping);

        // The first tap is used up by ending the typing, so the list stays empty. The second finds
        // nobody typing and goes on to the button.
        TapEscape(f);
        Assert.Empty(clicks);
        Assert.False(f.Ui.IsTyping);
        TapEscape(f);
        Assert.Equal(["close"], clicks);
    }

    /// <summary>
    /// Press and release get a frame each, so the key is seen going down and then up. It is left
    /// released, which lets a test tap several times and have each one count as a new press.
    /// </summary>
    private static void TapEscape(InterfaceFixture f)
    {
        f.Input.Press(Key.Escape);
        f.Harness.Step();
        f.Input.Release(Key.Escape);
        f.Harness.Step();
    }

    [Fact]
    public void A_higher_sorting_order_wins_over_creation_order()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        // The front canvas is created first, so creation order alone would put the back one on
        // top. The first assertion can therefore only pass through the sorting order.
        var front = f.Canvas("front", order: 5);
        var back = f.Canvas("back", order: 0);
        MakeButton(f, front.Entity, "front", Vector2.Zero, clicks);
        MakeButton(f, back.Entity, "back", Vector2.Zero, clicks);

        f.Click(new Vector2(640, 360));
        Assert.Equal(["front"], clicks);

        // -1 is below the back canvas's 0, so the same click changes hands. This also shows that
        // the order may be changed on a canvas already in use.
        front.SortingOrder = -1;
        f.Click(new Vector2(640, 360));
        Assert.Equal(["front", "back"], clicks);

        // A disabled canvas neither draws nor takes the pointer.
        front.SortingOrder = 5;
        front.Enabled = false;
        f.Click(new Vector2(640, 360));
        Assert.Equal(["front", "back", "back"], clicks);
    }

    /// <summary>
    /// An expected "under" means the click passed through the cover to the button below. An empty
    /// string means the cover stopped it and no listener ran.
    /// </summary>
    [Theory]
    [InlineData("no pointer target", "under")]
    [InlineData("group not blocking", "under")]
    [InlineData("plain image", "")]
    [InlineData("disabled button", "")]
    public void Elements_above_can_opt_out_of_pointer_hits(string cover, string expected)
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        MakeButton(f, canvas.Entity, "under", Vector2.Zero, clicks);
        // At 500 by 500 the cover hides the whole 300 by 150 button, and being the later sibling
        // it lies above it.
        var top = f.Element(canvas.Entity, "top", new Vector2(500, 500));
        var image = top.Entity.AddComponent<Image>();
        // "plain image" matches no case, so it tests the image just as it was added, which blocks
        // the pointer.
        switch (cover)
        {
            case "no pointer target": image.PointerTarget = false; break;
            case "group not blocking": top.Entity.AddComponent<CanvasGroup>().BlocksPointer = false; break;
            case "disabled button":
                var b = top.Entity.AddComponent<Button>();
                b.Interactable = false;
                // The listener is there to catch a click that a switched-off button should not
                // pass on: it would turn the expected empty string into "top".
                b.OnClick.AddListener(() => clicks.Add("top"));
                break;
        }
        f.Click(new Vector2(640, 360));
        Assert.Equal(expected, string.Concat(clicks));
    }

    [Fact]
    public void A_click_on_a_child_graphic_reaches_the_button_and_an_inactive_one_gets_nothing()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        var button = MakeButton(f, canvas.Entity, "button", Vector2.Zero, clicks);
        // The icon lies over the button's middle and has no click handling of its own, so the
        // click has to travel from the graphic that was hit up to its parent.
        f.Element(button.Entity, "icon", new Vector2(40, 40)).Entity.AddComponent<Image>();

        f.Click(new Vector2(640, 360));
        Assert.Equal(["button"], clicks);

        button.Entity.SetActive(false);
        f.Click(new Vector2(640, 360));
        Assert.Equal(["button"], clicks);
        // With the button inactive its icon is gone from under the pointer too, and the canvas has
        // no other graphic, so nothing is hovered.
        Assert.Null(f.Ui.Hovered);
    }

    [Fact]
    public void Releasing_outside_the_pressed_button_is_no_click_and_enter_exit_follow_the_pointer()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        var button = MakeButton(f, canvas.Entity, "button", Vector2.Zero, clicks);
        // This is the component's own list and not a snapshot, so events that come later show up
        // in it.
        var log = button.Entity.AddComponent<PressLog>().Events;

        f.MoveTo(new Vector2(640, 360));
        f.Input.Press(MouseButton.Left);
        f.Harness.Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        f.MoveTo(new Vector2(10, 10));
        f.Input.Release(MouseButton.Left);
        f.Harness.Step();

        Assert.Empty(clicks);
        // The release still goes to the button that was pressed, although the pointer has left it:
        // "up" comes after "exit".
        Assert.Equal(["enter", "down", "exit", "up"], log);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void A_drag_dropped_on_another_rectangle_delivers_begin_drag_end_and_drop_with_the_source()
    {
        using var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var source = f.Element(canvas.Entity, "source", new Vector2(100, 100), new Vector2(-300, 0));
        source.Entity.AddComponent<Image>();
        var sourceLog = source.Entity.AddComponent<EventLog>();
        var target = f.Element(canvas.Entity, "target", new Vector2(100, 100), new Vector2(300, 0));
        target.Entity.AddComponent<Image>();
        var targetLog = target.Entity.AddComponent<EventLog>();
        var sourceCentre = source.ScreenRect.Center;
        var targetCentre = target.ScreenRect.Center;

        f.MoveTo(sourceCentre);
        f.Input.Press(MouseButton.Left);
        f.Harness.Step();
        f.MoveTo(sourceCentre + new Vector2(3, 0)); // under the threshold: still a press
        Assert.DoesNotContain("begin", sourceLog.Events);
        // The centres are 600 apart, so the pointer goes from x = 340 to 490, 640, 790 and 940,
        // giving one "drag" per move. The first stop is already past the source's right edge at
        // 390, and only the last is inside the target, which starts at 890.
        for (var i = 1; i <= 4; i++) f.MoveTo(Vector2.Lerp(sourceCentre, targetCentre, i / 4f));
        f.Input.Release(MouseButton.Left);
        f.Harness.Step();

        // The pointer leaves the small source in the first step past the threshold; no click follows a drag.
        Assert.Equal(["enter", "down", "exit", "begin", "drag", "drag", "drag", "drag", "up", "end"], sourceLog.Events);
        // The target sees no "up", because the release belongs to the element that was pressed. A
        // drop is all it learns of the button being let go.
        Assert.Equal(["enter", "drop"], targetLog.Events);
        Assert.Same(source.Entity, targetLog.DroppedFrom);
        Assert.Null(f.Ui.Dragged);
    }

    [Fact]
    public void A_drag_released_over_nothing_ends_without_a_drop_and_takes_the_click_away()
    {
        using var f = new InterfaceFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        var list = f.Element(canvas.Entity, "list", new Vector2(600, 600));
        list.Entity.AddComponent<Image>();
        var listLog = list.Entity.AddComponent<EventLog>();
        // The press lands on the row, but the drag is taken up by the list, its parent, whose
        // EventLog handles drags.
        MakeButton(f, list.Entity, "row", Vector2.Zero, clicks);

        f.MoveTo(new Vector2(640, 360));
        f.Input.Press(MouseButton.Left);
        f.Harness.Step();
        // This move stays inside the row, whose y runs from 285 to 435. The next one lands outside
        // the list as well, whose left edge is at x = 340.
        f.MoveTo(new Vector2(640, 300));
        f.MoveTo(new Vector2(5, 5));
        f.Input.Release(MouseButton.Left);
        f.Harness.Step();

        Assert.Empty(clicks);
        Assert.Contains("begin", listLog.Events);
        Assert.Equal("end", listLog.Events[^1]);
        // The list can take drops itself, so this also rules out the drag being dropped back on
        // its own source.
        Assert.DoesNotContain("drop", listLog.Events);
    }

    /// <summary>Records hover and press events only (so its element is no drag source).</summary>
    private sealed class PressLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        public void OnPointerExit(PointerEvent e) => Events.Add("exit");
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
    }

    /// <summary>Records every pointer event it receives.</summary>
    private sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Events { get; } = new();
        /// <summary>
        /// Stays null until a drop arrives.
        /// </summary>
        public Entity? DroppedFrom { get; private set; }

        public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        public void OnPointerExit(PointerEvent e) => Events.Add("exit");
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        public void OnEndDrag(PointerEvent e) => Events.Add("end");

        public void OnDrop(PointerEvent e)
        {
            // The source is taken from the event while the drop is being delivered, since the
            // interface's own Dragged is null again by the time a test can look.
            Events.Add("drop");
            DroppedFrom = e.Dragged;
        }
    }
}
