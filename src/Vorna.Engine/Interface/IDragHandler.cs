namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when each frame the pointer moves during the element's drag (and in the frame it began). The event goes to the nearest handler from the
/// element under the pointer upwards; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
