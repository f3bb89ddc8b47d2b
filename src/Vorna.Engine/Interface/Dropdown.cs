using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// A choice among <see cref="Options"/>: shows the chosen one in <see cref="CaptionText"/>; a click opens
/// a list below it (drawn above every other canvas, scrolling when long), a click on an entry chooses it
/// and tells <see cref="OnValueChanged"/>, a click anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sorting order of the open list; the blocker behind it sits one below.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private Entity? _list;
    private Entity? _blocker;

    /// <summary>The choices in list order; call <see cref="RefreshShownValue"/> after changing them by hand.</summary>
    public List<DropdownOption> Options { get; } = new();

    public Text? CaptionText { get; set; }

    /// <summary>Told the new index when the choice changes (by the list or by <see cref="Value"/>).</summary>
    public Listeners<int> OnValueChanged { get; } = new();

    /// <summary>Height of one entry in reference units.</summary>
    public float ItemHeight { get; set; } = 52f;

    /// <summary>Tallest the open list gets before it scrolls, reference units.</summary>
    public float MaxListHeight { get; set; } = 400f;

    public float FontSize { get; set; } = 26f;

    public Sprite? ListSprite { get; set; } = ProceduralSprites.RoundedRect(8);
    public Color ListColor { get; set; } = new(24, 28, 36, 245);
    public Color ItemColor { get; set; } = Color.Clear;
    public Color ItemHoverColor { get; set; } = new(70, 110, 170, 220);
    public Color ItemTextColor { get; set; } = new(235, 235, 235);
    public Color ChosenTextColor { get; set; } = new(250, 205, 90);

    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>Index of the chosen option, clamped to the options; setting it tells <see cref="OnValueChanged"/> when it changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    protected internal override bool TakesFocus => false;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is { IsDestroyed: false } caption)
            caption.Value = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options below the control.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || !IsActiveAndEnabled) return;
        World.Build(() =>
        {
            _blocker = World.CreateEntity("Dropdown Blocker");
            var blockerCanvas = _blocker.AddComponent<Canvas>();
            blockerCanvas.SortingOrder = ListSortingOrder - 1;
            _blocker.AddComponent<Image>().Color = Color.Clear;
            _blocker.AddComponent<DropdownCloser>().Owner = this;

            _list = World.CreateEntity("Dropdown List", Transform);
            var rect = _list.AddComponent<Rect>();
            var height = MathF.Min(Options.Count * ItemHeight, MaxListHeight) + 8;
            // Below the control, unless that runs off the bottom of the window and above has more room.
            var own = Rect.ScreenRect;
            var pixels = height * Rect.PixelScale.Y;
            var screenHeight = System?.ScreenSize.Y ?? float.MaxValue;
            var above = own.YMax + pixels > screenHeight && own.Y > screenHeight - own.YMax;
            rect.SetAnchors(new Vector2(0, above ? 1 : 0), new Vector2(1, above ? 1 : 0));
            rect.Pivot = new Vector2(0.5f, above ? 0 : 1);
            rect.SizeDelta = new Vector2(0, height);
            rect.AnchoredPosition = new Vector2(0, above ? 4 : -4);
            var canvas = _list.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = ListSortingOrder;
            var bg = _list.AddComponent<Image>();
            bg.Sprite = ListSprite;
            bg.Kind = ImageKind.Sliced;
            bg.Color = ListColor;

            var viewport = World.CreateEntity("Viewport", _list.Transform).AddComponent<Rect>();
            viewport.Stretch();
            viewport.SizeDelta = new Vector2(-8, -8);
            var scroll = viewport.Entity.AddComponent<ScrollView>();
            var content = World.CreateEntity("Content", viewport.Transform).AddComponent<Rect>();
            content.SetAnchors(new Vector2(0, 1), Vector2.One);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
            scroll.Content = content;

            for (var i = 0; i < Options.Count; i++) AddItem(content.Entity, i);
        });
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        _list?.Destroy();
        _blocker?.Destroy();
        _list = null;
        _blocker = null;
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void AddItem(Entity content, int index)
    {
        var row = World.CreateEntity("Item " + index, content.Transform).AddComponent<Rect>();
        row.SetAnchors(new Vector2(0, 1), Vector2.One);
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(0, ItemHeight);
        row.AnchoredPosition = new Vector2(0, -ItemHeight * index);
        var bg = row.Entity.AddComponent<Image>();
        bg.Sprite = ProceduralSprites.RoundedRect(6);
        bg.Kind = ImageKind.Sliced;
        bg.Color = ItemColor;
        var item = row.Entity.AddComponent<DropdownItem>();
        item.Owner = this;
        item.Index = index;
        item.Background = bg;

        var label = World.CreateEntity("Text", row.Transform).AddComponent<Rect>();
        label.Stretch();
        label.SizeDelta = new Vector2(-32, 0);
        var text = label.Entity.AddComponent<Text>();
        text.Value = Options[index].Text;
        text.FontSize = FontSize;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Wrap = false;
        text.Color = index == _value ? ChosenTextColor : ItemTextColor;
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }
}

/// <summary>One entry of an open drop-down list.</summary>
internal sealed class DropdownItem : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Dropdown? Owner;
    public int Index;
    public Image? Background;

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == MouseButton.Left) Owner?.Choose(Index);
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (Background is not null && Owner is not null) Background.Color = Owner.ItemHoverColor;
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (Background is not null && Owner is not null) Background.Color = Owner.ItemColor;
    }
}

/// <summary>The invisible full-screen layer behind an open list: a click on it closes the list.</summary>
internal sealed class DropdownCloser : Component, IPointerClickHandler, IPointerDownHandler
{
    public Dropdown? Owner;

    public void OnPointerDown(PointerEvent e) { }

    public void OnPointerClick(PointerEvent e) => Owner?.Hide();
}
