using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Meta;

// The saved progress of characters: the record keys in the store, the save text and applying a record.
public sealed partial class PlayerSave
{
    private const string PlayersKey = "PLAYERS";

    /// <summary>Most inventory entries a record may name.</summary>
    public const int MaxSavedItems = 256;

    /// <summary>Every record read in this session; kept for callers that list them.</summary>
    public readonly List<PlayerSaveData> LoadedData = new();

    /// <summary>The character last loaded through <see cref="LoadPlayer"/>.</summary>
    public CharacterSystem? MainCharacter;

    /// <summary>The key of a record: UID + "_" + scene + "_" + character key + "_" + player name.</summary>
    public static string RecordKey(string uid, string scene, string characterKey, string playerName) =>
        SaveText.Field(uid + "_" + scene + "_" + characterKey + "_" + playerName);

    private string ActiveScene => World.Scenes.ActiveScene;

    /// <summary>Writes the eleven keys of <paramref name="d"/> under its record key in the active scene, in one commit.</summary>
    public void WriteData(PlayerSaveData d)
    {
        var keys = new SaveRecordKeys(RecordKey(d.UID, ActiveScene, d.CharacterKey, d.PlayerName));
        d = ReadBack(d);
        var prefs = World.Prefs;
        using (prefs.Batch())
        {
            prefs.SetString(keys.Player, d.UID);
            prefs.SetString(keys.Name, d.PlayerName);
            prefs.SetString(keys.CharacterKey, d.CharacterKey);
            prefs.SetString(keys.Item, d.ItemData);
            prefs.SetString(keys.Equip, d.EquipData);
            prefs.SetInt(keys.FPSIndex, d.FPSItemIndex);
            prefs.SetString(keys.Position, d.Position);
            prefs.SetString(keys.LevelName, d.LevelName);
            prefs.SetInt(keys.Food, d.Food);
            prefs.SetInt(keys.Water, d.Water);
            prefs.SetInt(keys.Health, d.Health);
        }
    }

    /// <summary>
    /// Server: stores what the server knows of <paramref name="character"/> — its identity, the place given,
    /// its health and meters — under <paramref name="keys"/> in one commit, with <paramref name="items"/>
    /// (the inventory text, the wear text and the slot in hand) or, when none are given, the items the record
    /// holds. Allocates nothing once the record exists, however often it runs.
    /// </summary>
    public void WriteProgress(SaveRecordKeys keys, CharacterSystem character, Vector3 place, (string Items, string Wear, int Held)? items)
    {
        var prefs = World.Prefs;
        var living = character.GetComponent<CharacterLiving>();
        Span<char> position = stackalloc char[SaveText.MaxPositionLength];
        position = position[..SaveText.WritePosition(place, position)];
        using (prefs.Batch())
        {
            prefs.SetString(keys.Player, SaveText.Field(character.UserID));
            prefs.SetString(keys.Name, SaveText.Field(character.UserName));
            prefs.SetString(keys.CharacterKey, SaveText.Field(character.CharacterKey));
            if (items is var (inventory, wear, held))
            {
                prefs.SetString(keys.Item, SaveText.Field(inventory));
                prefs.SetString(keys.Equip, SaveText.Field(wear));
                prefs.SetInt(keys.FPSIndex, held);
            }
            else if (!prefs.HasKey(keys.Item))
            {
                prefs.SetString(keys.Item, "");
                prefs.SetString(keys.Equip, "");
                prefs.SetInt(keys.FPSIndex, 0);
            }
            prefs.SetChars(keys.Position, position);
            prefs.SetString(keys.LevelName, SaveText.Field(ActiveScene));
            prefs.SetInt(keys.Food, living?.Hungry ?? 0);
            prefs.SetInt(keys.Water, living?.Water ?? 0);
            prefs.SetInt(keys.Health, character.HP);
        }
    }

    // What a save text of the record reads back as, so that a stored record and its text never differ.
    private static PlayerSaveData ReadBack(PlayerSaveData d) => SaveText.Read(SaveText.Write(d), out _) ?? d;

