using Vorna.Engine.Input;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

public static partial class Gui
{
    /// <summary>
    /// A single-line text field; returns the text after this frame's typing. It takes the keyboard when
    /// clicked or when named by <see cref="SetNextControlName"/> and <see cref="FocusControl"/>; a click
    /// elsewhere takes it away. <paramref name="maxLength"/> of 0 or less means no limit.
    /// </summary>
    public static string TextField(RectF rect, string text, int maxLength = 0, GuiStyle? style = null) =>
        Field(rect, text ?? "", maxLength, false, style);

    /// <summary>A text field that shows a mask character for each character typed.</summary>
    public static string PasswordField(RectF rect, string text, int maxLength = 0, GuiStyle? style = null) =>
        Field(rect, text ?? "", maxLength, true, style);

    private static string Field(RectF rect, string text, int maxLength, bool masked, GuiStyle? style)
    {
        if (Context is not { } c) return text;
        var s = style ?? c.CurrentSkin.TextField;
        var screen = c.ToScreen(rect);
        var id = ++c.NextId;
        var name = c.NextName;
        c.NextName = null;
        var key = name ?? "#" + id;
        var input = c.Input;
        var inner = s.Padding.Apply(screen);

        if (c.Enabled && !input.CursorLocked && input.GetMouseButtonDown(MouseButton.Left))
        {
            var inside = c.Contains(screen, input.MousePosition);
            if (inside)
            {
                c.FocusName = name;
                c.FocusId = name is null ? id : 0;
                Edit(c, key, text, maxLength, masked);
                c.Editor.SetCaret(FieldPainter.IndexAt(c.Backend, inner, text, masked, s.FontSize, c.FieldScroll, input.MousePosition.X));
            }
            else if (IsFocused(c, name, id))
            {
                c.FocusName = null;
                c.FocusId = 0;
            }
        }

        var focused = IsFocused(c, name, id);
        if (focused && c.Enabled)
        {
            c.TypingThisPass = true;
            Edit(c, key, text, maxLength, masked);
            if (c.Editor.Handle(input, c.Now).HasFlag(EditResult.Changed)) text = c.Editor.Text;
        }

        var editor = focused ? c.Editor : new TextEditor { Text = text };
        var state = focused ? s.Focused : StateFor(c, s, id, screen, false);
        var tint = c.Tint;
        var caretOn = ((long)(c.Now / CaretBlink) & 1) == 0;
        var selection = c.CurrentSkin.SelectionColor;
        c.Record(b =>
        {
            if (state.Background.A > 0)
            {
                var bg = Multiply(state.Background, tint);
                if (state.Sprite is { } sp) DrawSprite(b, sp, screen, bg);
                else b.DrawRect(screen, bg);
            }
            var scroll = focused ? c.FieldScroll : 0f;
            FieldPainter.Draw(b, inner, editor, masked, focused, caretOn, s.FontSize, Multiply(state.TextColor, tint), selection, ref scroll);
            if (focused) c.FieldScroll = scroll;
        });
        return text;
    }

    private static bool IsFocused(GuiContext c, string? name, int id) =>
        name is not null ? c.FocusName == name : c.FocusName is null && c.FocusId == id;

    /// <summary>Points the shared editor at this field, keeping caret and selection while it stays the same field and text.</summary>
    private static void Edit(GuiContext c, string key, string text, int maxLength, bool masked)
    {
        c.Editor.CharacterLimit = Math.Max(0, maxLength);
        c.Editor.AllowCopy = !masked;
        if (c.EditingKey == key && c.Editor.Text == text) return;
        var fresh = c.EditingKey != key;
        c.EditingKey = key;
        c.Editor.Text = text;
        if (fresh)
        {
            c.Editor.SetCaret(text.Length);
            c.FieldScroll = 0;
        }
    }
}
