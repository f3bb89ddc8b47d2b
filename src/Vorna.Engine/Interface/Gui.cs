using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>How <see cref="Gui.DrawTexture"/> fits a picture into its rectangle.</summary>
public enum ScaleMode
{
    StretchToFill,
    ScaleToFit,
    ScaleAndCrop,
}

/// <summary>
/// The immediate-mode interface: call these from a component's OnGui to draw and to ask about clicks in
/// the same breath. Rectangles are window pixels from the top left, offset by the open groups. It works on
/// <see cref="World.Current"/> (set while a world renders) and needs the world's
/// <see cref="InterfaceSystem"/>; without one every call draws nothing and reports no input. Drawing is
/// submitted after the OnGui pass, higher <see cref="Depth"/> behind lower.
/// </summary>
public static partial class Gui
{
    /// <summary>Seconds per caret blink phase.</summary>
    public const float CaretBlink = 0.5f;

    private static GuiContext? Context => World.Current?.GetSystem<InterfaceSystem>()?.GuiContext;

    /// <summary>The skin for the rest of this pass; null means <see cref="GuiSkin.Default"/>. Reset every pass.</summary>
    public static GuiSkin? Skin
    {
        get => Context?.Skin;
        set { if (Context is { } c) c.Skin = value; }
    }

    /// <summary>Tint multiplied into everything drawn after it (alpha fades too). Reset to white every pass.</summary>
    public static Color Color
    {
        get => Context?.Tint ?? Color.White;
        set { if (Context is { } c) c.Tint = value; }
    }

    /// <summary>Drawing depth of what follows: higher depth draws behind lower. Reset to 0 every pass.</summary>
    public static int Depth
    {
        get => Context?.Depth ?? 0;
        set { if (Context is { } c) c.Depth = value; }
    }

    /// <summary>While false, controls draw but ignore the pointer and keyboard.</summary>
    public static bool Enabled
    {
        get => Context?.Enabled ?? true;
        set { if (Context is { } c) c.Enabled = value; }
    }

    /// <summary>The window size in pixels (0 × 0 when there is no interface system).</summary>
    public static Vector2 ScreenSize => World.Current?.GetSystem<InterfaceSystem>()?.ScreenSize ?? Vector2.Zero;

    /// <summary>A text, in the skin's label style unless one is given.</summary>
    public static void Label(RectF rect, string text, GuiStyle? style = null)
    {
        if (Context is not { } c) return;
        var s = style ?? c.CurrentSkin.Label;
        DrawStyled(c, c.ToScreen(rect), s, s.Normal, text, null);
    }

    /// <summary>A picture fitted in the rectangle.</summary>
    public static void Label(RectF rect, Texture texture) => DrawTexture(rect, texture, ScaleMode.ScaleToFit);

    /// <summary>A framed box with an optional title.</summary>
    public static void Box(RectF rect, string text = "", GuiStyle? style = null)
    {
        if (Context is not { } c) return;
        var s = style ?? c.CurrentSkin.Box;
        DrawStyled(c, c.ToScreen(rect), s, s.Normal, text, null);
    }

    /// <summary>A button with a caption; true in the frame it is clicked (pressed and released inside).</summary>
    public static bool Button(RectF rect, string text, GuiStyle? style = null) => ButtonCore(rect, text, null, style);

    /// <summary>A button showing a picture (fitted, keeping proportions); true in the frame it is clicked.</summary>
    public static bool Button(RectF rect, Texture image, GuiStyle? style = null) => ButtonCore(rect, null, image, style);

    /// <summary>A check box with a caption; returns the new state.</summary>
    public static bool Toggle(RectF rect, bool value, string text, GuiStyle? style = null)
    {
        if (Context is not { } c) return value;
        var s = style ?? c.CurrentSkin.Toggle;
        var screen = c.ToScreen(rect);
        var id = ++c.NextId;
        c.NextName = null;
        if (Clicked(c, id, screen)) value = !value;
        var state = StateFor(c, s, id, screen, false);
        var side = MathF.Min(screen.Height - 4, s.FontSize * 1.1f);
        var box = new RectF(screen.X + 2, screen.Y + (screen.Height - side) * 0.5f, side, side);
        var tint = c.Tint;
        var mark = value;
        c.Record(b =>
        {
            var panel = ProceduralSprites.RoundedRect(4, 1.5f, new Color(200, 200, 200));
            DrawSprite(b, panel, box, Multiply(new Color(30, 32, 38, 230), tint));
            if (mark) b.DrawRect(new RectF(box.X + side * 0.25f, box.Y + side * 0.25f, side * 0.5f, side * 0.5f), Multiply(new Color(250, 200, 70), tint));
        });
        var label = screen with { X = screen.X + side + 4, Width = MathF.Max(0, screen.Width - side - 4) };
        DrawStyled(c, label, s, state, text, null, background: false);
        return value;
    }

