using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>
/// The look area of the touch screen: a drag across it sets the virtual axes "Touch X" and "Touch Y" to
/// the frame's movement in reference pixels (x right, y up); they return to 0 when the finger rests.
/// </summary>
public sealed class TouchLook : Component, IDragHandler
{
    private Vector2 _delta;
    private long _frame = -1;

    public void OnDrag(PointerEvent e)
    {
        var scale = GetComponent<Rect>()?.PixelScale.X is > 0 and var s ? s : 1f;
        _delta += new Vector2(e.Delta.X, -e.Delta.Y) / scale;
        _frame = Time.FrameCount;
    }

    // Late, after the controller has read the axes of this frame.
    protected override void OnLateUpdate()
    {
        var value = _frame == Time.FrameCount ? _delta : Vector2.Zero;
        World.Input.SetVirtualDelta("Touch X", value.X);
        World.Input.SetVirtualDelta("Touch Y", value.Y);
        _delta = Vector2.Zero;
    }
}
