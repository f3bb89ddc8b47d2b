namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when the button goes down over the element. The event goes to the nearest handler from the
/// element under the pointer upwards; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
