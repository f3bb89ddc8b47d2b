using System.Numerics;

namespace Vorna.Engine.Input;

/// <summary>What the window (or a script) reports each frame. The backend fills it in <see cref="Poll"/>.</summary>
public sealed class InputSample
{
    public HashSet<Key> KeysHeld { get; } = new();
    public HashSet<MouseButton> ButtonsHeld { get; } = new();
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float Scroll { get; set; }

    /// <summary>Characters typed this frame, in order (any script, Chinese included).</summary>
    public List<int> Characters { get; } = new();

    public List<TouchPoint> Touches { get; } = new();
}

public readonly record struct TouchPoint(int Id, Vector2 Position);

public interface IInputBackend
{
    /// <summary>Fills <paramref name="sample"/> with the current state. Called once per frame at input time.</summary>
    void Poll(InputSample sample);

    /// <summary>Applies the cursor state the game asked for.</summary>
    void ApplyCursor(bool locked, bool visible);

    string ClipboardText { get; set; }
}
