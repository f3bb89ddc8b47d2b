using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>
/// A numbered quick-use slot: it shows the local inventory's stack bound to <see cref="ShortcutIndex"/>; a
/// stack of the bag dropped on it is bound there, and <see cref="Key"/> uses it.
/// </summary>
public sealed class DropShortcut : Component, IDropHandler
{
    public int ShortcutIndex;
    public Key Key;
    public GUIItemCollector? guiItem;

    protected override void OnStart() => guiItem ??= GetComponent<GUIItemCollector>();

    public void OnDrop(PointerEvent e)
    {
        if (LocalPlayer.Inventory is not { } inventory) return;
        if (e.Dragged?.GetComponent<GUIItemCollector>() is not { Item: { } stack } || !inventory.Items.Contains(stack)) return;
        inventory.SwarpShortcut(stack, guiItem?.Item);
        stack.Shortcut = ShortcutIndex;
        guiItem?.SetItemCollector(stack);
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key) && World.GetSystem<InterfaceSystem>() is not { IsTyping: true }) UseItem();
    }

    protected override void OnLateUpdate()
    {
        if (LocalPlayer.Inventory is not { } inventory || !guiItem.Exists()) return;
        var stack = inventory.GetItemCollectorByShortCutIndex(ShortcutIndex);
        if (guiItem.Item != stack) guiItem.SetItemCollector(stack);
    }

    /// <summary>Uses the stack shown, as the inventory screen's "use" does.</summary>
    public void UseItem()
    {
        if (LocalPlayer.Inventory is { } inventory && guiItem?.Item is { Num: > 0 } stack) StackUse.Use(inventory, stack);
    }
}
