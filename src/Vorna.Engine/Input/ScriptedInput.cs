/*
 * Plays the part of the input devices: callers change its state between frames, and Poll copies
 * that state into the sample. Held keys and buttons persist over polls until released, while
 * movement, scroll and typed characters add up and are handed over once.
 */
using System.Numerics;

namespace Vorna.Engine.Input;

/// <summary>Input pressed by code: tests, headless clients and autopilots hold keys and move the mouse.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<MouseButton> _buttons = new();
    private readonly List<int> _typed = new();
    private Vector2 _mouseDelta;
    private float _scroll;

    public Vector2 MousePosition { get; set; }
    public bool CursorLocked { get; private set; }
    public bool CursorVisible { get; private set; } = true;
    public string ClipboardText { get; set; } = "";

    /// <summary>
    /// A key pressed and released again between two polls never shows up in a sample.
    /// </summary>
    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void Press(MouseButton button) => _buttons.Add(button);
    public void Release(MouseButton button) => _buttons.Remove(button);
    public void ReleaseAll()
    {
        // Drops held state only; movement, scroll and characters already queued still reach the
        // next Poll.
        _keys.Clear();
        _buttons.Clear();
    }

    /// <summary>Adds mouse movement in pixels, reported on the next frame.</summary>
    public void MoveMouse(Vector2 delta)
    {
        _mouseDelta += delta;
        MousePosition += delta;
    }

    public void Scroll(float amount) => _scroll += amount;

    public void Type(string text)
    {
        // Queues code points, not UTF-16 units: "😀" is two chars but adds the single value 128512.
        foreach (var rune in text.EnumerateRunes()) _typed.Add(rune.Value);
    }

    public void Poll(InputSample sample)
    {
        sample.KeysHeld.Clear();
        sample.KeysHeld.UnionWith(_keys);
        sample.ButtonsHeld.Clear();
        sample.ButtonsHeld.UnionWith(_buttons);
        sample.MousePosition = MousePosition;
        sample.MouseDelta = _mouseDelta;
        sample.Scroll = _scroll;
        sample.Characters.Clear();
        sample.Characters.AddRange(_typed);
        sample.Touches.Clear();
        // Reset only after copying: two moves of (3, 0) give one delta of (6, 0), then zero.
        _typed.Clear();
        _mouseDelta = Vector2.Zero;
        _scroll = 0;
    }

    public void ApplyCursor(bool locked, bool visible)
    {
        CursorLocked = locked;
        CursorVisible = visible;
    }
}
