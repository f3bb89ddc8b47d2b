using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>A quick-slot key: pressed, the stack of its equipment slot is taken in hand.</summary>
public sealed class ToggleEquipped : Component
{
    public GUIItemEquipped? Equipped;
    public Key Key;

    protected override void OnUpdate()
    {
        if (!World.Input.GetKeyDown(Key) || World.GetSystem<InterfaceSystem>() is { IsTyping: true }) return;
        if (LocalPlayer.Inventory is { } inventory && Equipped.Exists()) inventory.ToggleUseEquipped(Equipped.CurrentItemCollector);
    }
}
