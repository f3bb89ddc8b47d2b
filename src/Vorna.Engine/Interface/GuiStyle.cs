using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>The look of an immediate-mode control in one state: background colour or sprite and text colour.</summary>
public sealed class GuiStyleState
{
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Nine-sliced over the control when set; <see cref="Background"/> tints it.</summary>
    public Sprite? Sprite { get; set; }

    public Color TextColor { get; set; } = Color.White;
}

/// <summary>
/// The look of an immediate-mode control: text size (pixels), alignment, wrapping and markup, padding,
/// and a state for normal, hovered, pressed and focused.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    /// <summary>A copy to change without touching the skin it came from.</summary>
    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        Wrap = other.Wrap;
        RichText = other.RichText;
        Clip = other.Clip;
        Padding = other.Padding;
        Normal = Copy(other.Normal);
        Hover = Copy(other.Hover);
        Active = Copy(other.Active);
        Focused = Copy(other.Focused);
    }

    /// <summary>Text size in pixels.</summary>
    public float FontSize { get; set; } = 16f;
    public bool Bold { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get; set; }
    public bool RichText { get; set; } = true;

    /// <summary>Cut the text off at the control's edges (a long log in a fixed box).</summary>
    public bool Clip { get; set; }

    /// <summary>Space between the control's edge and its text, pixels.</summary>
    public Padding Padding { get; set; }

    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState Focused { get; set; } = new();

    /// <summary>Sets the text colour of every state.</summary>
    public GuiStyle WithTextColor(Color c)
    {
        Normal.TextColor = Hover.TextColor = Active.TextColor = Focused.TextColor = c;
        return this;
    }

    private static GuiStyleState Copy(GuiStyleState s) => new() { Background = s.Background, Sprite = s.Sprite, TextColor = s.TextColor };
}

/// <summary>Insets in pixels.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }

    public RectF Apply(RectF r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Left - Right), MathF.Max(0, r.Height - Top - Bottom));
}
