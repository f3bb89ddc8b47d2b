using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Draws a single-line field's text, selection and caret, scrolled so the caret stays in view, and maps a
/// pointer position back to a caret index. Shared by the input field and the immediate-mode text field.
/// </summary>
internal static class FieldPainter
{
    public const char MaskCharacter = '•';

    /// <summary>The text as shown: one mask character per character when masked.</summary>
    public static string Display(string text, bool masked) => masked ? new string(MaskCharacter, TextEditor.Count(text)) : text;

    /// <summary>The index in the shown text that corresponds to an index in the real text.</summary>
    public static int DisplayIndex(string text, int index, bool masked) => masked ? TextEditor.Count(text[..index]) : index;

    public static void Draw(IRenderBackend b, RectF area, TextEditor editor, bool masked, bool focused, bool caretOn,
        float sizePx, Color textColor, Color selectionColor, ref float scroll)
    {
        var shown = Display(editor.Text, masked);
        var caretX = b.MeasureText(shown[..DisplayIndex(editor.Text, editor.Caret, masked)], sizePx).X;
        var total = b.MeasureText(shown, sizePx).X;
        // Keep the caret inside the area, and do not scroll past the end of the text.
        if (caretX - scroll > area.Width - 2) scroll = caretX - area.Width + 2;
        if (caretX - scroll < 0) scroll = caretX;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, total - area.Width + 2));
        var y = area.Y + (area.Height - sizePx * TextLayout.LineHeightFactor) * 0.5f;
        var lineH = sizePx * TextLayout.LineHeightFactor;
        b.PushClip(area);
        if (focused && editor.HasSelection)
        {
            var x0 = b.MeasureText(shown[..DisplayIndex(editor.Text, editor.SelectionStart, masked)], sizePx).X;
            var x1 = b.MeasureText(shown[..DisplayIndex(editor.Text, editor.SelectionEnd, masked)], sizePx).X;
            b.DrawRect(new RectF(area.X + x0 - scroll, y, x1 - x0, lineH), selectionColor);
        }
        if (shown.Length > 0)
            b.DrawText(shown, new Vector2(MathF.Round(area.X - scroll), MathF.Round(y + (lineH - sizePx) * 0.5f)), sizePx, textColor);
        if (focused && caretOn)
            b.DrawRect(new RectF(MathF.Round(area.X + caretX - scroll), y + 1, MathF.Max(1f, sizePx / 14f), lineH - 2), textColor);
        b.PopClip();
    }

    /// <summary>The caret index nearest to pixel x (window pixels) in a field drawn at <paramref name="area"/>.</summary>
    public static int IndexAt(IRenderBackend b, RectF area, string text, bool masked, float sizePx, float scroll, float x)
    {
        var local = x - area.X + scroll;
        var best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i])) continue;
            var px = b.MeasureText(Display(text[..i], masked), sizePx).X;
            var d = MathF.Abs(px - local);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }
}
