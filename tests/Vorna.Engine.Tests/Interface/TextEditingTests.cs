/*
 * Tests text entry at two levels. TextEditor is driven directly, by short step scripts and by
 * inserts that run into its limits. InputField is driven through the fixture's simulated mouse,
 * keyboard and clipboard, with Field building the scene and Tap pressing keys. The caller of Field
 * owns the fixture it returns and must dispose it.
 */
using System.Numerics;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;

namespace Vorna.Engine.Tests.Interface;

public sealed class TextEditingTests
{
    // Steps: "t:" types, "<" and ">" move (with "+" selecting), "b" backspace, "d" delete, "a" selects all,
    // "h" and "e" jump to the start and end.
    [Theory]
    [InlineData("", "t:abc", "abc", 3)]
    [InlineData("abc", "< < t:X", "aXbc", 2)]
    [InlineData("abc", "b b", "a", 1)]
    [InlineData("abc", "h d", "bc", 0)]
    [InlineData("hello", "h > +> +> t:J", "hJlo", 2)]
    [InlineData("hello", "a t:你好", "你好", 2)]
    [InlineData("端口7777", "< b", "端口777", 4)]
    [InlineData("a😀b", "< b", "ab", 1)]
    [InlineData("a😀b", "< +< d", "ab", 1)]
    [InlineData("abc", "h b d d d d", "", 0)]
    [InlineData("密码", "e +< +< t:mi", "mi", 2)]
    public void Editing_steps_give_the_expected_text_and_caret(string start, string steps, string expected, int caret)
    {
        var ed = new TextEditor { Text = start };
        // The caret starts at the end, counted in UTF-16 units. For "a😀b" that is 4, "<" moves it
        // to 3, and "b" then removes both halves of the emoji, leaving "ab" with the caret at 1.
        ed.SetCaret(start.Length);
        // Spaces separate the steps, so text typed by a "t:" step cannot contain one. In "h > +>
        // +> t:J" the caret goes to 1, the selection grows over "el", and J replaces it: "hJlo"
        // with the caret at 2.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case var s when s.StartsWith("t:", StringComparison.Ordinal): ed.Insert(s[2..]); break;
                case "<": ed.MoveLeft(false); break;
                case ">": ed.MoveRight(false); break;
                case "+<": ed.MoveLeft(true); break;
                case "+>": ed.MoveRight(true); break;
                case "b": ed.Backspace(); break;
                case "d": ed.Delete(); break;
                case "a": ed.SelectAll(); break;
                case "h": ed.SetCaret(0); break;
                case "e": ed.SetCaret(ed.Text.Length); break;
            }
        }
        Assert.Equal(expected, ed.Text);
        Assert.Equal(caret, ed.Caret);
    }

    [Fact]
    public void The_limit_counts_characters_and_control_characters_are_dropped()
    {
        var ed = new TextEditor { CharacterLimit = 4 };
        // The tab and the newline take up none of the four places: 中文ab fills them, and c and d
        // are cut off.
        ed.Insert("中文\tab\ncd");
        Assert.Equal("中文ab", ed.Text);
        // The text is full, so nothing can go in and Insert reports that by returning false.
        Assert.False(ed.Insert("x"));
        ed.SelectAll();
        // The insert replaces the selection, so all four places are free again and the fifth emoji
        // is cut. Each emoji is two UTF-16 units but counts as one character.
        ed.Insert("😀😀😀😀😀");
        Assert.Equal(4, TextEditor.Count(ed.Text));

        // With no CharacterLimit set, HardLimit still applies and the 50 characters beyond it are
        // dropped.
        var open = new TextEditor();
        open.Insert(new string('a', TextEditor.HardLimit + 50));
        Assert.Equal(TextEditor.HardLimit, open.Text.Length);
    }

    private static (InterfaceFixture F, InputField Field, List<string> Log) Field(ContentType type = ContentType.Standard)
    {
        var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var r = f.Element(canvas.Entity, "field", new Vector2(600, 70));
        r.Entity.AddComponent<Image>();
        var field = r.Entity.AddComponent<InputField>();
        var t = f.Element(r.Entity, "Text", Vector2.Zero);
        t.Stretch();
        field.TextComponent = t.Entity.AddComponent<Text>();
        field.ContentType = type;
        // The listeners are added last, so nothing done during set-up can appear in the log.
        var log = new List<string>();
        field.OnValueChanged.AddListener(v => log.Add("change:" + v));
        field.OnSubmit.AddListener(v => log.Add("submit:" + v));
        field.OnEndEdit.AddListener(v => log.Add("end:" + v));
        return (f, field, log);
    }

    private static void Tap(InterfaceFixture f, params Key[] keys)
    {
        // The keys go down together and are held for a whole frame, so a pair such as LeftShift
        // and Left is seen as a combination. The frame after the release leaves them up for the
        // next tap.
        foreach (var k in keys) f.Input.Press(k);
        f.Harness.Step();
        foreach (var k in keys) f.Input.Release(k);
        f.Harness.Step();
    }

    [Fact]
    public void An_input_field_takes_focus_on_click_and_edits_with_typed_characters_and_keys()
    {
        var (f, field, log) = Field();
        using var _ = f;
        f.Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);

        f.Input.Type("服务器 one");
        f.Harness.Step();
        Tap(f, Key.Backspace);
        Tap(f, Key.LeftShift, Key.Left);
        Assert.Equal("服务器 on", field.Value);
        Assert.Equal("n", field.SelectedText);

        Tap(f, Key.LeftControl, Key.C);
        Assert.Equal("n", f.Input.ClipboardText);
        // The clipboard gets a text other than the copied one, so the paste visibly replaces the
        // selected "n": "服务器 o" followed by "e二".
        f.Input.ClipboardText = "e二";
        Tap(f, Key.LeftControl, Key.V);
        Assert.Equal("服务器 oe二", field.Value);

        Tap(f, Key.Enter);
        Assert.False(field.IsFocused);
        // All characters typed in one frame make a single change. Selecting and copying log
        // nothing, and the submit comes before the end of editing.
        Assert.Equal(["change:服务器 one", "change:服务器 on", "change:服务器 oe二", "submit:服务器 oe二", "end:服务器 oe二"], log);
        Assert.Equal("服务器 oe二", field.TextComponent!.Value);
    }

    [Fact]
    public void Holding_backspace_repeats_after_the_delay_and_a_click_elsewhere_ends_editing()
    {
        var (f, field, log) = Field();
        using var _ = f;
        field.Value = "abcdefghijklmnop";
        f.Click(new Vector2(640, 360));
        // Both ends at 16 make an empty selection behind the last of the 16 letters, so Backspace
        // removes single letters.
        field.Select(16, 16);
        f.Input.Press(Key.Backspace);
        var lengths = new List<int>();
        for (var i = 0; i < 40; i++) { f.Harness.Step(); lengths.Add(field.Value.Length); }
        f.Input.Release(Key.Backspace);
        f.Harness.Step();
        // One at the press, none during the delay (27 frames at 60 Hz), then repeats until released.
        Assert.Equal(15, lengths[0]);
        Assert.Equal(15, lengths[25]);
        // Between 4 and 7 letters are gone after 40 frames. The range leaves the exact repeat rate
        // open.
        Assert.InRange(lengths[^1], 9, 12);
        Assert.Equal(lengths[^1], field.Value.Length);

        f.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.StartsWith("end:", log[^1]);
    }

    [Fact]
    public void A_password_field_masks_its_text_and_refuses_to_copy()
    {
        var (f, field, _) = Field(ContentType.Password);
        using var __ = f;
        f.Click(new Vector2(640, 360));
        f.Input.Type("秘密pw");
        f.Harness.Step();
        // A known text goes in first, so a refused copy shows as the clipboard being unchanged.
        // Everything is selected before the copy, so there is something to refuse.
        f.Input.ClipboardText = "before";
        Tap(f, Key.LeftControl, Key.A);
        Tap(f, Key.LeftControl, Key.C);
        Assert.Equal("before", f.Input.ClipboardText);
        // Earlier frames are cleared away, so the checks below look at the drawing of one frame.
        // Calls without text have a null Text, hence the null test.
        f.Backend.Calls.Clear();
        f.Harness.Step();
        Assert.Contains(f.Backend.Calls, c => c.Kind == "text" && c.Text == "••••");
        Assert.DoesNotContain(f.Backend.Calls, c => c.Text?.Contains("秘密") == true);
    }

    [Fact]
    public void Tab_moves_the_keyboard_down_the_form_and_shift_tab_back()
    {
        var (f, first, _) = Field();
        using var _f = f;
        var canvas = first.Rect.RootCanvas!.Entity;
        var second = Widgets.InputField(canvas, "second");
        second.Rect.Place(RectPlacement.Centre, new Vector2(0, -200), new Vector2(600, 70));
        second.Value = "端口";
        var locked = Widgets.InputField(canvas, "locked");
        locked.Rect.Place(RectPlacement.Centre, new Vector2(0, -300), new Vector2(600, 70));
        locked.Interactable = false;
        f.Click(new Vector2(640, 360));

        Tap(f, Key.Tab);
        Assert.True(second.IsFocused);
        Assert.Equal("端口", second.SelectedText);
        // Below the second field there is only the locked one, which is skipped, so Tab wraps
        // round to the first. Shift and Tab wrap the other way and skip it again.
        Tap(f, Key.Tab);
        Assert.True(first.IsFocused);
        Tap(f, Key.LeftShift, Key.Tab);
        Assert.True(second.IsFocused);
    }

    [Fact]
    public void A_number_field_accepts_digits_only()
    {
        var (f, field, _) = Field(ContentType.IntegerNumber);
        using var __ = f;
        f.Click(new Vector2(640, 360));
        // The characters arrive in two batches, one per frame, the first with a letter between its
        // digits.
        f.Input.Type("7a7");
        f.Harness.Step();
        f.Input.Type("77");
        f.Harness.Step();
        Assert.Equal("77", field.Value);
        Assert.True(field.TryGetInt(out var port));
        Assert.Equal(77, port);
    }
}
