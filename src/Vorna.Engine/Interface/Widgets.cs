using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Ready-made elements in the game's default look (dark translucent panels, light text, gold accents),
/// each a small entity tree under <paramref name="parent"/> that screens then place and adjust. Sizes are
/// reference units; every element gets a name so screens and tests can find its parts.
/// </summary>
public static class Widgets
{
    public static readonly Color PanelColor = new(16, 20, 28, 225);
    public static readonly Color FieldColor = new(8, 10, 14, 200);
    public static readonly Color ButtonColor = new(44, 52, 66, 240);
    public static readonly Color AccentColor = new(242, 184, 48);
    public static readonly Color AccentDark = new(160, 110, 20);
    public static readonly Color TextColor = new(236, 238, 242);
    public static readonly Color MutedColor = new(150, 160, 176);

    /// <summary>The rounded panel sprite every widget uses (nine-sliced).</summary>
    public static Sprite Rounded => ProceduralSprites.RoundedRect(10);

    /// <summary>An empty element with a rectangle.</summary>
    public static Rect Element(Entity parent, string name) => parent.World.CreateEntity(name, parent.Transform).AddComponent<Rect>();

    /// <summary>A picture or, without a sprite, a rounded panel in the colour.</summary>
    public static Image Image(Entity parent, string name, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var img = Element(parent, name).Entity.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite ?? Rounded;
        img.Kind = sprite is null || sliced ? ImageKind.Sliced : ImageKind.Simple;
        img.PreserveAspect = sprite is not null && !sliced;
        return img;
    }

    public static Image Panel(Entity parent, string name, Color? color = null) => Image(parent, name, color ?? PanelColor);

    public static Text Text(Entity parent, string name, string value, float size = 28, TextAlignment align = TextAlignment.MiddleLeft, Color? color = null)
    {
        var t = Element(parent, name).Entity.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        return t;
    }

    /// <summary>A button with a centred caption child named "Text"; <paramref name="primary"/> gives the gold look.</summary>
    public static Button Button(Entity parent, string name, string caption, bool primary = false, float fontSize = 28)
    {
        var bg = Image(parent, name, primary ? AccentColor : ButtonColor);
        var button = bg.Entity.AddComponent<Button>();
        button.Faces.Highlighted = new Color(255, 255, 255);
        button.Faces.Normal = new Color(225, 225, 225);
        button.Faces.Pressed = new Color(170, 170, 170);
        button.Faces.Disabled = new Color(120, 120, 120, 150);
        var text = Text(bg.Entity, "Text", caption, fontSize, TextAlignment.MiddleCenter, primary ? new Color(30, 22, 8) : TextColor);
        text.Bold = primary;
        text.Rect.Fill(12, 12);
        return button;
    }

    /// <summary>A single-line field with children "Text" and "Placeholder".</summary>
    public static InputField InputField(Entity parent, string name, string placeholder = "", ContentType type = ContentType.Standard, float fontSize = 28)
    {
        var bg = Image(parent, name, FieldColor);
        var outline = Image(bg.Entity, "Outline", new Color(255, 255, 255, 40), ProceduralSprites.RoundedRect(10, 2, Color.White, Color.Clear), sliced: true);
        outline.Rect.Fill();
        outline.PointerTarget = false;
        var field = bg.Entity.AddComponent<InputField>();
        var hint = Text(bg.Entity, "Placeholder", placeholder, fontSize, TextAlignment.MiddleLeft, MutedColor);
        hint.Rect.Fill(16, 16);
        hint.Wrap = false;
        var text = Text(bg.Entity, "Text", "", fontSize);
        text.Rect.Fill(16, 16);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        return field;
    }