    /// <summary>The record under <paramref name="hasKey"/>: a missing text reads "", a missing number 0; bytes take the low 8 bits.</summary>
    public PlayerSaveData ReadData(string hasKey)
    {
        var prefs = World.Prefs;
        var keys = new SaveRecordKeys(hasKey);
        var d = new PlayerSaveData
        {
            UID = prefs.GetString(keys.Player),
            PlayerName = prefs.GetString(keys.Name),
            CharacterKey = prefs.GetString(keys.CharacterKey),
            ItemData = prefs.GetString(keys.Item),
            EquipData = prefs.GetString(keys.Equip),
            FPSItemIndex = prefs.GetInt(keys.FPSIndex),
            Position = prefs.GetString(keys.Position),
            LevelName = prefs.GetString(keys.LevelName),
            Food = (byte)prefs.GetInt(keys.Food),
            Water = (byte)prefs.GetInt(keys.Water),
            Health = (byte)prefs.GetInt(keys.Health),
        };
        LoadedData.Add(d);
        return d;
    }

    public string PlayerSaveDataText(PlayerSaveData d) => SaveText.Write(d);

    /// <summary>The record of a save text; null (with one warning) when it is not one.</summary>
    public PlayerSaveData? GetSaveDataFromText(string? text)
    {
        var d = SaveText.Read(text, out var problem);
        if (d is null) Log.Warn(LogTag, "A save text was refused: " + problem + ".");
        return d;
    }

    /// <summary>The save text of the character's present state for the local player; "" without a game manager or character.</summary>
    public string GetPlayerSaveToText(CharacterSystem? character) => LocalPlayerRecord(character) is { } d ? SaveText.Write(d) : "";

    /// <summary>The record of the character's present state for the local player; null without a game manager or character.</summary>
    public PlayerSaveData? LocalPlayerRecord(CharacterSystem? character)
    {
        if (Vorna.gameManager is not { } game || !character.Exists()) return null;
        PlayersRegister(game.UserID);
        return CurrentRecord(character, game.UserID, game.UserName, character.CharacterKey);
    }

    /// <summary>What <paramref name="character"/> is now, under the given identity.</summary>
    public PlayerSaveData CurrentRecord(CharacterSystem character, string uid, string playerName, string characterKey)
    {
        var inventory = character.GetComponent<CharacterInventory>();
        var living = character.GetComponent<CharacterLiving>();
        return new PlayerSaveData
        {
            UID = uid,
            PlayerName = playerName,
            CharacterKey = characterKey,
            ItemData = inventory?.GetItemDataText() ?? "",
            EquipData = inventory?.GenStickerTextData() ?? "",
            FPSItemIndex = inventory?.HeldSlotIndex() ?? 0,
            Position = SaveText.PositionText(character.Transform.Position),
            LevelName = ActiveScene,
            Health = character.HP,
            Food = living?.Hungry ?? 0,
            Water = living?.Water ?? 0,
        };
    }

    public void SaveToLocal(string text) => WriteText(text);

    public void SaveToServer(string text) => WriteText(text);

    private void WriteText(string text)
    {
        if (GetSaveDataFromText(text) is { } d) WriteData(d);
    }

    public string GetDataFromLocal(string hasKey) => SaveText.Write(ReadData(hasKey));

    public string GetDataFromServer(string hasKey) => SaveText.Write(ReadData(hasKey));

    public bool ReceiveDataAndApply(string text, CharacterSystem? character) =>
        GetSaveDataFromText(text) is { } d && ApplyPlayerData(d, character);

    /// <summary>Loads the local player's record of the active scene onto <paramref name="character"/>. Nothing in the game calls it.</summary>
    public void LoadPlayer(CharacterSystem? character)
    {
        if (Vorna.gameManager is not { } game || !character.Exists()) return;
        MainCharacter = character;
        ApplyPlayerData(ReadData(RecordKey(game.UserID, ActiveScene, character.CharacterKey, game.UserName)), character);
    }

    /// <summary>Writes the local player's record of <paramref name="character"/> at once. Nothing in the game calls it.</summary>
    public void SavePlayer(CharacterSystem? character) => WriteText(GetPlayerSaveToText(character));

