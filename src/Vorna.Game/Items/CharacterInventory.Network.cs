using System.Globalization;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Items;

public sealed partial class CharacterInventory
{
    /// <summary>Drop positions farther than this from the character (metres) are moved to the character.</summary>
    private const float DropReach = 3f;

    /// <summary>Sets <see cref="IsReady"/> and sends the current wear text.</summary>
    public void UpdateInventoryToAll()
    {
        IsReady = true;
        CallToServer(nameof(CmdUpdateOtherInventory), GenStickerTextData());
    }

    /// <summary>
    /// Owning client → server: what the character now wears. A text that is not a wear text of this body,
    /// or names an item a client was never given, is refused with one log line.
    /// </summary>
    [ToServer]
    public void CmdUpdateOtherInventory(string text)
    {
        if (text == _stickerTextData) return;
        if (!IsWearText(text, out var reason))
        {
            Log.Warn(LogTag, $"Wear text from {ConnectionToClient} refused: {reason}.");
            return;
        }
        StickerTextData = text;
        // A host applies it in the change hook; a server with no client of its own dresses its copy here.
        if (!IsClient) ApplyWearText(text);
    }

    private bool IsWearText(string text, out string reason)
    {
        reason = text.Length == 0 ? "empty" : WearTextProblem(text) ?? NeverGiven(text) ?? "";
        return reason.Length == 0;
    }