    /// <summary>A check box ("Box" with a "Checkmark") and a caption to its right.</summary>
    public static Toggle Toggle(Entity parent, string name, string caption, bool isOn = true, float fontSize = 28)
    {
        var root = Element(parent, name);
        var hit = root.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Image(root.Entity, "Box", FieldColor, ProceduralSprites.RoundedRect(8, 2, MutedColor, Color.White), sliced: true);
        box.Rect.Place(RectPlacement.Left, new Vector2(0, 0), new Vector2(40, 40));
        var check = Image(box.Entity, "Checkmark", AccentColor, ProceduralSprites.RoundedRect(5), sliced: true);
        check.Rect.Fill(9, 9, 9, 9);
        var label = Text(root.Entity, "Label", caption, fontSize);
        label.Rect.Fill(56);
        var toggle = root.Entity.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal bar with a track, a "Fill" and a round "Handle".</summary>
    public static Slider Slider(Entity parent, string name, float min = 0, float max = 1, float value = 0.5f, Color? fill = null, bool handle = true)
    {
        var root = Element(parent, name);
        var hit = root.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Image(root.Entity, "Track", FieldColor, ProceduralSprites.RoundedRect(8), sliced: true);
        track.Rect.Fill(0, 0, 10, 10);
        var area = Element(root.Entity, "Fill Area").Fill(0, 0, 10, 10);
        var bar = Image(area.Entity, "Fill", fill ?? AccentColor, ProceduralSprites.RoundedRect(8), sliced: true);
        bar.Rect.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1));
        bar.Rect.SizeDelta = Vector2.Zero;
        bar.PointerTarget = false;
        var slider = root.Entity.AddComponent<Slider>();
        slider.FillRect = bar.Rect;
        slider.TargetGraphic = track;
        if (handle)
        {
            var h = Image(area.Entity, "Handle", Color.White, ProceduralSprites.Circle(48, 3, AccentDark), sliced: false);
            h.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
            h.Rect.SizeDelta = new Vector2(40, 20);
            slider.HandleRect = h.Rect;
        }
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down showing its choice in "Label", with a "Arrow" mark at the right.</summary>
    public static Dropdown Dropdown(Entity parent, string name, IEnumerable<string> options, float fontSize = 28)
    {
        var bg = Image(parent, name, ButtonColor);
        var dropdown = bg.Entity.AddComponent<Dropdown>();
        var label = Text(bg.Entity, "Label", "", fontSize);
        label.Rect.Fill(18, 56);
        label.Wrap = false;
        var arrow = Text(bg.Entity, "Arrow", "▼", fontSize * 0.7f, TextAlignment.MiddleCenter, AccentColor);
        arrow.Rect.Place(RectPlacement.Right, new Vector2(-12, 0), new Vector2(36, 36));
        dropdown.CaptionText = label;
        dropdown.FontSize = fontSize;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A clipped list area with a thin "Scrollbar" at its right edge (shown only when the content is taller);
    /// rows go under the returned view's <see cref="ScrollView.Content"/>, a top-anchored full-width rectangle.
    /// </summary>
    public static ScrollView ScrollView(Entity parent, string name, Color? background = null)
    {
        var root = Element(parent, name);
        var bg = root.Entity.AddComponent<Image>();
        bg.Color = background ?? FieldColor;
        bg.Sprite = Rounded;
        bg.Kind = ImageKind.Sliced;
        var viewport = Element(root.Entity, "Viewport").Fill(0, 22);
        viewport.Entity.AddComponent<Image>().Color = Color.Clear;
        var view = root.Entity.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = Element(viewport.Entity, "Content").TopRow(0, 0);

        var track = Image(root.Entity, "Scrollbar", new Color(255, 255, 255, 18), ProceduralSprites.RoundedRect(6), sliced: true);
        track.Rect.SetAnchors(new Vector2(1, 0), Vector2.One);
        track.Rect.Pivot = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(12, -12);
        track.Rect.AnchoredPosition = new Vector2(-5, 0);
        var handle = Image(track.Entity, "Handle", new Color(255, 255, 255, 90), ProceduralSprites.RoundedRect(6), sliced: true);
        handle.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 1));
        handle.Rect.SizeDelta = Vector2.Zero;
        handle.PointerTarget = false;
        var bar = track.Entity.AddComponent<Scrollbar>();
        bar.HandleRect = handle.Rect;
        bar.TargetGraphic = handle;
        view.VerticalScrollbar = bar;
        return view;
    }
}
