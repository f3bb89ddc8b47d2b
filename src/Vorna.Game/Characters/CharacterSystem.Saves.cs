using System.Collections;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Items;
using Vorna.Game.Meta;

namespace Vorna.Game.Characters;

// Saving and restoring a player's character, on its own device or through the server. The server keeps a
// record under the identity it gave the character at spawn, never one a client names, and takes place,
// health and meters from its own state; only the item list comes from the client, held to its ledger. A
// client sends its save text only when its items changed since the last one; otherwise it asks the server to
// store what it sees and keep the items it has, which costs the server no garbage.
public partial class CharacterSystem
{
    private const string SaveTag = "PlayerSave";
    private Vector3? _restoredPlace;
    // Set from asking for the record until it is applied: a save meanwhile would overwrite it with the fresh state.
    private bool _restoring;
    // Server: the record was applied to this character once; one taken back after a dropped link keeps what it has.
    private bool _restoredOnServer;
    // Owning client: the items of the last save text sent to the server in this life; null until one is sent.
    private (string Items, string Wear, int Held)? _sentItems;
    private SaveRecordKeys? _saveKeys;

    private SaveRecordKeys OwnRecord => _saveKeys = SaveRecordKeys.For(UserID, World.Scenes.ActiveScene, CharacterKey, UserName, _saveKeys);

    private string OwnRecordKey => OwnRecord.Record;

