/*
 * Turns a number within a range into anchor positions, and a pointer position back into that
 * number. Presses and drags become a fraction of the track in FollowPointer, which passes through
 * NormalizedValue and Value to Set; there the number is limited, stored, shown and announced.
 * Place runs again in each late update, so changes that do not go through Set, such as a new
 * Direction or FillRect, show up as well.
 */
using System.Numerics;
using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a
/// handle, set by code (a health bar) or by pressing and dragging along it. The fill's anchors span
/// from the start to the value; the handle's anchors sit at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public Rect? FillRect { get; set; }
    public Rect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public Listeners<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        // Applies the current value again under the new limit: raising the minimum from 0 to 20
        // while the value is 5 moves it to 20 and tells the listeners.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        // The equality test avoids 0/0. A range that runs downwards still works: from 10 to 0, a
        // value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    protected internal override bool TakesFocus => false;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left) FollowPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) => FollowPointer(e.Position);

    public void OnDrag(PointerEvent e) => FollowPointer(e.Position);

    protected internal override void OnLateUpdate() => Place();

    private void FollowPointer(Vector2 screen)
    {
        if (!IsInteractable) return;
        // Measures against the fill's parent because the fill itself changes size with the value.
        var area = (FillRect?.ParentRect ?? Rect).ScreenRect;
        // Screen y grows downwards, so BottomToTop measures from YMax: with Y 100, height 200 and
        // the pointer at 150, it gives (300 - 150) / 200 = 0.75. The floor of 1 prevents division
        // by zero.
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - area.X) / MathF.Max(1, area.Width),
            SliderDirection.RightToLeft => (area.XMax - screen.X) / MathF.Max(1, area.Width),
            SliderDirection.BottomToTop => (area.YMax - screen.Y) / MathF.Max(1, area.Height),
            _ => (screen.Y - area.Y) / MathF.Max(1, area.Height),
        };
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the ends are ordered first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(float.IsFinite(value) ? value : lo, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value stops here, so a listener that writes the same value back causes no
        // endless loop.
        if (v == _value) return;
        _value = v;
        Place();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill and handle anchors to the value.</summary>
    private void Place()
    {
        var t = NormalizedValue;
        // Anchors have y pointing up, unlike the pointer, so TopToBottom is the reversed case
        // here.
        var (axis, reverse) = Direction switch
        {
            SliderDirection.LeftToRight => (0, false),
            SliderDirection.RightToLeft => (0, true),
            SliderDirection.BottomToTop => (1, false),
            _ => (1, true),
        };
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            // Reversed at t = 0.25, the fill spans 0.75 to 1; anchors on the other axis keep their
            // values.
            SetAxis(ref min, axis, reverse ? 1 - t : 0);
            SetAxis(ref max, axis, reverse ? 1 : t);
            fill.SetAnchors(min, max);
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            var at = reverse ? 1 - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.SetAnchors(min, max);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
