using System.Numerics;

namespace Vorna.Engine.Input;

/// <summary>
/// The frame's input, read by components: keys (down this frame, held, up), mouse, named axes and
/// buttons, typed characters, and virtual axes and buttons that on-screen controls set.
/// </summary>
public sealed class InputState
{
    /// <summary>Axis value per pixel of mouse movement for "Mouse X" and "Mouse Y".</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private readonly InputSample _sample = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<MouseButton> _mouseHeld = new();
    private readonly HashSet<MouseButton> _mouseDown = new();
    private readonly HashSet<MouseButton> _mouseUp = new();
    private readonly Dictionary<string, float> _smoothed = new();
    private readonly Dictionary<string, float> _virtualAxes = new();
    private readonly HashSet<string> _virtualDeltas = new();
    private readonly Dictionary<string, bool> _virtualButtons = new();
    private readonly HashSet<string> _virtualDown = new();
    private readonly HashSet<string> _virtualUp = new();
    private readonly HashSet<Key> _swallowed = new();
    private Action<Key>? _capture;
    private bool _cursorLocked;
    private bool _cursorVisible = true;
    private float _dt;

    public IInputBackend Backend { get; set; } = new ScriptedInput();

    /// <summary>The game's named actions and their keys, read by <see cref="GetAction"/> and its kin.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>True while a key capture waits for its key.</summary>
    public bool IsCapturing => _capture is not null;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseScroll { get; private set; }
    public IReadOnlyList<int> TypedCharacters => _sample.Characters;
    public IReadOnlyList<TouchPoint> Touches => _sample.Touches;

