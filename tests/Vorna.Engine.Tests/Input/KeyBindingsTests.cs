/*
 * Checks how actions are bound to keys, how a settings screen can capture the next key pressed,
 * and how key names are stored and shown. The binding tests work on a KeyBindings of their own and
 * need no frames. The capture tests go through a Harness, because a capture is settled when a step
 * processes the scripted key press. The name tests cover two separate forms: an exact stored name
 * that can be parsed back, and a short label for display.
 */
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;

namespace Vorna.Engine.Tests.Input;

public sealed class KeyBindingsTests
{
    /// <summary>
    /// Starts from three actions on three different keys, so any conflict a test sees comes from
    /// its own Bind calls.
    /// </summary>
    private static KeyBindings Declared()
    {
        var b = new KeyBindings();
        b.Declare("Reload", Key.R);
        b.Declare("View", Key.V);
        b.Declare("Map", Key.M);
        return b;
    }

    [Fact]
    public void Sharing_a_key_is_a_conflict_on_both_actions_until_one_moves_and_reset_brings_the_defaults_back()
    {
        var b = Declared();
        var changed = new List<string>();
        b.Changed += changed.Add;

        // Binding to a key already in use succeeds and leaves View on V. The clash is reported
        // through ConflictsWith, from both sides, and the caller decides what to do about it.
        Assert.True(b.Bind("Reload", Key.V));
        Assert.Equal(["View"], b.ConflictsWith("Reload"));
        Assert.Equal(["Reload"], b.ConflictsWith("View"));
        Assert.Empty(b.ConflictsWith("Map"));

        // Swapping two keys one at a time passes through the conflict and leaves none.
        b.Bind("View", Key.R);
        Assert.Empty(b.ConflictsWith("Reload"));
        Assert.Equal((Key.V, Key.R), (b.KeyOf("Reload"), b.KeyOf("View")));

        b.ResetToDefaults();
        Assert.Equal((Key.R, Key.V, Key.M), (b.KeyOf("Reload"), b.KeyOf("View"), b.KeyOf("Map")));
        // The first pair comes from the two Bind calls and the second from the reset. Map is
        // absent because it was still on its default, so the reset raises no event for it.
        Assert.Equal(["Reload", "View", "Reload", "View"], changed);
    }

    [Fact]
    public void Unknown_actions_and_no_key_are_refused()
    {
        var b = Declared();
        Assert.False(b.Bind("Fly", Key.G));
        Assert.False(b.Bind("Reload", Key.None));
        // A number outside the enum can be cast to Key, so Bind has to reject undefined values as
        // well as Key.None.
        Assert.False(b.Bind("Reload", (Key)999));
        // A refused Bind leaves the old key in place, and an unknown action reads as Key.None with
        // no conflicts instead of throwing.
        Assert.Equal(Key.R, b.KeyOf("Reload"));
        Assert.Equal(Key.None, b.KeyOf("Fly"));
        Assert.Empty(b.ConflictsWith("Fly"));
    }

    [Fact]
    public void A_captured_key_goes_to_the_capture_and_nobody_else_sees_it_until_pressed_again()
    {
        using var h = new Harness();
        var input = h.World.Input;
        input.Bindings.Declare("Map", Key.M);
        var taken = new List<Key>();
        input.CaptureNextKey(taken.Add);
        // A frame without a key press leaves the capture waiting.
        h.Step();
        Assert.True(input.IsCapturing);

        h.Input.Press(Key.M);
        h.Step();
        Assert.Equal([Key.M], taken);
        Assert.False(input.IsCapturing);
        // The captured press is hidden from key and action queries alike, so choosing M for a
        // binding does not also open the map.
        Assert.False(input.GetKeyDown(Key.M) || input.GetKey(Key.M) || input.GetActionDown("Map"));
        // Hiding lasts for the whole press: the held state and the up flag of the release stay
        // false too.
        h.Step();
        Assert.False(input.GetKey(Key.M) || input.GetAction("Map"));
        h.Input.Release(Key.M);
        h.Step();
        Assert.False(input.GetKeyUp(Key.M));

        // A fresh press is seen normally, and the list still has one entry because a capture ends
        // after its first key.
        h.Input.Press(Key.M);
        h.Step();
        Assert.True(input.GetActionDown("Map"));
        Assert.Equal([Key.M], taken);
    }

    [Fact]
    public void A_cancelled_capture_takes_nothing()
    {
        using var h = new Harness();
        var taken = new List<Key>();
        h.World.Input.CaptureNextKey(taken.Add);
        // Cancelled before any frame ran, so the press of G reaches the ordinary key state and the
        // callback is not called.
        h.World.Input.CancelCapture();
        h.Input.Press(Key.G);
        h.Step();
        Assert.Empty(taken);
        Assert.True(h.World.Input.GetKeyDown(Key.G));
    }

    [Theory]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("F3", Key.F3)]
    [InlineData("Alpha7", Key.Alpha7)]
    [InlineData("leftshift", Key.None)]
    [InlineData("12", Key.None)]
    [InlineData("None", Key.None)]
    [InlineData("", Key.None)]
    [InlineData("R, V", Key.None)]
    public void Stored_key_names_are_read_exactly(string text, Key expected)
    {
        // Enum.TryParse would accept "12" and a comma list such as "R, V", so those rows guard
        // against using it unchecked. "None" counts as a failure too, and a failed parse sets the
        // out key to Key.None.
        Assert.Equal(expected != Key.None, KeyNames.TryParse(text, out var key));
        Assert.Equal(expected, key);
        if (expected != Key.None) Assert.True(KeyNames.TryParse(KeyNames.StoredName(key), out _));
    }

    [Theory]
    [InlineData(Key.Alpha7, "7")]
    [InlineData(Key.LeftShift, "Left Shift")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.LeftBracket, "[")]
    [InlineData(Key.F12, "F12")]
    public void Key_caps_read_the_same_in_every_language(Key key, string label) => Assert.Equal(label, KeyNames.Label(key));
}
