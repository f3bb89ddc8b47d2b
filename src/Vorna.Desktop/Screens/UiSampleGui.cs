/*
 * Redraws a strip of controls on every GUI pass and keeps their state in its own fields, since
 * each call takes the current value and returns the new one. Sizes scale with the screen height,
 * and nested groups make the control positions relative to the strip.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Desktop.Screens;

/// <summary>The sample's immediate-mode strip along the bottom: a box, labels with markup, a named text field, picture buttons in a group, a toggle.</summary>
internal sealed class UiSampleGui : Component
{
    private string _chat = "你好 world";
    private bool _ready = true;
    private string _picked = "未选择";
    private Texture? _teamA;
    private Texture? _teamB;
    private GuiStyle? _label;

    public SpriteAtlas? Atlas { get; set; }

    protected override void OnGui()
    {
        var screen = Gui.ScreenSize;
        // Positions are written for a height of 1080. At 720, k is 0.667 and the font 16; below a
        // height of 675 the font stops shrinking at 15.
        var k = screen.Y / 1080f;
        var font = MathF.Max(15f, 24f * k);
        _label ??= new GuiStyle(GuiSkin.Default.Label) { Wrap = false };
        _label.FontSize = font;
        // Made on first use and then kept; after a failed parse the field stays null, so its
        // button is left out.
        _teamA ??= Picture("teamA");
        _teamB ??= Picture("teamB");

        var box = new RectF(40 * k, screen.Y - 130 * k, screen.X - 80 * k, 112 * k);
        var boxStyle = new GuiStyle(GuiSkin.Default.Box) { FontSize = font };
        Gui.Box(box, "", boxStyle);
        Gui.BeginGroup(box);
        Gui.Label(new RectF(16 * k, 8 * k, 600 * k, 40 * k), "<color=#F2B830FF><b>即时模式 Gui</b></color>  标签、文本框、图片按钮", _label);
        var fieldStyle = new GuiStyle(GuiSkin.Default.TextField) { FontSize = font };
        // The name applies to the next control, so this must come directly before the text field.
        Gui.SetNextControlName("Chattext");
        _chat = Gui.TextField(new RectF(16 * k, 54 * k, 520 * k, 44 * k), _chat, 40, fieldStyle);

        var toggleStyle = new GuiStyle(GuiSkin.Default.Toggle) { FontSize = font };
        _ready = Gui.Toggle(new RectF(570 * k, 54 * k, 200 * k, 44 * k), _ready, "已准备", toggleStyle);

        var buttonStyle = new GuiStyle(GuiSkin.Default.Button) { FontSize = font };
        Gui.BeginGroup(new RectF(box.Width - 700 * k, 8 * k, 690 * k, 96 * k));
        if (_teamA is not null && Gui.Button(new RectF(0, 0, 110 * k, 96 * k), _teamA, buttonStyle)) _picked = "蓝队";
        if (_teamB is not null && Gui.Button(new RectF(120 * k, 0, 110 * k, 96 * k), _teamB, buttonStyle)) _picked = "红队";
        Gui.Label(new RectF(250 * k, 0, 240 * k, 96 * k), "队伍：" + _picked, new GuiStyle(_label) { Alignment = TextAlignment.MiddleLeft });
        if (Gui.Button(new RectF(500 * k, 18 * k, 180 * k, 60 * k), "重新出生", buttonStyle)) _picked = "未选择";
        // Closes the button group, then the strip; each BeginGroup needs its own EndGroup.
        Gui.EndGroup();
        Gui.EndGroup();
    }

    private static Texture? Picture(string name)
    {
        if (!SvgPicture.TryParse(UiSampleArt.Svg[name], out var pic)) return null;
        return pic.Rasterise(128, 128, name);
    }
}
