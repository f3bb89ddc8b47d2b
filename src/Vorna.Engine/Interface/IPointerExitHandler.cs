namespace Vorna.Engine.Interface;

/// <summary>
/// A component that wants to know when the pointer leaves the element and all its children. Every element from the one under the pointer upwards whose hover
/// state changed is told; it runs in the interface system's input step (before OnUpdate).
/// </summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
