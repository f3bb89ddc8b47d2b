/*
 * Fills an input sample from raylib's window state and applies cursor changes to it. Poll clears
 * and refills the sample's lists on each call, combining the current key states with raylib's
 * queues of key presses and typed characters, which it empties. One key table, built once, serves
 * both directions: walked to query each key, and reversed to translate queued presses. Cursor
 * state is remembered between calls so that raylib is called only on a change.
 */
using Raylib_cs;
using Vorna.Engine.Input;
using MouseButton = Vorna.Engine.Input.MouseButton;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>Keyboard, mouse, typed characters, clipboard and cursor lock from the desktop window.</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    /// <summary>
    /// ToDictionary throws on a repeated key, so each raylib key may appear only once in BuildKeys;
    /// a duplicate would make the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> OursByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);
    private bool _locked;
    private bool _visible = true;

    public void Poll(InputSample sample)
    {
        sample.KeysHeld.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Rl.IsKeyDown(rl) || Rl.IsKeyPressed(rl)) sample.KeysHeld.Add(key);
        }
        // A tap shorter than a slow frame leaves no trace in the key states, only in the press queue.
        for (var k = (KeyboardKey)Rl.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Rl.GetKeyPressed())
        {
            // Queued keys missing from the table are taken off the queue and dropped.
            if (OursByRaylib.TryGetValue(k, out var key)) sample.KeysHeld.Add(key);
        }
        sample.ButtonsHeld.Clear();
        Button(sample, MouseButton.Left, Raylib_cs.MouseButton.Left);
        Button(sample, MouseButton.Right, Raylib_cs.MouseButton.Right);
        Button(sample, MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        sample.MousePosition = Rl.GetMousePosition();
        sample.MouseDelta = Rl.GetMouseDelta();
        sample.Scroll = Rl.GetMouseWheelMove();
        sample.Characters.Clear();
        // Each call removes one character code from the queue, and 0 means it is empty. Draining
        // it keeps several characters typed within one frame, in order.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) sample.Characters.Add(c);
        // No touches are read here, so the list is left empty for each sample.
        sample.Touches.Clear();
    }

    private static void Button(InputSample sample, MouseButton ours, Raylib_cs.MouseButton theirs)
    {
        if (Rl.IsMouseButtonDown(theirs) || Rl.IsMouseButtonPressed(theirs)) sample.ButtonsHeld.Add(ours);
    }

    public void ApplyCursor(bool locked, bool visible)
    {
        if (locked != _locked)
        {
            if (locked) Rl.DisableCursor();
            else Rl.EnableCursor();
            _locked = locked;
            // Raylib hides the cursor when disabling it and shows it when enabling it, so the
            // remembered visibility has to follow. Going from locked to ApplyCursor(false, false)
            // sets this to true, and the code below then sees a difference and hides the cursor.
            _visible = !locked;
        }
        // While locked the cursor stays hidden, whatever visible asks for.
        if (locked || visible == _visible) return;
        if (visible) Rl.ShowCursor();
        else Rl.HideCursor();
        _visible = visible;
    }

    public string ClipboardText
    {
        get => Rl.GetClipboardText_() ?? "";
        set => Rl.SetClipboardText(value);
    }

    /// <summary>
    /// Keys left out of this table are never reported as held, so support for a new key starts
    /// here.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops pair keys by offset, so both enums must number each run consecutively and in
        // the same order: i = 2 pairs Key.A + 2 with KeyboardKey.A + 2, the C key.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.BackQuote, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }
}
