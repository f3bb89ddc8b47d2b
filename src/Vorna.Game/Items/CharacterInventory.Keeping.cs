using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Items;

// The item list of a client-driven character lives on its client. So that a player whose connection
// drops gets his items back with his character, the client tells the server what it carries, held to
// the ledger; while the player is away the server holds the items (a death then drops them), and they
// go to whichever connection takes the character back.
public sealed partial class CharacterInventory
{
    /// <summary>Longest inventory text a client may send to be kept.</summary>
    public const int MaxKeptText = 4096;

    /// <summary>Seconds between two reports of a client's items.</summary>
    public const float KeepInterval = 1f;

    private string _keptText = InventoryText.Empty;
    private int _keptCount = -1;
    private float _keptAt = float.NegativeInfinity;

    /// <summary>Server: the items this character's client last said it carries, held to what it was given.</summary>
    public string KeptText => _keptText;

    /// <summary>Owning remote client: reports its items after they changed, at most once per <see cref="KeepInterval"/>.</summary>
    private void ReportItemsToKeep()
    {
        if (IsServer || !OwnsItems || _keptCount == UpdateCount || Time.Time - _keptAt < KeepInterval) return;
        _keptCount = UpdateCount;
        _keptAt = Time.Time;
        CallToServer(nameof(CmdKeepItems), GetItemDataText());
    }

    /// <summary>Owning client → server: what the client carries now; a text too long or not an inventory text is refused.</summary>
    [ToServer]
    public void CmdKeepItems(string text)
    {
        if (text.Length > MaxKeptText || !InventoryText.HasFourSections(text))
        {
            ConnectionToClient?.CountRefused("inventory report");
            return;
        }
        _keptText = HeldToLedger(text);
    }

    /// <summary>Server: the character's player went away; the server holds the items it last reported.</summary>
    public void HoldKeptItems()
    {
        Load(_keptText);
        Ledger.Clear();
    }

    /// <summary>
    /// Server: hands the items held for an absent player to <paramref name="owner"/>, who takes the character
    /// back; the ledger then counts them as given to that client.
    /// </summary>
    public void HandKeptItems(NetConnection owner)
    {
        var text = GetItemDataText();
        RemoveAllItem();
        Ledger.Clear();
        foreach (var entry in InventoryText.Read(text)) Ledger.Grant(entry.ItemID, entry.Num);
        _keptText = text;
        CallToOwner(owner, nameof(TargetRestoreItems), text);
    }

    /// <summary>Server → the client taking its character back: the items it carried.</summary>
    [ToOwner]
    public void TargetRestoreItems(string text) => Load(text);

    /// <summary>Empties the list and fills it from an inventory text, with its quick-bar slots, and takes the first weapon in hand.</summary>
    private void Load(string text)
    {
        RemoveAllItem();
        if (Catalogue is not { } catalogue) return;
        foreach (var entry in InventoryText.Read(text))
            if (catalogue.GetItemDataByID(entry.ItemID) is { } d) AddItemByItemDataNoLimit(d, entry.Num, entry.NumTag, entry.Shortcut);
        TakeFirstWeaponInHand();
    }
}
