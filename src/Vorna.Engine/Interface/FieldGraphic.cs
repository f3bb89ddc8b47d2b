using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>Draws an input field's text, selection and caret on top of the field's own graphics.</summary>
internal sealed class FieldGraphic : Graphic
{
    public InputField? Field { get; set; }

    protected internal override void Draw(IRenderBackend backend, float alpha)
    {
        if (Field is not { IsDestroyed: false } f) return;
        var color = f.TextComponent?.Color ?? Color.White;
        color = color.WithAlpha((byte)(color.A * alpha));
        var scroll = f.Scroll;
        FieldPainter.Draw(backend, f.TextArea, f.Editor, f.Masked, f.IsFocused, f.CaretVisible, f.FontPixels, color, f.SelectionColor, ref scroll);
        f.Scroll = scroll;
    }
}
