using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,

    /// <summary>Shown as mask characters; never copied to the clipboard.</summary>
    Password,
}

/// <summary>
/// A single-line text input. Clicking focuses it and places the caret; dragging selects; a double click
/// selects all. While focused it takes the window's typed characters (any script, Chinese included),
/// editing keys and Ctrl+A/C/X/V. <see cref="OnValueChanged"/> follows every change (setting
/// <see cref="Value"/> too), Enter calls <see cref="OnSubmit"/>, and leaving the field (Enter, Escape or a
/// click elsewhere) calls <see cref="OnEndEdit"/>. <see cref="TextComponent"/> gives the font size, colour
/// and area; the field draws the text itself so it can scroll and show the caret.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    private readonly TextEditor _editor = new();
    private FieldGraphic? _graphic;
    private Text? _text;
    private ContentType _contentType;
    private double _blinkFrom;
    internal float Scroll;

    /// <summary>Gives the font size, colour and area of the shown text; the field turns its own drawing off and draws the text itself.</summary>
    public Text? TextComponent
    {
        get => _text;
        set
        {
            _text = value;
            if (value is not null) value.Enabled = false;
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The text. Setting it (cut to the limit) tells <see cref="OnValueChanged"/> when it changes.</summary>
    public string Value
    {
        get => _editor.Text;
        set
        {
            if (SetValueWithoutNotify(value)) OnValueChanged.Invoke(_editor.Text);
        }
    }

    /// <summary>Maximum number of characters; 0 for none.</summary>
    public int CharacterLimit
    {
        get => _editor.CharacterLimit;
        set => _editor.CharacterLimit = Math.Max(0, value);
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            _editor.AllowCopy = value != ContentType.Password;
            _editor.Accept = value switch
            {
                ContentType.IntegerNumber => static s => s.All(static c => char.IsAsciiDigit(c) || c == '-'),
                ContentType.DecimalNumber => static s => s.All(static c => char.IsAsciiDigit(c) || c is '-' or '.'),
                _ => null,
            };
        }
    }

    public bool ReadOnly { get; set; }

    public Color SelectionColor { get; set; } = new(80, 140, 230, 150);

    /// <summary>Told the text after every change: typing, deleting, pasting, or setting <see cref="Value"/>.</summary>
    public Listeners<string> OnValueChanged { get; } = new();
    /// <summary>Told the text when Enter is pressed; the field then lets go of the keyboard.</summary>
    public Listeners<string> OnSubmit { get; } = new();
    /// <summary>Told the text whenever the field loses the keyboard (Enter, Escape, a click elsewhere).</summary>
    public Listeners<string> OnEndEdit { get; } = new();

    /// <summary>Caret index in UTF-16 units.</summary>
    public int CaretPosition => _editor.Caret;
    public int SelectionAnchor => _editor.Anchor;
    public string SelectedText => _editor.SelectedText;

    internal TextEditor Editor => _editor;

    /// <summary>Sets the text without telling the listeners; true if it changed.</summary>
    public bool SetValueWithoutNotify(string value)
    {
        value ??= "";
        if (CharacterLimit > 0 && TextEditor.Count(value) > CharacterLimit)
            value = string.Concat(value.EnumerateRunes().Take(CharacterLimit).Select(static r => r.ToString()));
        if (value == _editor.Text) return false;
        _editor.Text = value;
        if (_text is not null) _text.Value = value;
        return true;
    }

    /// <summary>Selects characters [anchor, caret) as UTF-16 indices.</summary>
    public void Select(int anchor, int caret) => _editor.Select(anchor, caret);

    protected internal override void OnCreate()
    {
        base.OnCreate();
        var e = World.CreateEntity("Field", Transform);
        e.AddComponent<Rect>().Stretch();
        _graphic = e.AddComponent<FieldGraphic>();
        _graphic.Field = this;
        _graphic.PointerTarget = false;
    }

    protected internal override void OnUpdate()
    {
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = _editor.Text.Length == 0;
        // The text draws over every other child of the field.
        if (_graphic is { } g && g.Transform.SiblingIndex != Transform.ChildCount - 1) g.Rect.SetAsLastSibling();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable) return;
        if (e.ClickCount >= 2) _editor.SelectAll();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable || e.Button != MouseButton.Left) return;
        _editor.SetCaret(IndexAt(e.Position.X));
        _blinkFrom = Time.RealtimeSinceStartup;
    }

    public void OnBeginDrag(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (!IsInteractable || !IsFocused) return;
        _editor.SetCaret(IndexAt(e.Position.X), extendSelection: true);
    }

    protected internal override void HandleKeyboard(InputState input)
    {
        if (ReadOnly || !IsInteractable)
        {
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter)) System?.SetFocus(null);
            return;
        }
        var before = _editor.Text;
        var result = _editor.Handle(input, Time.RealtimeSinceStartup);
        if (result != EditResult.None || input.AnyKeyDown) _blinkFrom = Time.RealtimeSinceStartup;
        if (_editor.Text != before)
        {
            if (_text is not null) _text.Value = _editor.Text;
            OnValueChanged.Invoke(_editor.Text);
        }
        if (result.HasFlag(EditResult.Submitted))
        {
            OnSubmit.Invoke(_editor.Text);
            System?.SetFocus(null);
        }
        else if (result.HasFlag(EditResult.Cancelled))
        {
            System?.SetFocus(null);
        }
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        _blinkFrom = Time.RealtimeSinceStartup;
        if (!focused)
        {
            _editor.SetCaret(_editor.Caret);
            OnEndEdit.Invoke(_editor.Text);
        }
    }

    internal bool CaretVisible => ((long)((Time.RealtimeSinceStartup - _blinkFrom) / Gui.CaretBlink) & 1) == 0;

    internal float FontPixels => (_text?.FontSize ?? 28f) * MathF.Max(1e-4f, Rect.PixelScale.Y);

    internal RectF TextArea => _text is { IsDestroyed: false } t ? t.Rect.ScreenRect : Rect.ScreenRect;

    internal bool Masked => _contentType == ContentType.Password;

    private int IndexAt(float x)
    {
        var backend = System?.Backend;
        return backend is null ? _editor.Text.Length : FieldPainter.IndexAt(backend, TextArea, _editor.Text, Masked, FontPixels, Scroll, x);
    }

    /// <summary>Parses the text as a whole number, as number fields are read.</summary>
    public bool TryGetInt(out int value) => int.TryParse(_editor.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
