using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>An on-screen button that holds a virtual input button ("Jump", "Touch Fire1") while pressed.</summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string ButtonName = "Jump";

    public void OnPointerDown(PointerEvent e) => World.Input.SetVirtualButton(ButtonName, true);

    public void OnPointerUp(PointerEvent e) => World.Input.SetVirtualButton(ButtonName, false);

    protected override void OnDisable() => World.Input.SetVirtualButton(ButtonName, false);
}
