namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when the pointer moved far enough with the button held after pressing on the element. The event goes to the nearest handler from the
/// element under the pointer upwards; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}
