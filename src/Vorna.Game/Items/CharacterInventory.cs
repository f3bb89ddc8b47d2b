using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// The items of a character: its slots, what it wears on the attachment points of its body, what it
/// holds in its hands, what it drops and picks up. The list lives on the character's own device (the
/// owning client of a player, the server of a bot); other peers see only the wear text
/// (<see cref="StickerTextData"/>) and the pick-ups the server spawns. Replicated, in order:
/// <see cref="StickerTextData"/> (bit 0, change hook <see cref="OnInventoryChanged"/>) and
/// <see cref="UpdateCount"/> (bit 1), at most once a second.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public sealed partial class CharacterInventory : NetBehaviour
{
    private const string LogTag = "CharacterInventory";
    /// <summary>Tag of world pick-ups.</summary>
    public const string ItemTag = "Item";

    public CharacterSystem? character;
    /// <summary>First-person model shown when the hands are empty; none: the character's own arms.</summary>
    public FPSItemEquipment? DefaultHand;
    /// <summary>Every attachment point of the character, in hierarchy order.</summary>
    public ItemSticker[] itemStickers = [];
    public readonly List<ItemCollector> Items = new();
    public PlayerView? playerView;
    /// <summary>The first-person model in the hands.</summary>
    public FPSItemEquipment? FPSEquipment;
    /// <summary>The third-person model on the in-hand point.</summary>
    public ItemEquipment? TDEquipment;
    public bool Toggle;
    /// <summary>Given at the start (with <see cref="EquipStarter"/>) and at each respawn.</summary>
    public ItemDataPackage[] StarterItems = [];
    /// <summary>The number of slots is limited to <see cref="LimitedSlot"/>.</summary>
    public bool Limited;
    public int LimitedSlot = 30;
    public bool IsReady;
    /// <summary>The attachment point of type <see cref="EquipType.FPSItemView"/>: parent of the first-person model.</summary>
    public ItemSticker? FPSObject;
    /// <summary>Aim transform of first-person items.</summary>
    [SuppressMessage("Naming", "CA1720", Justification = "The documented name first-person items read.")]
    public Transform? Pointer;
    public bool EquipStarter;
    /// <summary>The inventory being traded with (a container or another character).</summary>
    public CharacterInventory? PeerTrade;
    /// <summary>Attachment point chosen for the next received item.</summary>
    public ItemSticker? stickerTarget;
    public ItemCollector? previousPrimaryItem;
    public ItemCollector? collectorAttachedTemp;
    /// <summary><see cref="UpdateCount"/> at the last wear-text send.</summary>
    public int LateUpdateCount;

    [Replicated(0, Hook = nameof(OnInventoryChanged))]
    private string _stickerTextData = "";

    [Replicated(1, Packed = true, Check = nameof(KeptCount))]
    private int _updateCount;
    private string _lastSentWear = "";

    /// <summary>Server: what a client-driven inventory was given, against which its claims are held.</summary>
    public ItemLedger Ledger { get; } = new();

    /// <summary>What the character wears: per attachment point the catalogue index worn there or -1, each followed by ",".</summary>
    public string StickerTextData { get => _stickerTextData; set => SetStickerTextData(value ?? ""); }

    /// <summary>Change counter; every change of items or equipment adds 1.</summary>
    public int UpdateCount { get => _updateCount; set => SetUpdateCount(value); }

    /// <summary>This peer holds the item list: the owning client, or the server for a character nobody owns.</summary>
    public bool OwnsItems => HasAuthority;

    /// <summary>The server holds a client's claims to what it was given.</summary>
    private bool ClaimsChecked => IsServer && ConnectionToClient is { IsLocal: false };

    private static ItemManager? Catalogue => Vorna.itemManager;

    protected override void OnCreate()
    {
        SendInterval = 1f;
        character = GetComponent<CharacterSystem>();
        playerView = GetComponent<PlayerView>();
        itemStickers = Entity.GetComponentsInChildren<ItemSticker>(includeInactive: true).ToArray();
        for (var i = 0; i < itemStickers.Length; i++)
        {
            itemStickers[i].Index = i;
            itemStickers[i].ItemIndex = -1;
            if (itemStickers[i].equipType == EquipType.FPSItemView) FPSObject = itemStickers[i];
        }
    }

    protected override void OnStart()
    {
        if (playerView?.FPSCamera?.RayPointer is { } pointer) Pointer = pointer.Transform;
        if (EquipStarter && OwnsItems) ApplyStarterItem();
        IsReady = true;
        // A late joiner gets the wear text in the complete state, which runs no hook.
        if (!OwnsItems && _stickerTextData.Length > 0) ApplyWearText(_stickerTextData);
    }

    protected override void OnStartServer() => GrantStarters();

    protected override void OnUpdate()
    {
        for (var i = 0; i < Items.Count; i++) Items[i].InventoryIndex = i;
        ReportItemsToKeep();
        if (!IsReady || !OwnsItems || LateUpdateCount == UpdateCount) return;
        LateUpdateCount = UpdateCount;
        // Armour counts on the server, so a changed wear text goes out at once rather than when someone comes near.
        var wear = GenStickerTextData();
        if (wear == _lastSentWear) return;
        _lastSentWear = wear;
        CallToServer(nameof(CmdUpdateOtherInventory), wear);
    }

    // ---- the item list ----

    /// <summary>Adds <paramref name="num"/> of the catalogue's <paramref name="item"/>; the slot, or none when it does not fit.</summary>
    public ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut) => Add(item, num, numtag, shortcut, limited: true);

    /// <summary>As <see cref="AddItemByItemData"/> without the slot limit.</summary>
    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut) => Add(item, num, numtag, shortcut, limited: false);

    private ItemCollector? Add(ItemData? item, int num, int numtag, int shortcut, bool limited)
    {
        if (Catalogue is not { } catalogue || item is null || num <= 0) return null;
        UpdateCount++;
        if (catalogue.CloneItemData(item) is not { } d) return null;
        if (d.Stack && Items.FirstOrDefault(s => s.Item?.ItemID == d.ItemID) is { } held)
        {
            held.Num += num;
            return held;
        }
        if (limited && Limited && Items.Count(static s => s.Item is not null) >= LimitedSlot) return null;
        var slot = new ItemCollector
        {
            Item = d,
            ItemIndex = catalogue.GetIndexByID(d.ItemID),
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            Num = d.Stack ? num : 1,
            Active = true,
        };
        Items.Add(slot);
        if (d.ItemEquip is { AutoEquip: true }) EquipItemByCollector(slot);
        return slot;
    }

    /// <summary>Whether adding would succeed: more of a stack already held always fits, a new slot only while there is room.</summary>
    public bool AddItemTest(ItemData? item, int num)
    {
        if (item is null) return false;
        if (item.Stack && Items.Any(s => s.Item?.ItemID == item.ItemID)) return true;
        return !Limited || Items.Count(static s => s.Item is not null) < LimitedSlot;
    }

    /// <summary>Removes up to <paramref name="num"/> from the first slot of the item; a slot that reaches 0 is unequipped and deleted.</summary>
    public bool RemoveItem(ItemData? item, int num)
    {
        UpdateCount++;
        var slot = item is null ? null : Items.FirstOrDefault(s => s.Item?.ItemID == item.ItemID);
        return slot is not null && RemoveItemByCollector(slot, num);
    }

    public bool RemoveItemByCollector(ItemCollector? slot, int num)
    {
        UpdateCount++;
        if (slot is null || !Items.Contains(slot) || num < 1) return false;
        if (slot.Num < 1)
        {
            Log.Info(LogTag, (slot.Item?.ItemName ?? "") + " Is no more");
            return false;
        }
        slot.Num = Math.Max(0, slot.Num - num);
        if (slot.Num == 0)
        {
            RemoveEquipItemByCollector(slot);
            Items.Remove(slot);
        }
        return true;
    }

    public void RemoveAllItem()
    {
        foreach (var slot in Items.ToArray())
        {
            slot.Num = 0;
            RemoveEquipItemByCollector(slot);
        }
        Items.Clear();
        UpdateCount++;
    }

    /// <summary>How many of <paramref name="item"/> the first slot holding it has; asked every frame by a held gun, so it walks the slots without garbage.</summary>
    public int GetItemNum(ItemData? item)
    {
        if (item is null) return 0;
        foreach (var s in Items)
            if (s.Item?.ItemID == item.ItemID) return s.Num;
        return 0;
    }

    public bool CheckItem(ItemData? item, int num) => item is not null && Items.Any(s => s.Item?.ItemID == item.ItemID && s.Num >= num);

    /// <summary>The inventory text of every occupied slot, in order.</summary>
    public string GetItemDataText() => InventoryText.Write(Items);

    // ---- use, drop, pick up ----

    /// <summary>
    /// Uses one unit of a slot whose item is used from the hands (food, medicine, fuel): removes it and
    /// makes the item's effect as a child of the character. False when there is nothing to use.
    /// </summary>
    public bool UseItemByCollector(ItemCollector? slot)
    {
        if (slot?.Item?.ItemFPS is not FPSItemUse use || !RemoveItemByCollector(slot, 1)) return false;
        var pose = FPSEquipment.Exists() ? FPSEquipment.Transform : Transform;
        if (use.Effect is { } effect) World.Instantiate(effect, pose.Position, pose.Rotation, Transform);
        return true;
    }

    public void DropItem(ItemData? item, int num, int numtag)
    {
        UpdateCount++;
        var taken = Math.Min(num, GetItemNum(item));
        if (item is null || taken < 1 || !RemoveItem(item, taken)) return;
        SendDrop(item, numtag, taken);
    }

    public void DropItemByCollector(ItemCollector? slot, int num)
    {
        UpdateCount++;
        if (slot?.Item is not { } item) return;
        var taken = Math.Min(num, slot.Num);
        var numtag = slot.NumTag;
        if (taken < 1 || !RemoveItemByCollector(slot, taken)) return;
        SendDrop(item, numtag, taken);
    }

    private void SendDrop(ItemData item, int numtag, int num) =>
        CallToServer(nameof(CmdDropitem), item.ItemID, numtag, num, Transform.Position, Quaternion.Identity);

    /// <summary>A slot for every item lying within <paramref name="radius"/> metres (inclusive).</summary>
    public ItemCollector[] GetAllItemAround(float radius) =>
        ItemsAround(radius).Select(d => new ItemCollector { Item = d, ItemIndex = d.ItemIndex, Num = d.Quantity }).ToArray();

    /// <summary>Asks for every item within <paramref name="radius"/> metres.</summary>
    public void PickUpAllAround(float radius)
    {
        if (!character.Exists()) return;
        foreach (var d in ItemsAround(radius)) d.Entity.SendMessage(MessageNames.Pickup, character);
    }

    private IEnumerable<ItemData> ItemsAround(float radius)
    {
        var here = Transform.Position;
        foreach (var e in World.FindAllWithTag(ItemTag))
            if (Vector3.Distance(e.Transform.Position, here) <= radius && e.GetComponent<ItemData>() is { } d) yield return d;
    }

    /// <summary>Owning client: a picked-up item arrives (the world object is already gone, so an item that does not fit is lost).</summary>
    public void ReceiveItem(string itemid, int numtag, int num)
    {
        if (Catalogue?.GetItemDataByID(itemid) is not { } d || !AddItemTest(d, num)) return;
        if (stickerTarget is not { } point)
        {
            DropItemBySameEquipType(d);
            AddItemByItemData(d, num, numtag, -1);
        }
        else
        {
            if (!DropItemBySticker(point)) DropItemBySameEquipType(d);
            if (AddItemByItemData(d, num, numtag, point.Index) is { } slot)
            {
                EquipItemToStickerByCollector(slot, point);
                OnViewChanged();
            }
            stickerTarget = null;
        }
        if (d.SoundPickup is { } clip) AudioSource.PlayClipAtPoint(clip, Transform.Position);
    }

    /// <summary>Owning client: a backpack's inventory text arrives; every item is added whatever room there is, without quick-bar slots.</summary>
    public void ReceiveBackpack(string itemdata)
    {
        if (string.IsNullOrEmpty(itemdata) || Catalogue is not { } catalogue) return;
        UpdateCount++;
        foreach (var entry in InventoryText.Read(itemdata))
            if (catalogue.GetItemDataByID(entry.ItemID) is { } d) AddItemByItemDataNoLimit(d, entry.Num, entry.NumTag, -1);
    }

    /// <summary>
    /// Unique equipment swap before <paramref name="d"/> comes in: a unique item of its kind lying unworn in
    /// the bag is dropped first; otherwise, with every point of the kind taken, the worn one.
    /// </summary>
    public bool DropItemBySameEquipType(ItemData d)
    {
        if (d.ItemEquip is not { } e) return false;
        var points = itemStickers.Count(s => s.equipType == e.itemType);
        var same = Items.Where(s => s.Item is { UniqueItem: true, ItemEquip: { } se } && se.itemType == e.itemType).ToList();
        if (same.FirstOrDefault(static s => s.EquipIndex == -1) is { } loose)
        {
            Log.Info(LogTag, "Drop from inventory " + loose.Item!.ItemName);
            DropItemByCollector(loose, loose.Num);
            return true;
        }
        var count = 0;
        foreach (var s in same)
        {
            count++;
            if (count < points || s.EquipIndex == -1) continue;
            Log.Info(LogTag, "Drop from slot " + s.Item!.ItemName);
            DropItemByCollector(s, s.Num);
            return true;
        }
        return false;
    }

    /// <summary>Drops the slot worn on <paramref name="point"/>; false when nothing is worn there.</summary>
    public bool DropItemBySticker(ItemSticker point)
    {
        if (Items.FirstOrDefault(s => s.EquipIndex == point.Index) is not { } worn) return false;
        DropItemByCollector(worn, worn.Num);
        return true;
    }

    // ---- starting items ----

    /// <summary>Gives the starting items and tells the other peers what is worn.</summary>
    public void ApplyStarterItem()
    {
        UpdateCount++;
        IsReady = true;
        SetupStarterItem();
        CallToServer(nameof(CmdUpdateOtherInventory), GenStickerTextData());
    }

    /// <summary>Empties the list, adds the starting items with their quick-bar slots, and takes the first weapon in hand.</summary>
    public void SetupStarterItem()
    {
        RemoveAllItem();
        var k = 0;
        foreach (var entry in StarterItems)
        {
            if (entry.item is null) continue;
            AddItemByItemData(entry.item, entry.Num, -1, k++);
        }
        TakeFirstWeaponInHand();
    }

    /// <summary>Equips the first gun or melee weapon of the list and takes it in hand, when it is one that goes there by itself.</summary>
    private void TakeFirstWeaponInHand()
    {
        foreach (var slot in Items)
        {
            if (slot.Item?.ItemEquip is not { } e || e.itemType is not (EquipType.PrimaryGun or EquipType.SecondaryGun or EquipType.MeleeWeapon)) continue;
            if (e.AutoEquip || e.AutoToggle)
            {
                EquipItemByCollector(slot);
                ToggleUseEquipped(slot);
            }
            break;
        }
    }

    /// <summary>Server: the ledger holds the starting items alone (at spawn, and at a death for the coming respawn).</summary>
    public void GrantStarters()
    {
        Ledger.Clear();
        foreach (var entry in StarterItems)
            if (entry.item is not null) Ledger.Grant(entry.item.ItemID, entry.item.Stack ? entry.Num : 1);
    }
}
