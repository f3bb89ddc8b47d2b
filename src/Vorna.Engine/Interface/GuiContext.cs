using System.Numerics;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Immediate-mode state of one world: control ids, the pressed and focused controls, the group stack,
/// and the commands recorded during the OnGui pass. Commands are submitted after the pass, deepest
/// <see cref="Gui.Depth"/> first, so a higher depth lies behind.
/// </summary>
internal sealed class GuiContext
{
    private readonly InterfaceSystem _system;
    private readonly List<Command> _commands = new();
    private Dictionary<LayoutKey, TextLayout> _layouts = new();
    private Dictionary<LayoutKey, TextLayout> _lastLayouts = new();
    private readonly Stack<(Vector2 Offset, RectF Clip, bool Clipped)> _groups = new();
    private int _seq;

    public GuiContext(InterfaceSystem system) => _system = system;

    public IRenderBackend Backend => _system.Backend;
    public InputState Input => _system.World.Input;
    public double Now => _system.World.Time.RealtimeSinceStartup;

    public GuiSkin? Skin;
    public Color Tint = Color.White;
    public int Depth;
    public bool Enabled = true;
    public Vector2 Offset;
    public RectF Clip;
    public bool Clipped;

    public int NextId;
    public int ActiveId;
    public int FocusId;
    public string? FocusName;
    public string? NextName;
    public string? EditingKey;
    public readonly TextEditor Editor = new();
    public float FieldScroll;
    public bool InPass;

    /// <summary>A text field had the keyboard in the last pass.</summary>
    public bool Typing;
    public bool TypingThisPass;

    public GuiSkin CurrentSkin => Skin ?? GuiSkin.Default;

    public void BeginPass()
    {
        _commands.Clear();
        _groups.Clear();
        _seq = 0;
        NextId = 0;
        Offset = Vector2.Zero;
        Clipped = false;
        Tint = Color.White;
        Depth = 0;
        Enabled = true;
        Skin = null;
        InPass = true;
        TypingThisPass = false;
    }

    /// <summary>
    /// The layout of a label's text, reused while the same text is drawn the same way each frame (a
    /// chat log redrawn every frame is measured once); layouts unused for a frame are dropped.
    /// </summary>
    public TextLayout Layout(IRenderBackend b, string text, GuiStyle s, float width)
    {
        var key = new LayoutKey(text, s.FontSize, s.Bold, s.RichText, s.Wrap, s.Wrap ? width : 0);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (!_lastLayouts.Remove(key, out layout)) layout = TextLayout.Build(b, text, new TextSettings(s.FontSize, s.Bold, s.RichText, s.Wrap), width);
        _layouts[key] = layout;
        return layout;
    }

    public void EndPass()
    {
        InPass = false;
        Typing = TypingThisPass;
        if (Input.GetMouseButtonUp(MouseButton.Left)) ActiveId = 0;
        _commands.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Seq.CompareTo(b.Seq));
        var b = Backend;
        foreach (var c in _commands)
        {
            if (c.Clipped)
            {
                if (c.Clip.Width <= 0 || c.Clip.Height <= 0) continue;
                b.PushClip(c.Clip);
            }
            c.Draw(b);
            if (c.Clipped) b.PopClip();
        }
        _commands.Clear();
        (_lastLayouts, _layouts) = (_layouts, _lastLayouts);
        _layouts.Clear();
    }

    /// <summary>A rectangle given inside the current group, in window pixels.</summary>
    public RectF ToScreen(RectF r) => r.Offset(Offset);

    /// <summary>Whether a window point is inside a screen rectangle and the current group's clip.</summary>
    public bool Contains(RectF screen, Vector2 p) => screen.Contains(p) && (!Clipped || Clip.Contains(p));

    public void Record(Action<IRenderBackend> draw) => _commands.Add(new Command(Depth, _seq++, Clip, Clipped, draw));

    public void PushGroup(RectF r)
    {
        _groups.Push((Offset, Clip, Clipped));
        var screen = ToScreen(r);
        Clip = Clipped ? Clip.Intersect(screen) : screen;
        Clipped = true;
        Offset = screen.Position;
    }

    public bool PopGroup()
    {
        if (_groups.Count == 0) return false;
        (Offset, Clip, Clipped) = _groups.Pop();
        return true;
    }

    private readonly record struct LayoutKey(string Text, float Size, bool Bold, bool Rich, bool Wrap, float Width);

    private readonly record struct Command(int Depth, int Seq, RectF Clip, bool Clipped, Action<IRenderBackend> Draw);
}
