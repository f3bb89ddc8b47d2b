using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>
/// The settings screen: one section shown at a time, each control bound to one of the player's settings.
/// A change is stored at once and takes effect on the next frame; opening the screen shows the stored values.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>The sections' tabs, in order.</summary>
    public static readonly IReadOnlyList<string> SectionNames = ["操作", "视野", "声音", "画面", "按键"];

    public static readonly Color TabChosen = new(255, 178, 56);
    public static readonly Color TabIdle = new(40, 54, 76, 240);

    private readonly List<Action> _refreshers = new();

    /// <summary>Each section's content, in the order of <see cref="SectionNames"/>.</summary>
    public List<Entity> Sections = new();

    /// <summary>The tabs' faces and captions, lit for the section shown.</summary>
    public List<(Image Face, Text Caption)> Tabs = new();

    public int Section { get; private set; }

    private PlayerSettings Settings => PlayerSettings.Of(World.Prefs);

    protected override void OnEnable()
    {
        Refresh();
        ShowSection(Section);
    }

    public void ShowSection(int index)
    {
        if (index < 0 || index >= Sections.Count) return;
        Section = index;
        for (var i = 0; i < Sections.Count; i++)
            if (Sections[i].Exists()) Sections[i].SetActive(i == index);
        for (var i = 0; i < Tabs.Count; i++)
        {
            Tabs[i].Face.Color = i == index ? TabChosen : TabIdle;
            Tabs[i].Caption.Color = i == index ? new Color(30, 22, 10) : new Color(238, 242, 247);
        }
    }

    /// <summary>Shows every control's stored value again.</summary>
    public void Refresh()
    {
        foreach (var refresh in _refreshers) refresh();
    }

    public void BindSlider(Slider slider, Text value, Func<PlayerSettings, float> get, Action<PlayerSettings, float> set, Func<float, string> format)
    {
        slider.OnValueChanged.AddListener(v =>
        {
            set(Settings, v);
            value.Value = format(get(Settings));
        });
        _refreshers.Add(() =>
        {
            slider.SetValueWithoutNotify(get(Settings));
            value.Value = format(get(Settings));
        });
    }

    public void BindToggle(Toggle toggle, Func<PlayerSettings, bool> get, Action<PlayerSettings, bool> set)
    {
        toggle.OnValueChanged.AddListener(v => set(Settings, v));
        _refreshers.Add(() => toggle.SetIsOnWithoutNotify(get(Settings)));
    }

    /// <summary>A drop-down over choices that are worked out each time the screen opens (the window sizes of this screen).</summary>
    public void BindChoice<T>(Dropdown dropdown, Func<PlayerSettings, IReadOnlyList<(T Value, string Label)>> choices, Func<PlayerSettings, T> get,
        Action<PlayerSettings, T> set)
    {
        IReadOnlyList<(T Value, string Label)> shown = [];
        dropdown.OnValueChanged.AddListener(i =>
        {
            if (i >= 0 && i < shown.Count) set(Settings, shown[i].Value);
        });
        _refreshers.Add(() =>
        {
            shown = choices(Settings);
            dropdown.ClearOptions();
            dropdown.AddOptions(shown.Select(static c => c.Label));
            var current = get(Settings);
            var index = 0;
            for (var i = 0; i < shown.Count; i++)
                if (EqualityComparer<T>.Default.Equals(shown[i].Value, current)) index = i;
            dropdown.SetValueWithoutNotify(index);
            dropdown.RefreshShownValue();
        });
    }
}
