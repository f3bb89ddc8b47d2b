namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when a drag ends over the element; the event's Dragged names the dragged element. The event goes to the nearest handler from the
/// element under the pointer upwards; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IDropHandler
{
    void OnDrop(PointerEvent e);
}
