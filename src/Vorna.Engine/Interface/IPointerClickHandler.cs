namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when the button comes up over the element it went down on. The event goes to the nearest handler from the
/// element under the pointer upwards; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
