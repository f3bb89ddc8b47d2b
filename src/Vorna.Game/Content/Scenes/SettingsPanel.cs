/*
 * Builds the settings page and binds its widgets to player settings. Build makes one tab and one
 * content area per section and lets a section method fill the area. Those methods create a widget
 * through a row helper, then give SettingsMenu a getter, a setter and, for sliders, a text format;
 * the menu does the reading and writing. Keys is the exception, using a KeyBindingList of its own.
 * The page is returned inactive, so the caller has to open it.
 */
using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Ui;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The settings screen, the same in the main menu and in the pause menu: tabs for controls, view, sound,
/// picture and keys on the left, the chosen section's rows on the right, and a back button.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "Settings";
    private const float Width = 1400, Height = 880;
    private const float ContentX = 320, ContentWidth = 1040;
    /// <summary>
    /// Columns within a section: labels end at 300, controls run from 320 to 740, and values start
    /// at 770 with 270 left of the 1040.
    /// </summary>
    private const float LabelWidth = 300, ControlX = 320, ControlWidth = 420, ValueX = 770;

    /// <summary>A full-screen page named "Settings" under <paramref name="root"/>; <paramref name="back"/> leaves it.</summary>
    public static PanelInstance Build(Transform root, Action back)
    {
        var panel = UiKit.Fill(root, Name);
        UiKit.Paint(panel, new Color(0, 0, 0, 170));
        var card = UiKit.Centre(panel.Transform, "Card", Width, Height);
        UiKit.Paint(card, UiKit.Sheet with { A = 245 }, UiKit.Rounded);
        var t = card.Transform;
        UiKit.Label(t, "Title", "设置", 40, 24, 400, 70, 48, TextAlignment.MiddleLeft, UiKit.Ink, bold: true);
        UiKit.Label(t, "Saved", "更改即时生效，自动保存", 440, 24, 900, 70, 24, TextAlignment.MiddleRight, UiKit.Muted);
        var menu = panel.Entity.AddComponent<SettingsMenu>();

        // Order matters: entry i takes its caption from SectionNames[i], so a new section needs a
        // name at the same position.
        var sections = new Action<SettingsMenu, Transform>[] { Controls, View, Sound, Picture, Keys };
        for (var i = 0; i < sections.Length; i++)
        {
            // A for loop has one shared variable, so capturing i would make every tab ask for
            // section 5 after the loop. The copy keeps each tab's own number.
            var index = i;
            var tab = UiKit.Button(t, "Tab" + i, SettingsMenu.SectionNames[i], () => menu.ShowSection(index), 40, 120 + i * 92, 240, 76);
            menu.Tabs.Add(((Image)tab.TargetGraphic!, tab.GetComponentInChildren<Text>()!));
            var content = UiKit.Place(t, "Section" + i, ContentX, 120, ContentWidth, 640);
            sections[i](menu, content.Transform);
            // Tabs and Sections grow together, one entry per pass, so ShowSection can use one
            // index for both.
            menu.Sections.Add(content.Entity);
        }
        UiKit.Button(t, "Back", "返回", back, Width - 300, Height - 110, 260, 76, primary: true);
        var instance = panel.Entity.AddComponent<PanelInstance>();
        instance.LockMouse = false;
        // Switched off last, after the widgets are built and bound.
        panel.Entity.SetActive(false);
        return instance;
    }

    private static void Controls(SettingsMenu menu, Transform t)
    {
        var slider = Slider(t, "Sensitivity", "鼠标灵敏度", 0, PlayerSettings.MinDegreesPerPixel, 0.2f, out var value);
        // 360 / d is the pixels for a full turn, divided by 800 for inches and multiplied by 2.54
        // for centimetres. At d = 0.1 that is 3600 pixels, 4.5 inches, shown as 11 cm. The lower
        // bound must stay above zero, or the division has no finite result.
        menu.BindSlider(slider, value, static s => s.MouseDegreesPerPixel, static (s, v) => s.MouseDegreesPerPixel = v, static d =>
            string.Create(CultureInfo.InvariantCulture, $"{d:0.000}°/像素\n800 dpi 约 {360f / d / 800f * 2.54f:0} 厘米一圈"));
        menu.BindToggle(Toggle(t, "InvertY", "反转 Y 轴", 1), static s => s.InvertY, static (s, v) => s.InvertY = v);
    }

    private static void View(SettingsMenu menu, Transform t)
    {
        var slider = Slider(t, "FieldOfView", "视野（垂直）", 0, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, out var value);
        // Set before binding, so the slider already works in whole degrees when the menu attaches
        // to it.
        slider.WholeNumbers = true;
        menu.BindSlider(slider, value, static s => s.FieldOfView, static (s, v) => s.FieldOfView = v, static v => $"{v:0}°");
    }

    private static void Sound(SettingsMenu menu, Transform t)
    {
        Volume("MasterVolume", "主音量", 0, static s => s.MasterVolume, static (s, v) => s.MasterVolume = v);
        Volume("MusicVolume", "音乐", 1, static s => s.MusicVolume, static (s, v) => s.MusicVolume = v);
        Volume("EffectsVolume", "音效", 2, static s => s.EffectsVolume, static (s, v) => s.EffectsVolume = v);

        // Covers what the three volumes share: a range of 0 to 1 shown as a percentage, so 0.35
        // reads 35%. Only the name, row and accessors differ.
        void Volume(string name, string label, int row, Func<PlayerSettings, float> get, Action<PlayerSettings, float> set)
        {
            var slider = Slider(t, name, label, row, 0, 1, out var value);
            menu.BindSlider(slider, value, get, set, static v => $"{v * 100:0}%");
        }
    }

    private static void Picture(SettingsMenu menu, Transform t)
    {
        var world = t.Entity.World;
        // With no stored resolution the display's current size is shown as the choice, but it is
        // not written to the settings by this getter. The list comes from a function, so it can be
        // worked out again for the settings at hand.
        menu.BindChoice(Choice(t, "Resolution", "分辨率", 0), s => Sizes(world, s), s => s.Resolution ?? world.Application.Display.Size,
            static (s, v) => s.Resolution = v);
        menu.BindToggle(Toggle(t, "Fullscreen", "全屏", 1), static s => s.Fullscreen, static (s, v) => s.Fullscreen = v);
        menu.BindToggle(Toggle(t, "VSync", "垂直同步", 2), static s => s.VSync, static (s, v) => s.VSync = v);
        // Built once, as the caps do not depend on the settings. A cap of 0 stands for no limit
        // and gets its own wording.
        IReadOnlyList<(int, string)> caps = PlayerSettings.FrameRateCaps.Select(static c => (c, c == 0 ? "不限" : $"{c} 帧/秒")).ToArray();
        menu.BindChoice(Choice(t, "FrameRateCap", "帧率上限", 3), _ => caps, static s => s.FrameRateCap, static (s, v) => s.FrameRateCap = v);
        IReadOnlyList<(ShadowQuality, string)> shadows =
            [(ShadowQuality.Off, "关闭"), (ShadowQuality.Low, "低"), (ShadowQuality.Medium, "中（柔和边缘）"), (ShadowQuality.High, "高")];
        menu.BindChoice(Choice(t, "ShadowQuality", "阴影质量", 4), _ => shadows, static s => s.Shadows, static (s, v) => s.Shadows = v);
        menu.BindToggle(Toggle(t, "AntiAliasing", "抗锯齿（FXAA）", 5), static s => s.AntiAliasing, static (s, v) => s.AntiAliasing = v);
        var draw = Slider(t, "DrawDistance", "视距", 6, PlayerSettings.MinDrawDistance, PlayerSettings.MaxDrawDistance, out var value);
        menu.BindSlider(draw, value, static s => s.DrawDistance, static (s, v) => s.DrawDistance = v, static v => $"{v * 100:0}%");
    }

    /// <summary>The window sizes of this screen, with the chosen or current one among them.</summary>
    private static (DisplaySize, string)[] Sizes(World world, PlayerSettings s)
    {
        var sizes = world.Application.Display.Sizes.ToList();
        var current = s.Resolution ?? world.Application.Display.Size;
        // A size missing from the display's list, such as that of a resized window, is added so
        // the dropdown has an entry for the current value.
        if (!sizes.Contains(current)) sizes.Add(current);
        // Sorted by area, smallest first: 1280 by 720 (921,600 pixels) comes before 1920 by 1080
        // (2,073,600). Sizes of equal area keep their earlier order.
        return sizes.OrderBy(static z => z.Width * z.Height).Select(static z => (z, z.ToString())).ToArray();
    }

    private static void Keys(SettingsMenu menu, Transform t)
    {
        var list = t.Entity.AddComponent<KeyBindingList>();
        // Tighter than the 84 used by Row. With 120 for the status line and reset button below,
        // ten keys need 600 of the section's 640; an eleventh would pass it.
        const float rowHeight = 48;
        for (var i = 0; i < PlayerKeys.All.Count; i++)
        {
            var action = PlayerKeys.All[i];
            var y = i * rowHeight;
            UiKit.Label(t, action.Name + "Label", action.Label, 0, y, LabelWidth + 40, rowHeight - 6, 26);
            // The caption starts empty; its text goes to the list through AddRow, which files it
            // under the action's name. BeginRebind uses that same name, so the two must match.
            var button = UiKit.Button(t, action.Name, "", () => list.BeginRebind(action.Name), 360, y, 300, rowHeight - 6, size: 24);
            var conflict = UiKit.Label(t, action.Name + "Conflict", "", 680, y, 360, rowHeight - 6, 22, TextAlignment.MiddleLeft, UiKit.Danger);
            list.AddRow(action.Name, button.GetComponentInChildren<Text>()!, conflict, (Image)button.TargetGraphic!);
        }
        // Placed from the number of keys, so the status line and the reset button move down as
        // keys are added.
        list.Status = UiKit.Label(t, "KeyStatus", "", 0, PlayerKeys.All.Count * rowHeight + 6, 700, 40, 22, TextAlignment.MiddleLeft, UiKit.Muted);
        UiKit.Button(t, "ResetKeys", "恢复默认按键", list.ResetToDefaults, 0, PlayerKeys.All.Count * rowHeight + 56, 300, 64);
    }

    /// <summary>
    /// Starts at min until the menu binds it. The value label is returned separately because
    /// BindSlider needs it along with the slider.
    /// </summary>
    private static Slider Slider(Transform t, string name, string label, int row, float min, float max, out Text value)
    {
        var y = Row(t, name, label, row);
        var slider = Widgets.Slider(t.Entity, name, min, max, min);
        UiKit.Position(slider.Rect, ControlX, y + 16, ControlWidth, 40);
        value = UiKit.Label(t, name + "Value", "", ValueX, y, ContentWidth - ValueX, 72, 24, TextAlignment.MiddleLeft, UiKit.Accent);
        return slider;
    }

    private static Toggle Toggle(Transform t, string name, string label, int row)
    {
        var y = Row(t, name, label, row);
        var toggle = Widgets.Toggle(t.Entity, name, "开启", isOn: false, fontSize: 26);
        // Centres the 40-high control in the 72-high row: (72 - 40) / 2 = 16. The dropdown is 56
        // high and uses 8 for the same reason.
        UiKit.Position(toggle.Rect, ControlX, y + 16, 200, 40);
        return toggle;
    }

    private static Dropdown Choice(Transform t, string name, string label, int row)
    {
        var y = Row(t, name, label, row);
        var dropdown = Widgets.Dropdown(t.Entity, name, [], 26);
        UiKit.Position(dropdown.Rect, ControlX, y + 8, ControlWidth, 56);
        return dropdown;
    }

    /// <summary>The row's label; returns the row's top.</summary>
    private static float Row(Transform t, string name, string label, int row)
    {
        // Rows are 72 high with a gap of 12. Row 6 starts at 504 and ends at 576; a row 7 would
        // end at 660, past the section's 640.
        var y = row * 84f;
        UiKit.Label(t, name + "Label", label, 0, y, LabelWidth, 72, 30);
        return y;
    }
}
