using System.Globalization;
using System.Text;
using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

public sealed partial class CharacterInventory
{
    /// <summary>Wears a slot on the first free point of its kind (or the last one of the kind).</summary>
    public void EquipItemByCollector(ItemCollector? slot)
    {
        if (slot is null || slot.ItemIndex == -1 || slot.Num < 1) return;
        EquipItem(slot);
    }

    private void EquipItem(ItemCollector slot)
    {
        if (slot.Item?.ItemEquip is not { } e) return;
        var point = itemStickers.FirstOrDefault(s => s.equipType == e.itemType && s.IsEmpty()) ?? itemStickers.LastOrDefault(s => s.equipType == e.itemType);
        if (point is null) return;
        WearOn(slot, point, e);
        if (e.AutoToggle) ToggleUseEquipped(slot);
    }

    /// <summary>Wears a slot on a chosen point of its kind (no automatic taking in hand); false when the kinds differ.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector? slot, ItemSticker? point)
    {
        if (slot?.Item?.ItemEquip is not { } e || point is null || e.itemType != point.equipType) return false;
        WearOn(slot, point, e);
        return true;
    }

    private void WearOn(ItemCollector slot, ItemSticker point, ItemEquipment e)
    {
        UpdateCount++;
        foreach (var s in Items)
            if (s.EquipIndex == point.Index) s.EquipIndex = -1;
        slot.EquipIndex = point.Index;
        AttachSticker(point, e);
        point.ItemIndex = slot.ItemIndex;
        point.itemCollector = slot;
        ShowWornOnlyWhenNotHeld();
    }

    /// <summary>Takes a slot in hand: its model on the in-hand point and its first-person model in view.</summary>
    public void ToggleUseEquipped(ItemCollector? slot)
    {
        if (slot is null || Catalogue?.GetItem(slot.ItemIndex)?.ItemFPS is not { } fps) return;
        EquipPrimaryItem(slot);
        AttachFPSItemViewAndCollector(fps, slot);
        UpdateCount++;
    }

    private void EquipPrimaryItem(ItemCollector slot)
    {
        if (itemStickers.FirstOrDefault(static s => s.equipType == EquipType.PrimaryUse) is not { } hand) return;
        if (slot.Item?.SavePreviousUse == true) previousPrimaryItem = slot;
        UpdateCount++;
        foreach (var s in Items) s.InUse = false;
        slot.InUse = true;
        if (slot.Item?.ItemEquip is { } e) AttachSticker(hand, e);
        else RemoveSticker(hand);
        hand.ItemIndex = slot.ItemIndex;
        hand.itemCollector = slot;
        ShowWornOnlyWhenNotHeld();
    }

    // An item in the hands is hidden where it is worn (a rifle leaves the back while held).
    private void ShowWornOnlyWhenNotHeld()
    {
        foreach (var point in itemStickers)
        {
            if (point.equipType is EquipType.PrimaryUse or EquipType.FPSItemView || point.itemCollector is not { } worn) continue;
            if (point.IsEmpty()) continue;
            point.Visible(!worn.InUse);
        }
    }

    /// <summary>Builds the model of <paramref name="e"/> on <paramref name="point"/> in place of what was there.</summary>
    public void AttachSticker(ItemSticker point, ItemEquipment e)
    {
        RemoveSticker(point);
        var model = e.Place(point.Transform, point.Transform.Position, point.ModelRotation);
        if (point.equipType == EquipType.PrimaryUse) TDEquipment = model;
        point.IsVisible = true;
        point.Entity.SendMessageUpwards(MessageNames.OnAttached, model.Entity);
        if (e.UsingType >= 0 && character.Exists()) character.SendMessage(MessageNames.OnEquipChanged, e.UsingType);
        UpdateCount++;
        playerView?.BodyChanged();
    }

