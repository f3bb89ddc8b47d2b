using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>
/// An on-screen joystick: dragging the knob from the pad's centre sets two virtual axes (by default
/// "Horizontal" and "Vertical"), each in [-1, 1] over <see cref="Radius"/> pixels of travel.
/// </summary>
public sealed class TouchStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string AxisX = "Horizontal";
    public string AxisY = "Vertical";
    /// <summary>Travel of the knob for a full push, in reference pixels.</summary>
    public float Radius = 110;
    public Rect? Knob;

    /// <summary>The stick's push this frame, x right and y up, each in [-1, 1].</summary>
    public Vector2 Value { get; private set; }

    public void OnPointerDown(PointerEvent e) => Push(e.Position);

    public void OnDrag(PointerEvent e) => Push(e.Position);

    public void OnPointerUp(PointerEvent e) => Set(Vector2.Zero);

    protected override void OnDisable() => Set(Vector2.Zero);

    private void Push(Vector2 screen)
    {
        if (GetComponent<Rect>() is not { } pad) return;
        var scale = pad.PixelScale.X > 0 ? pad.PixelScale.X : 1f;
        var centre = pad.ScreenRect.Center;
        // Screen y grows downwards; a push up is a positive axis.
        var offset = new Vector2(screen.X - centre.X, centre.Y - screen.Y) / (Radius * scale);
        if (offset.Length() > 1f) offset = Vector2.Normalize(offset);
        Set(offset);
    }

    private void Set(Vector2 value)
    {
        Value = value;
        World.Input.SetVirtualAxis(AxisX, value.X);
        World.Input.SetVirtualAxis(AxisY, value.Y);
        if (Knob.Exists()) Knob.AnchoredPosition = value * Radius;
    }
}