    /// <summary>Owning device: stores the character's present state here, or on the server when <paramref name="saveToHost"/> is set and this peer is a client.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        if (Vorna.playerSave is not { } save) return;
        if (_restoring) return;
        if (save.LocalPlayerRecord(this) is not { } record) return;
        if (!saveToHost || IsServer)
        {
            save.WriteData(record);
            return;
        }
        var items = (record.ItemData, record.EquipData, record.FPSItemIndex);
        if (_sentItems == items)
        {
            CallToServer(nameof(CmdSaveCharacterKeepingItems));
            return;
        }
        CallToServer(nameof(CmdSaveCharacterData), SaveText.Write(record));
        _sentItems = items;
    }

    /// <summary>Owning device: restores the record of this character in the active scene, from here or from the server.</summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!HasAuthority || NetID == -1 || Vorna.playerSave is not { } save) return;
        _restoring = true;
        if (!saveToHost || IsServer) StartRoutine(ApplyWhenReady(save.GetDataFromLocal(OwnRecordKey)));
        else CallToServer(nameof(CmdGetSaveData), OwnRecordKey);
    }

    /// <summary>
    /// A death clears the record: on the server in its store, and on the owning client in its own (a client
    /// saving on its own device would otherwise come back with what it dropped).
    /// </summary>
    public void RemoveCharacterData()
    {
        if (NetID == -1 || Vorna.playerSave is not { } save) return;
        _sentItems = null;
        if (IsServer || HasAuthority) save.DeleteSave(UserID, CharacterKey, UserName);
    }

    /// <summary>Server: stores the sender's character as the server sees it, with the item list the client sent.</summary>
    [ToServer]
    public void CmdSaveCharacterData(string text)
    {
        if (Vorna.playerSave is not { } save || UserID.Length == 0) return;
        // A save sent before the client learnt of its death must not bring the dead back with their items.
        if (!IsAlive || save.GetSaveDataFromText(text) is not { } sent) return;
        var kept = ("", "", 0);
        if (GetComponent<CharacterInventory>() is { } inventory)
        {
            var items = inventory.HeldToLedger(sent.ItemData);
            var wear = inventory.WearTextProblem(sent.EquipData) is null ? sent.EquipData : "";
            var slots = InventoryText.Read(items).Count;
            kept = (items, wear, sent.FPSItemIndex >= 0 && sent.FPSItemIndex < slots ? sent.FPSItemIndex : 0);
        }
        save.PlayersRegister(UserID);
        save.WriteProgress(OwnRecord, this, SavedPlace, kept);
    }

    /// <summary>Server: stores the sender's character as the server sees it, keeping the items its record holds (the client's have not changed since it last sent them).</summary>
    [ToServer]
    public void CmdSaveCharacterKeepingItems()
    {
        if (Vorna.playerSave is not { } save || UserID.Length == 0 || !IsAlive) return;
        save.PlayersRegister(UserID);
        save.WriteProgress(OwnRecord, this, SavedPlace, null);
    }

    // The server's own place for a character it drives; the owner's last pose for one its owner drives.
    private Vector3 SavedPlace => IsDriving ? Transform.Position : positionSync;

    /// <summary>
    /// Server: answers the owner with its record in the active scene, after putting the server's side of the
    /// character (place, health, meters, what it may claim) into that state. A key that is not the sender's own is refused.
    /// </summary>
    [ToServer]
    public void CmdGetSaveData(string hasKey)
    {
        if (Vorna.playerSave is not { } save || UserID.Length == 0 || ConnectionToClient is not { } owner) return;
        var own = hasKey == OwnRecordKey;
        if (!own) Log.Warn(SaveTag, $"{owner} asked for a save that is not its own; refused.");
        if (_restoredOnServer)
        {
            CallToOwner(owner, nameof(TargetGetData), "");
            return;
        }
        _restoredOnServer = true;
        var fresh = new PlayerSaveData { UID = UserID, PlayerName = UserName, CharacterKey = CharacterKey };
        var record = own ? save.ReadData(OwnRecordKey) : fresh;
        if (GetComponent<CharacterInventory>() is not { } inventory) return;
        if (PlayerSave.Problem(record, inventory) is { } problem)
        {
            Log.Warn(SaveTag, $"The stored save of {UserName} was not applied ({problem}); the character starts fresh.");
            record = fresh;
        }
        if (!owner.IsLocal) ApplyServerSide(record, inventory);
        // Always an answer, so the owner stops waiting for one before it saves again.
        CallToOwner(owner, nameof(TargetGetData), SaveText.Write(record));
    }

    /// <summary>Server → owner: the record to apply; "" when there is nothing to apply (a character taken back as it was).</summary>
    [ToOwner]
    public void TargetGetData(string text)
    {
        // The record holds the server's own copy of the items now; the next save sends them again.
        _sentItems = null;
        if (text.Length == 0) _restoring = false;
        else StartRoutine(ApplyWhenReady(text));
    }

    private void ApplyServerSide(PlayerSaveData record, CharacterInventory inventory)
    {
        var living = GetComponent<CharacterLiving>();
        if (record.IsBlank)
        {
            HP = HPmax;
            if (living is not null) (living.Hungry, living.Water) = (living.HungryMax, living.WaterMax);
            return;
        }
        SaveText.TryReadPosition(record.Position, out var place);
        if (place is { } p) RestorePlace(p);
        HP = record.Health;
        if (living is not null) (living.Hungry, living.Water) = (record.Food, record.Water);
        if (!InventoryText.HasFourSections(record.ItemData)) return;
        inventory.Ledger.Clear();
        foreach (var entry in InventoryText.Read(record.ItemData)) inventory.Ledger.Grant(entry.ItemID, entry.Num);
    }

    // The inventory gives its starting items when it starts; a record applied before that would be undone.
    private IEnumerator ApplyWhenReady(string text)
    {
        var inventory = GetComponent<CharacterInventory>();
        yield return Wait.Until(() => !inventory.Exists() || inventory.IsReady);
        Vorna.playerSave?.ReceiveDataAndApply(text, this);
        _restoring = false;
    }

    /// <summary>
    /// Puts a restored character at <paramref name="place"/>. Its driving peer sends the pose at once; the
    /// server takes the owner's first pose there as a jump, not as a run across the level.
    /// </summary>
    public void RestorePlace(Vector3 place)
    {
        if (IsServer)
        {
            // Poses the owner sent from where it was before it heard of the place are still held to that spot.
            positionSync = place;
            _restoredPlace = place;
        }
        if (!IsDriving) return;
        PlaceAt(place);
        SendPose();
    }

    /// <summary>Server: a pose at the restored place is taken once, wherever the last one was.</summary>
    private bool IsRestoredPose(Vector3 position)
    {
        if (_restoredPlace is not { } place || Vector3.Distance(position, place) > PoseGuard.DistanceSlack) return false;
        _restoredPlace = null;
        _poseGuard.Restart(position, Time.Time);
        return true;
    }
}
