using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Text drawn in its rectangle with the back end's fonts (Latin with CJK fallback). Size is in
/// reference units and scales with the canvas; markup (<see cref="RichText"/>) is read unless
/// <see cref="RichText"/> is off. Lines wrap to the width when <see cref="Wrap"/> is on; lines that do not
/// fit the height are dropped when <see cref="Truncate"/> is on.
/// </summary>
public sealed class Text : Graphic
{
    private TextLayout? _layout;
    private (string Value, float Size, float Width, bool Bold, bool Rich, bool Wrap, float Spacing, float Unit) _key;

    public Text() => PointerTarget = false;

    private string _value = "";

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Size in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    public bool Truncate { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>A drop shadow under the letters, for text over busy backgrounds.</summary>
    public Color? Shadow { get; set; }

    /// <summary>Width the text would take on one line per paragraph, in reference units.</summary>
    public float PreferredWidth => Measure(float.PositiveInfinity).Width / UnitScale;

    /// <summary>Height of the text wrapped to the current width, in reference units.</summary>
    public float PreferredHeight => Measure(Rect.ScreenRect.Width).Height / UnitScale;

    private float UnitScale => MathF.Max(1e-4f, Rect.PixelScale.Y);

    protected internal override void Draw(IRenderBackend backend, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0 || Value.Length == 0) return;
        var area = Rect.ScreenRect;
        Layout(backend, area.Width).Draw(backend, area, Alignment, color, Truncate, Shadow);
    }

    private TextLayout Measure(float width)
    {
        var backend = Canvas()?.System?.Backend;
        return backend is null ? TextLayout.Build(new NullRenderBackend(), Value, Settings(), width) : Layout(backend, width);
    }

    private Canvas? Canvas() => Rect.RootCanvas;

    private TextSettings Settings() => new(FontSize * UnitScale, Bold, RichText, Wrap, LineSpacing, UnitScale);

    private TextLayout Layout(IRenderBackend backend, float width)
    {
        var key = (Value, FontSize, Wrap ? width : 0f, Bold, RichText, Wrap, LineSpacing, UnitScale);
        if (_layout is null || key != _key)
        {
            _layout = TextLayout.Build(backend, Value, Settings(), width);
            _key = key;
        }
        return _layout;
    }
}