    /// <summary>Adds <paramref name="uid"/> to the register "PLAYERS"; false when it is there already.</summary>
    public bool PlayersRegister(string uid)
    {
        var register = World.Prefs.GetChars(PlayersKey);
        foreach (var range in register.Split(','))
        {
            var part = register[range];
            if (part.Length > 0 && part.SequenceEqual(uid)) return false;
        }
        World.Prefs.SetString(PlayersKey, string.Concat(register, uid, ","));
        return true;
    }

    /// <summary>Clears the local player's record of the active scene.</summary>
    public void DeleteSave()
    {
        if (Vorna.gameManager is { } game) DeleteSave(game.UserID, game.CharacterKey, game.UserName);
    }

    /// <summary>Clears a record of the active scene: the keys stay, with empty texts and zero numbers.</summary>
    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (userID.Length == 0) return;
        PlayersRegister(userID);
        WriteData(new PlayerSaveData { UID = userID, PlayerName = userName, CharacterKey = characterKey });
    }

    /// <summary>
    /// Puts <paramref name="character"/> into the state of <paramref name="d"/>: place, health and meters,
    /// inventory, what it wears and holds, and logs that it did. A record that never was (all numbers 0)
    /// gives full health and meters and leaves the place and the items the character came with. A record whose parts are not what a save writes — unknown items, a
    /// place that is no number — is not applied at all, with one warning: the character starts fresh.
    /// </summary>
    public bool ApplyPlayerData(PlayerSaveData d, CharacterSystem? character)
    {
        if (!character.Exists() || character.GetComponent<CharacterInventory>() is not { } inventory) return false;
        if (Problem(d, inventory) is { } problem)
        {
            Log.Warn(LogTag, $"The save of {character.UserName} was not applied ({problem}); the character starts fresh.");
            return false;
        }
        var living = character.GetComponent<CharacterLiving>();
        if (d.IsBlank)
        {
            // Nothing was saved: the character stays as it came, with whatever it was given on arrival.
            character.HP = character.HPmax;
            if (living is not null) (living.Hungry, living.Water) = (living.HungryMax, living.WaterMax);
            return true;
        }
        SaveText.TryReadPosition(d.Position, out var place);
        if (place is { } p) character.RestorePlace(p);
        character.HP = d.Health;
        if (living is not null) (living.Hungry, living.Water) = (d.Food, d.Water);
        inventory.SetupStarterItem();
        inventory.SetItemsFromText(d.ItemData);
        inventory.WearFromText(d.EquipData);
        if (d.FPSItemIndex >= 0 && d.FPSItemIndex < inventory.Items.Count) inventory.TakeInHand(inventory.Items[d.FPSItemIndex]);
        inventory.UpdateInventoryToAll();
        Log.Info(LogTag, $"Restored {character.UserName} at {d.Position} with health {d.Health}, food {d.Food}, water {d.Water} and {inventory.Items.Count} items.");
        return true;
    }

    /// <summary>Why a record cannot be applied to <paramref name="inventory"/>'s character; null when it can.</summary>
    public static string? Problem(PlayerSaveData d, CharacterInventory inventory)
    {
        var length = SaveText.Write(d).Length;
        if (length > SaveText.MaxLength) return $"{length} characters long";
        if (!SaveText.TryReadPosition(d.Position, out _)) return "the place is not a number";
        if (d.ItemData.Length > 0)
        {
            if (!InventoryText.HasFourSections(d.ItemData)) return "the inventory is not an inventory text";
            var entries = InventoryText.Read(d.ItemData);
            if (entries.Count > MaxSavedItems) return $"{entries.Count} items";
            foreach (var e in entries)
            {
                if (Vorna.itemManager?.GetItemDataByID(e.ItemID) is null) return $"unknown item '{Shown(e.ItemID)}'";
                if (e.Num < 1) return $"{e.Num} of '{Shown(e.ItemID)}'";
            }
        }
        return inventory.WearTextProblem(d.EquipData);
    }

    private static string Shown(string id) => id.Length <= 32 ? id : id[..32] + "…";
}