    /// <summary>Hides and locks the cursor to the window, as a first-person view wants.</summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set { _cursorLocked = value; Backend.ApplyCursor(_cursorLocked, _cursorVisible); }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set { _cursorVisible = value; Backend.ApplyCursor(_cursorLocked, _cursorVisible); }
    }

    public string Clipboard
    {
        get => Backend.ClipboardText;
        set => Backend.ClipboardText = value;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        _dt = unscaledDelta;
        Backend.Poll(_sample);
        Diff(_held, _sample.KeysHeld, _down, _up);
        Diff(_mouseHeld, _sample.ButtonsHeld, _mouseDown, _mouseUp);
        Swallow();
        MousePosition = _sample.MousePosition;
        MouseDelta = _sample.MouseDelta;
        MouseScroll = _sample.Scroll;
        _virtualDown.Clear();
        _virtualUp.Clear();
        foreach (var name in _pendingVirtualDown) _virtualDown.Add(name);
        foreach (var name in _pendingVirtualUp) _virtualUp.Add(name);
        _pendingVirtualDown.Clear();
        _pendingVirtualUp.Clear();
        foreach (var name in Axes) Smooth(name);
    }

    private readonly List<string> _pendingVirtualDown = new();
    private readonly List<string> _pendingVirtualUp = new();

    private static void Diff<T>(HashSet<T> held, HashSet<T> now, HashSet<T> down, HashSet<T> up)
    {
        down.Clear();
        up.Clear();
        foreach (var k in now)
            if (!held.Contains(k)) down.Add(k);
        foreach (var k in held)
            if (!now.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(now);
    }

    /// <summary>
    /// Hands the next key pressed to <paramref name="taken"/> at input time instead of to the game: nobody
    /// sees that key go down, be held or come up. A new capture replaces one still waiting.
    /// </summary>
    public void CaptureNextKey(Action<Key> taken) => _capture = taken;

    public void CancelCapture() => _capture = null;

    private void Swallow()
    {
        // A swallowed key's release is swallowed too; after it the key is everyone's again.
        if (_swallowed.Count > 0)
            foreach (var released in _swallowed.Where(k => !_held.Contains(k)).ToArray())
            {
                _up.Remove(released);
                _swallowed.Remove(released);
            }
        if (_capture is { } taken && _down.Count > 0)
        {
            // Several keys in one frame: the lowest key code wins, so the choice does not depend on set order.
            var key = _down.Min();
            _capture = null;
            _swallowed.Add(key);
            taken(key);
        }
        foreach (var k in _swallowed) _down.Remove(k);
    }

    public bool GetKey(Key key) => _held.Contains(key) && !_swallowed.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>The key of a named action is held.</summary>
    public bool GetAction(string action) => GetKey(Bindings.KeyOf(action));

    /// <summary>The key of a named action went down this frame.</summary>
    public bool GetActionDown(string action) => GetKeyDown(Bindings.KeyOf(action));
    public bool GetMouseButton(MouseButton b) => _mouseHeld.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp.Contains(b);
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown.Count > 0;

    private static readonly string[] Axes = ["Horizontal", "Vertical"];

    /// <summary>
    /// A named axis in [-1, 1] ("Horizontal", "Vertical"), eased towards the keys at 3 units a second,
    /// or the mouse axes "Mouse X" and "Mouse Y" (0.1 per pixel, not eased). A virtual axis adds in; a virtual
    /// delta (<see cref="SetVirtualDelta"/>) is its own value, unlimited.
    /// </summary>
    public float GetAxis(string name)
    {
        var stick = _virtualAxes.GetValueOrDefault(name);
        return name switch
        {
            "Mouse X" => MouseDelta.X * MouseAxisPerPixel + stick,
            "Mouse Y" => -MouseDelta.Y * MouseAxisPerPixel + stick,
            "Mouse ScrollWheel" => MouseScroll * MouseAxisPerPixel + stick,
            _ when _virtualDeltas.Contains(name) => stick,
            // Keys and an on-screen stick together still make one full deflection at most.
            _ => Math.Clamp(_smoothed.GetValueOrDefault(name) + stick, -1f, 1f),
        };
    }

    /// <summary>A named axis without easing: -1, 0 or 1 from the keys, plus any virtual axis.</summary>
    public float GetAxisRaw(string name)
    {
        var keys = name switch
        {
            "Horizontal" => Pair(Key.D, Key.Right) - Pair(Key.A, Key.Left),
            "Vertical" => Pair(Key.W, Key.Up) - Pair(Key.S, Key.Down),
            _ => 0f,
        };
        if (keys == 0f && (name is "Mouse X" or "Mouse Y" or "Mouse ScrollWheel" || _virtualDeltas.Contains(name))) return GetAxis(name);
        return Math.Clamp(keys + _virtualAxes.GetValueOrDefault(name), -1f, 1f);
    }

    private float Pair(Key a, Key b) => _held.Contains(a) || _held.Contains(b) ? 1f : 0f;

    private void Smooth(string name)
    {
        var target = name switch
        {
            "Horizontal" => Pair(Key.D, Key.Right) - Pair(Key.A, Key.Left),
            _ => Pair(Key.W, Key.Up) - Pair(Key.S, Key.Down),
        };
        var current = _smoothed.GetValueOrDefault(name);
        // Reversing direction snaps through zero, as players expect from keyboard axes.
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        _smoothed[name] = Core.MathX.MoveTowards(current, target, 3f * _dt);
    }

    /// <summary>A named button: "Jump" (space), "Fire1" (left mouse), "Fire2" (right mouse), or a virtual one.</summary>
    public bool GetButton(string name) => name switch
    {
        "Jump" => GetKey(Key.Space),
        "Fire1" => GetMouseButton(MouseButton.Left),
        "Fire2" => GetMouseButton(MouseButton.Right),
        "Submit" => GetKey(Key.Enter),
        "Cancel" => GetKey(Key.Escape),
        _ => false,
    } || _virtualButtons.GetValueOrDefault(name);

    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => GetKeyDown(Key.Space),
        "Fire1" => GetMouseButtonDown(MouseButton.Left),
        "Fire2" => GetMouseButtonDown(MouseButton.Right),
        "Submit" => GetKeyDown(Key.Enter),
        "Cancel" => GetKeyDown(Key.Escape),
        _ => false,
    } || _virtualDown.Contains(name);

    public bool GetButtonUp(string name) => name switch
    {
        "Jump" => GetKeyUp(Key.Space),
        "Fire1" => GetMouseButtonUp(MouseButton.Left),
        "Fire2" => GetMouseButtonUp(MouseButton.Right),
        "Submit" => GetKeyUp(Key.Enter),
        "Cancel" => GetKeyUp(Key.Escape),
        _ => false,
    } || _virtualUp.Contains(name);

    /// <summary>Sets a virtual axis (an on-screen stick); it adds to the keyboard's value.</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Sets a virtual axis without the [-1, 1] limit: a touch look area reports its movement in pixels.</summary>
    public void SetVirtualDelta(string name, float value)
    {
        _virtualDeltas.Add(name);
        _virtualAxes[name] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Presses or releases a virtual button (an on-screen button); down and up show on the next frame.</summary>
    public void SetVirtualButton(string name, bool pressed)
    {
        var was = _virtualButtons.GetValueOrDefault(name);
        if (was == pressed) return;
        _virtualButtons[name] = pressed;
        (pressed ? _pendingVirtualDown : _pendingVirtualUp).Add(name);
    }
}
