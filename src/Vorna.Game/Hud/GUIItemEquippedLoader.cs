using Vorna.Engine.Core;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>
/// A bar of equipment slots (the HUD's quick-slot bar, the inventory screen's equipment column). Every
/// frame each slot shows the stack worn on its attachment point; the points are looked up again for each
/// new playing character.
/// </summary>
public sealed class GUIItemEquippedLoader : Component
{
    public GUIItemEquipped[] ItemEquippeds = [];
    public bool setup;

    private CharacterInventory? _setupFor;

    protected override void OnStart()
    {
        if (ItemEquippeds.Length == 0) ItemEquippeds = Entity.GetComponentsInChildren<GUIItemEquipped>(includeInactive: true).ToArray();
        UpdateEquippedShortcut();
    }

    protected override void OnEnable()
    {
        setup = false;
        UpdateEquippedShortcut();
    }

    protected override void OnUpdate() => UpdateEquippedShortcut();

    public void UpdateEquippedShortcut()
    {
        if (Vorna.playerManager is null) return;
        if (LocalPlayer.Inventory is not { } inventory)
        {
            setup = false;
            return;
        }
        if (!setup || _setupFor != inventory)
        {
            foreach (var slot in ItemEquippeds)
            {
                slot.Clear();
                slot.CurrentSticker = inventory.GetItemSticker(slot.Type, slot.Tag);
            }
            setup = true;
            _setupFor = inventory;
        }
        UpdateEquip(inventory);
    }

    /// <summary>Every slot forgets its stack and its attachment point.</summary>
    public void RestEquipShortcut()
    {
        foreach (var slot in ItemEquippeds) slot.Clear();
        setup = false;
        if (LocalPlayer.Inventory is { } inventory) UpdateEquip(inventory);
    }

    public void UpdateEquip(CharacterInventory inventory)
    {
        foreach (var slot in ItemEquippeds) slot.SetupCollector(inventory);
    }
}