    /// <summary>
    /// Why <paramref name="text"/> is not a wear text of this body naming catalogue items; null when it is one
    /// or is empty (nothing worn). What the client was given is not asked here.
    /// </summary>
    public string? WearTextProblem(string text)
    {
        if (text.Length == 0) return null;
        var parts = text.Split(',');
        if (text.Length > itemStickers.Length * 8 || parts.Length != itemStickers.Length + 1 || parts[^1].Length != 0)
            return $"not {itemStickers.Length} entries";
        for (var i = 0; i < itemStickers.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < -1)
                return $"entry {i} is not an item index";
            if (v != -1 && Catalogue?.GetItem(v) is null) return $"no item {v}";
        }
        return null;
    }

    private string? NeverGiven(string text)
    {
        if (!ClaimsChecked) return null;
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || Catalogue?.GetItem(v) is not { } d) continue;
            if (Ledger.Count(d.ItemID) <= 0) return $"{d.ItemName} was never picked up";
        }
        return null;
    }

    /// <summary>Change hook of the wear text: every copy but the owner's own dresses the character.</summary>
    private void OnInventoryChanged(string text)
    {
        _stickerTextData = text;
        if (!OwnsItems) ApplyWearText(text);
    }

    /// <summary>
    /// Owning client → server: puts units of an item into the world where the character stands. Units the
    /// client was not given are clamped away; a gun's loaded rounds are held to its magazine.
    /// </summary>
    [ToServer]
    public void CmdDropitem(string itemid, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (Catalogue?.GetItemDataByID(itemid) is not { } d || num < 1) return;
        if (ClaimsChecked)
        {
            var given = Ledger.Take(d.ItemID, num);
            if (given < num) Log.Warn(LogTag, $"Drop of {num} {d.ItemName} from {ConnectionToClient} clamped to {given}.");
            num = given;
            if (num < 1) return;
        }
        if (!MathX.IsFinite(position) || Vector3.Distance(position, Transform.Position) > DropReach) position = Transform.Position;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 0.5f) rotation = Quaternion.Identity;
        ItemSpawner.SpawnItem(World, d.WorldTemplate, LoadedRounds(d, numtag), num, position, rotation);
    }

    /// <summary>The extra number a dropped item may carry: a gun at most a full magazine, nothing below -1.</summary>
    private static int LoadedRounds(ItemData d, int numtag) =>
        d.ItemFPS is FPSWeaponEquipment gun ? Math.Clamp(numtag, -1, gun.AmmoMax) : Math.Max(-1, numtag);

    /// <summary>
    /// Owning client → server: puts units into the inventory being traded with. The owner takes them out of
    /// its own list only when told what went in, so a refused move (out of reach, a full box) loses nothing.
    /// </summary>
    [ToServer]
    public void CmdAddItemSync(string itemid, int num, int numtag, int shortcut)
    {
        Log.Info(LogTag, "***Reciev Trad from " + itemid);
        if (!TradeInReach() || Catalogue?.GetItemDataByID(itemid) is not { } d || num < 1 || !PeerTrade!.AddItemTest(d, num)) return;
        if (ClaimsChecked) num = Ledger.Take(d.ItemID, num);
        if (num < 1 || PeerTrade.AddItemByItemData(d, num, LoadedRounds(d, numtag), shortcut) is null) return;
        if (ConnectionToClient is { } owner) CallToOwner(owner, nameof(TargetRemoveTraded), itemid, numtag, num);
        else TargetRemoveTraded(itemid, numtag, num);
    }

    /// <summary>Server → owner: units that went into the inventory traded with leave this one (the slot with the same extra number first).</summary>
    [ToOwner]
    public void TargetRemoveTraded(string itemid, int numtag, int num)
    {
        var slot = Items.FirstOrDefault(s => s.Item?.ItemID == itemid && s.NumTag == numtag) ?? Items.FirstOrDefault(s => s.Item?.ItemID == itemid);
        RemoveItemByCollector(slot, num);
    }

    /// <summary>
    /// Owning client → server: takes units out of a slot of the inventory being traded with. What is taken
    /// goes to the character's own device as a pick-up does, so two players taking the last units of a box
    /// at once cannot both have them.
    /// </summary>
    [ToServer]
    public void CmdRemoveItemSync(int index, int num)
    {
        if (!TradeInReach()) return;
        Log.Info(LogTag, "Remove " + PeerTrade!.Entity.Name + " index " + index);
        if (index < 0 || index >= PeerTrade.Items.Count || PeerTrade.Items[index] is not { Item: { } item } slot) return;
        var taken = Math.Min(num, slot.Num);
        var numtag = slot.NumTag;
        if (taken < 1 || !PeerTrade.RemoveItemByCollector(slot, taken)) return;
        if (character.Exists()) character.GiveItem(item.ItemID, numtag, taken);
        else Ledger.Grant(item.ItemID, taken);
    }

    /// <summary>
    /// Server: holds a client's inventory text to what it was given — unknown identifiers, non-positive
    /// counts and units beyond the ledger are dropped, extra numbers clamped — and logs one line when it
    /// had to change anything. The ledger is emptied: the items are leaving the character.
    /// </summary>
    public string CheckedInventoryText(string itemdata)
    {
        if (!ClaimsChecked || Catalogue is null) return itemdata;
        var kept = HeldTo(itemdata, Ledger.Take, keepShortcuts: false, out var refused);
        Ledger.Clear();
        if (refused > 0) Log.Warn(LogTag, $"Inventory text from {ConnectionToClient} held to what it was given: {refused} entries refused or clamped.");
        return kept;
    }

    /// <summary>
    /// Server: a client's inventory text held to what it was given, as <see cref="CheckedInventoryText"/>
    /// does, but leaving the ledger as it is (the items stay with the character). "" when it is no inventory text.
    /// </summary>
    public string HeldToLedger(string itemdata)
    {
        if (!InventoryText.HasFourSections(itemdata)) return "";
        if (!ClaimsChecked || Catalogue is null) return itemdata;
        var left = new Dictionary<string, long>(StringComparer.Ordinal);
        int Take(string itemid, int num)
        {
            var have = left.TryGetValue(itemid, out var l) ? l : Ledger.Count(itemid);
            var taken = (int)Math.Clamp(have, 0, Math.Max(0, num));
            left[itemid] = have - taken;
            return taken;
        }
        return HeldTo(itemdata, Take, keepShortcuts: true, out _);
    }

    private string HeldTo(string itemdata, Func<string, int, int> take, bool keepShortcuts, out int refused)
    {
        var kept = new List<ItemCollector>();
        refused = 0;
        foreach (var entry in InventoryText.Read(itemdata))
        {
            var d = Catalogue?.GetItemDataByID(entry.ItemID);
            var num = d is null ? 0 : take(d.ItemID, entry.Num);
            if (d is null || num < entry.Num) refused++;
            if (d is null || num < 1) continue;
            kept.Add(new ItemCollector { Item = d, Num = num, NumTag = LoadedRounds(d, entry.NumTag), Shortcut = keepShortcuts ? entry.Shortcut : -1 });
        }
        return InventoryText.Write(kept);
    }

    /// <summary>The owner counts its own changes; the server's count would only make it send again.</summary>
    private int KeptCount(int read) => OwnsItems ? _updateCount : read;
}
