/*
 * Supplies the styles that Gui's controls fall back on when a call passes no style of its own.
 * GuiContext.CurrentSkin picks the skin set for the pass, or else the shared default built here,
 * and a control then takes its style and a state from it. Styles are mutable objects, so editing
 * one changes every later draw that reads it.
 */
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>A set of immediate-mode styles, one per kind of control. <see cref="Default"/> is a dark translucent look.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new();
    public GuiStyle Button { get; set; } = new();
    public GuiStyle TextField { get; set; } = new();
    public GuiStyle Box { get; set; } = new();
    public GuiStyle Toggle { get; set; } = new();

    /// <summary>Colour of selected text in text fields.</summary>
    public Color SelectionColor { get; set; } = new(70, 130, 220, 160);

    /// <summary>
    /// Built once, and the same instance is handed out each time, so changes to it outlast the
    /// pass; copy a style with GuiStyle's copy constructor to vary it locally.
    /// </summary>
    public static GuiSkin Default { get; } = MakeDefault();

    private static GuiSkin MakeDefault()
    {
        var panel = ProceduralSprites.RoundedRect(6);
        var field = ProceduralSprites.RoundedRect(6, 1.5f, new Color(120, 130, 150), new Color(6, 8, 12));
        var fieldFocused = ProceduralSprites.RoundedRect(6, 1.5f, new Color(242, 184, 48), new Color(2, 3, 6));
        var skin = new GuiSkin();
        // The background stays Color.Clear, whose zero alpha makes DrawStyled skip the panel and
        // draw text alone.
        skin.Label = new GuiStyle { Wrap = true, Clip = true };
        skin.Button = new GuiStyle
        {
            Alignment = TextAlignment.MiddleCenter,
            Padding = new Padding(6),
            Normal = { Sprite = panel, Background = new Color(40, 44, 52, 220), TextColor = new Color(235, 235, 235) },
            Hover = { Sprite = panel, Background = new Color(62, 68, 80, 235), TextColor = Color.White },
            Active = { Sprite = panel, Background = new Color(28, 30, 36, 240), TextColor = new Color(250, 210, 90) },
            Focused = { Sprite = panel, Background = new Color(40, 44, 52, 220), TextColor = Color.White },
        };
        // White backgrounds leave the sprite's own colours unchanged, since the two are
        // multiplied. Padding runs left, right, top, bottom: a 100 × 24 field keeps 90 × 20 for
        // text.
        skin.TextField = new GuiStyle
        {
            Alignment = TextAlignment.MiddleLeft,
            Padding = new Padding(5, 5, 2, 2),
            Normal = { Sprite = field, Background = new Color(255, 255, 255, 235), TextColor = new Color(230, 230, 230) },
            Hover = { Sprite = field, Background = Color.White, TextColor = Color.White },
            Active = { Sprite = field, Background = Color.White, TextColor = Color.White },
            Focused = { Sprite = fieldFocused, Background = Color.White, TextColor = Color.White },
        };
        // Gui.Box always draws with Normal, so the other states keep their defaults.
        skin.Box = new GuiStyle
        {
            Alignment = TextAlignment.UpperCenter,
            Padding = new Padding(6),
            Normal = { Sprite = panel, Background = new Color(16, 20, 28, 225), TextColor = Color.White },
        };
        // Padding applies to the caption's rectangle, which Gui.Toggle has already moved past the
        // check box.
        skin.Toggle = new GuiStyle
        {
            Alignment = TextAlignment.MiddleLeft,
            Padding = new Padding(4, 2, 2, 2),
            Normal = { TextColor = new Color(230, 230, 230) },
            Hover = { TextColor = Color.White },
            Active = { TextColor = Color.White },
        };
        return skin;
    }
}
