using System.Numerics;
using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

/// <summary>
/// A vertical bar whose handle shows which part of a <see cref="ScrollView"/>'s content is in view, and
/// moves it when dragged or when the track is pressed. <see cref="Value"/> 1 is the top, 0 the bottom;
/// <see cref="Size"/> is the visible fraction. The scroll view keeps both up to date.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value = 1f;
    private float _size = 1f;
    private float _grab;

    /// <summary>The handle; its vertical anchors are set from <see cref="Value"/> and <see cref="Size"/>.</summary>
    public Rect? HandleRect { get; set; }

    public Listeners<float> OnValueChanged { get; } = new();

    /// <summary>Position in [0, 1]: 1 shows the top of the content.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Place();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Visible fraction of the content in (0, 1]; the handle's share of the track.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0.05f, 1f);
            Place();
        }
    }

    protected internal override bool TakesFocus => false;

    /// <summary>Sets the position without telling the listeners (the scroll view following its content).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, 0f, 1f);
        Place();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsInteractable) return;
        // Pressing the handle keeps the grab point; pressing the track centres the handle there.
        var handle = HandleRect?.ScreenRect;
        _grab = handle is { } h && h.Contains(e.Position) ? e.Position.Y - h.Center.Y : 0f;
        Follow(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) => Follow(e.Position);

    public void OnDrag(PointerEvent e) => Follow(e.Position);

    private void Follow(Vector2 pointer)
    {
        if (!IsInteractable) return;
        var track = (HandleRect?.ParentRect ?? Rect).ScreenRect;
        var travel = track.Height * (1 - _size);
        if (travel <= 0) return;
        var top = pointer.Y - _grab - track.Y - track.Height * _size * 0.5f;
        Value = 1f - Math.Clamp(top / travel, 0f, 1f);
    }

    private void Place()
    {
        if (HandleRect is not { IsDestroyed: false } h) return;
        var bottom = (1 - _size) * _value;
        h.SetAnchors(new Vector2(h.AnchorMin.X, bottom), new Vector2(h.AnchorMax.X, bottom + _size));
    }
}