    /// <summary>Draws a texture into the rectangle, tinted by <see cref="Color"/> and <paramref name="tint"/>.</summary>
    public static void DrawTexture(RectF rect, Texture texture, ScaleMode mode = ScaleMode.StretchToFill, Color? tint = null)
    {
        if (Context is not { } c || texture is null) return;
        var screen = c.ToScreen(rect);
        var src = new RectF(0, 0, texture.Width, texture.Height);
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
                screen = Image.Fit(screen, texture.Width, texture.Height);
                break;
            case ScaleMode.ScaleAndCrop:
                src = Crop(src, screen.Width / MathF.Max(1e-3f, screen.Height));
                break;
        }
        var color = Multiply(tint ?? Color.White, c.Tint);
        c.Record(b => b.DrawTexture(texture, src, screen, color));
    }

    /// <summary>A filled rectangle in a colour (times <see cref="Color"/>).</summary>
    public static void DrawRect(RectF rect, Color color)
    {
        if (Context is not { } c) return;
        var screen = c.ToScreen(rect);
        var tinted = Multiply(color, c.Tint);
        c.Record(b => b.DrawRect(screen, tinted));
    }

    /// <summary>Opens a group: what follows is placed relative to its top-left and clipped to it, until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(RectF rect) => Context?.PushGroup(rect);

    public static void EndGroup()
    {
        if (Context is { } c && !c.PopGroup()) Log.Warn("Gui", "EndGroup without BeginGroup");
    }

    /// <summary>Names the next control, so <see cref="FocusControl"/> can give it the keyboard.</summary>
    public static void SetNextControlName(string name)
    {
        if (Context is { } c) c.NextName = name;
    }

    /// <summary>Gives the keyboard focus to the control named <paramref name="name"/> (from this frame's drawing on).</summary>
    public static void FocusControl(string name)
    {
        if (Context is not { } c) return;
        c.FocusName = string.IsNullOrEmpty(name) ? null : name;
        c.FocusId = 0;
    }

    /// <summary>The name of the control with the keyboard focus, or "" when none (or it has no name).</summary>
    public static string GetNameOfFocusedControl() => Context?.FocusName ?? "";

    private static bool ButtonCore(RectF rect, string? text, Texture? image, GuiStyle? style)
    {
        if (Context is not { } c) return false;
        var s = style ?? c.CurrentSkin.Button;
        var screen = c.ToScreen(rect);
        var id = ++c.NextId;
        c.NextName = null;
        var clicked = Clicked(c, id, screen);
        DrawStyled(c, screen, s, StateFor(c, s, id, screen, false), text ?? "", image);
        return clicked;
    }

    /// <summary>Press inside makes a control active; release inside while active is a click.</summary>
    private static bool Clicked(GuiContext c, int id, RectF screen)
    {
        if (!c.Enabled) return false;
        var input = c.Input;
        if (input.CursorLocked) return false;
        var inside = c.Contains(screen, input.MousePosition);
        if (input.GetMouseButtonDown(MouseButton.Left) && inside) c.ActiveId = id;
        if (input.GetMouseButtonUp(MouseButton.Left) && c.ActiveId == id)
        {
            c.ActiveId = 0;
            return inside;
        }
        return false;
    }

    private static GuiStyleState StateFor(GuiContext c, GuiStyle s, int id, RectF screen, bool focused)
    {
        if (focused) return s.Focused;
        if (!c.Enabled || c.Input.CursorLocked) return s.Normal;
        var inside = c.Contains(screen, c.Input.MousePosition);
        if (c.ActiveId == id && inside) return s.Active;
        return inside ? s.Hover : s.Normal;
    }

    private static void DrawStyled(GuiContext c, RectF screen, GuiStyle s, GuiStyleState state, string text, Texture? image, bool background = true)
    {
        var tint = c.Tint;
        var enabled = c.Enabled;
        c.Record(b =>
        {
            if (background && state.Background.A > 0)
            {
                var bg = Multiply(state.Background, tint);
                if (state.Sprite is { } sp) DrawSprite(b, sp, screen, bg);
                else b.DrawRect(screen, bg);
            }
            var inner = s.Padding.Apply(screen);
            if (image is not null)
                b.DrawTexture(image, new RectF(0, 0, image.Width, image.Height), Image.Fit(inner, image.Width, image.Height), Multiply(Color.White, tint));
            if (text.Length == 0) return;
            var color = Multiply(state.TextColor, tint);
            if (!enabled) color = color.WithAlpha((byte)(color.A / 2));
            var layout = c.Layout(b, text, s, inner.Width);
            if (s.Clip) b.PushClip(screen);
            layout.Draw(b, inner, s.Alignment, color);
            if (s.Clip) b.PopClip();
        });
    }

    internal static void DrawSprite(IRenderBackend b, Sprite sprite, RectF dest, Color color)
    {
        if (sprite.Border.IsZero)
        {
            b.DrawTexture(sprite.Texture, sprite.Region, dest, color);
            return;
        }
        Image.DrawSliced(b, sprite, dest, Vector2.One, color);
    }

    private static RectF Crop(RectF src, float aspect)
    {
        var srcAspect = src.Width / src.Height;
        if (srcAspect > aspect)
        {
            var w = src.Height * aspect;
            return src with { X = src.X + (src.Width - w) * 0.5f, Width = w };
        }
        var h = src.Width / aspect;
        return src with { Y = src.Y + (src.Height - h) * 0.5f, Height = h };
    }

    internal static Color Multiply(Color a, Color b) => Color.FromVector4(a.ToVector4() * b.ToVector4());
}
