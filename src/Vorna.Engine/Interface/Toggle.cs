using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>, shows or hides <see cref="Checkmark"/> and tells
/// <see cref="OnValueChanged"/>. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    private Graphic? _checkmark;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    public Listeners<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.TurnOthersOff(this);
        }
    }

    protected internal override bool TakesFocus => false;

    /// <summary>Changes the state without telling the listeners (for screens restoring stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroy() => _group?.Remove(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_checkmark is { IsDestroyed: false } c) c.Enabled = value;
        if (value) _group?.TurnOthersOff(this);
        if (notify) OnValueChanged.Invoke(value);
    }
}
