using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Ui;

/// <summary>
/// Builds the menus' interface elements in one look. Positions are reference pixels from the parent's
/// top-left corner, y growing downwards, as a layout is read.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(238, 242, 247);
    public static readonly Color Muted = new(158, 170, 186);
    public static readonly Color Accent = new(255, 178, 56);
    public static readonly Color AccentDark = new(196, 120, 20);
    public static readonly Color Sheet = new(12, 18, 28, 215);
    public static readonly Color SheetLight = new(28, 38, 54, 235);
    public static readonly Color ButtonFill = new(40, 54, 76, 240);
    public static readonly Color Danger = new(200, 70, 60);
    public static readonly Color Good = new(90, 200, 120);

    private static Sprite? _rounded;
    private static Sprite? _pill;

    /// <summary>A rounded box with a soft outline, sliced so any size keeps its corners.</summary>
    public static Sprite Rounded => _rounded ??= ProceduralSprites.RoundedRect(14, 2f, new Color(255, 255, 255, 40));

    public static Sprite Pill => _pill ??= ProceduralSprites.RoundedRect(24, 0f);

    /// <summary>An element at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top-left.</summary>
    public static Rect Place(Transform parent, string name, float x, float y, float width, float height)
    {
        var e = parent.Entity.World.CreateEntity(name, parent);
        return Position(e.AddComponent<Rect>(), x, y, width, height);
    }

    /// <summary>Moves an element built elsewhere (an engine widget) to (<paramref name="x"/>, <paramref name="y"/>) from its parent's top-left.</summary>
    public static Rect Position(Rect rect, float x, float y, float width, float height)
    {
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
        return rect;
    }

    /// <summary>An element filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static Rect Fill(Transform parent, string name, float inset = 0)
    {
        var e = parent.Entity.World.CreateEntity(name, parent);
        var rect = e.AddComponent<Rect>();
        rect.Stretch();
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rect;
    }

    /// <summary>An element centred in its parent.</summary>
    public static Rect Centre(Transform parent, string name, float width, float height, float dx = 0, float dy = 0)
    {
        var e = parent.Entity.World.CreateEntity(name, parent);
        var rect = e.AddComponent<Rect>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(dx, -dy);
        return rect;
    }

    public static Image Paint(Rect rect, Color color, Sprite? sprite = null)
    {
        var image = rect.Entity.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite is not null && !sprite.Border.IsZero) image.Kind = ImageKind.Sliced;
        return image;
    }

    public static Text Write(Rect rect, string text, float size = 28, TextAlignment align = TextAlignment.MiddleLeft, Color? color = null, bool bold = false)
    {
        var label = rect.Entity.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? Ink;
        label.Bold = bold;
        label.Shadow = new Color(0, 0, 0, 120);
        return label;
    }

    public static Text Label(Transform parent, string name, string text, float x, float y, float width, float height,
        float size = 28, TextAlignment align = TextAlignment.MiddleLeft, Color? color = null, bool bold = false) =>
        Write(Place(parent, name, x, y, width, height), text, size, align, color, bold);

    /// <summary>A panel sheet: a dark rounded box.</summary>
    public static Rect Card(Transform parent, string name, float x, float y, float width, float height, Color? color = null)
    {
        var rect = Place(parent, name, x, y, width, height);
        Paint(rect, color ?? Sheet, Rounded);
        return rect;
    }

    public static Button Button(Transform parent, string name, string label, Action onClick, float x, float y, float width = 420, float height = 72,
        bool primary = false, float size = 30)
    {
        var rect = Place(parent, name, x, y, width, height);
        var face = Paint(rect, primary ? Accent : ButtonFill, Rounded);
        var button = rect.Entity.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var text = Write(Fill(rect.Transform, "Label", 8), label, size, TextAlignment.MiddleCenter, primary ? new Color(30, 22, 10) : Ink, bold: true);
        text.Shadow = primary ? null : text.Shadow;
        return button;
    }

    /// <summary>Reaches a component of the world that is not yet built, for controls wired before their target exists.</summary>
    public static Action Later<T>(World world, Action<T> act) where T : class => () =>
    {
        if (world.FindFirst<T>() is { } target) act(target);
    };
}
