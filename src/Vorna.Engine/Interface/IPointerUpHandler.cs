namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when the button that went down over the element comes up, wherever the pointer is. The event goes to the nearest handler from the
/// element under the pointer upwards; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