    /// <summary>Empties a point of every model on it.</summary>
    public void RemoveSticker(ItemSticker point)
    {
        UpdateCount++;
        point.ItemIndex = -1;
        foreach (var child in point.Transform.Children.ToArray()) World.Destroy(child.Entity);
        point.IsVisible = true;
    }

    private void AttachFPSItemViewAndCollector(FPSItemEquipment fps, ItemCollector slot)
    {
        UpdateCount++;
        if (!FPSObject.Exists()) return;
        ClearHands();
        FPSEquipment = fps.Place(FPSObject.Transform, FPSObject.Transform.Position, FPSObject.ModelRotation);
        collectorAttachedTemp = slot;
        FPSObject.Entity.SendMessageUpwards(MessageNames.OnAttached, FPSEquipment.Entity);
        FPSObject.itemCollector = slot;
        FPSEquipment.SetCollectorSlot(slot);
    }

    private void ClearHands()
    {
        if (!FPSObject.Exists()) return;
        foreach (var child in FPSObject.Transform.Children.ToArray()) World.Destroy(child.Entity);
        FPSEquipment = null;
    }

    /// <summary>Stops wearing a slot: its point and the hands, when it is held, are emptied.</summary>
    public void UnEquipItem(ItemCollector? slot) => RemoveEquipItemByCollector(slot);

    public void RemoveEquipItemByCollector(ItemCollector? slot)
    {
        if (slot is null) return;
        foreach (var hand in itemStickers)
        {
            if (hand.equipType != EquipType.PrimaryUse || hand.itemCollector != slot) continue;
            RemoveSticker(hand);
            hand.itemCollector = null;
        }
        if (collectorAttachedTemp == slot)
        {
            ClearHands();
            collectorAttachedTemp = null;
        }
        slot.InUse = false;
        var point = slot.EquipIndex >= 0 && slot.EquipIndex < itemStickers.Length ? itemStickers[slot.EquipIndex] : null;
        if (point is not null)
        {
            RemoveSticker(point);
            point.itemCollector = null;
        }
        foreach (var s in Items)
            if (s.EquipIndex == slot.EquipIndex) s.EquipIndex = -1;
        slot.EquipIndex = -1;
        UpdateCount++;
    }

    /// <summary>The view changed (first or third person): the held item is taken in hand again.</summary>
    [Message]
    public void OnViewChanged()
    {
        ClearHands();
        foreach (var slot in Items.Where(static s => s.InUse).ToArray()) ToggleUseEquipped(slot);
    }

    /// <summary>Calls the held third-person model's action with a shot's values.</summary>
    public void EquipmentOnAction(System.Numerics.Vector3 direction, byte num, byte spread, byte seed)
    {
        if (TDEquipment.Exists()) TDEquipment.Action(direction, num, spread, seed);
    }

    /// <summary>The wear text: per attachment point the catalogue index worn there, "-1" when empty or hidden, each followed by ",".</summary>
    public string GenStickerTextData()
    {
        var text = new StringBuilder(itemStickers.Length * 3);
        foreach (var point in itemStickers)
        {
            var worn = point.IsEmpty() || !point.IsVisible ? -1 : point.ItemIndex;
            text.Append(worn.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return text.ToString();
    }

    /// <summary>
    /// Dresses the character as a wear text says: item v on point i for each part that parses; -1 empties the
    /// point; parts that do not parse, indices past the last point and unknown items are skipped.
    /// </summary>
    public void ApplyWearText(string text)
    {
        if (text.Length > 0) IsReady = true;
        if (Catalogue is not { } catalogue) return;
        var parts = text.Split(',');
        for (var i = 0; i < parts.Length && i < itemStickers.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            var point = itemStickers[i];
            if (v == -1)
            {
                if (!point.IsEmpty()) RemoveSticker(point);
                continue;
            }
            if (point.ItemIndex == v && !point.IsEmpty()) continue;
            if (catalogue.GetItem(v)?.ItemEquip is not { } e) continue;
            AttachSticker(point, e);
            point.ItemIndex = v;
        }
    }
}
