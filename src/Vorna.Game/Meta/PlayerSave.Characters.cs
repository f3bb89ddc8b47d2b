using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

// The list of named characters: "CHARACTERS" holds "," before each key; each entry keeps its name and preset.
public sealed partial class PlayerSave
{
    private const string CharactersKey = "CHARACTERS";

    private static string NameKey(string key) => "CHARACTER_" + key;

    private static string IndexKey(string key) => "CharacterIndex_" + key;

    /// <summary>Gives <paramref name="character"/> a new key and adds it to the list; fails when that key is stored already.</summary>
    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        var list = World.Prefs.GetString(CharactersKey);
        character.CharacterKey = NewPlayerId(World.Application.Clock.GetUtcNow(), World.Time.RealtimeSinceStartup, World.Random.Range(0, 1_000_000_000));
        var ok = false;
        World.Prefs.Atomically(() =>
        {
            ok = SaveCharacter(character);
            if (ok) World.Prefs.SetString(CharactersKey, list + "," + character.CharacterKey);
        });
        return new CreateResult(ok, character.CharacterKey);
    }

    /// <summary>Stores a new entry; false (and nothing written) when one is stored under its key.</summary>
    public bool SaveCharacter(CharacterSaveData character)
    {
        if (World.Prefs.HasKey(NameKey(character.CharacterKey))) return false;
        StoreEntry(character);
        return true;
    }

    /// <summary>Rewrites a stored entry's name and preset; false when it is not stored.</summary>
    public bool UpdateCharacter(CharacterSaveData character)
    {
        if (!World.Prefs.HasKey(NameKey(character.CharacterKey))) return false;
        StoreEntry(character);
        return true;
    }

    private void StoreEntry(CharacterSaveData c) => World.Prefs.Atomically(() =>
    {
        World.Prefs.SetString(NameKey(c.CharacterKey), c.PlayerName);
        World.Prefs.SetInt(IndexKey(c.CharacterKey), c.CharacterIndex);
    });

    /// <summary>Takes the entry off the list, deletes it and clears its record in the active scene.</summary>
    public void RemoveCharacter(CharacterSaveData character)
    {
        var key = character.CharacterKey;
        var rest = World.Prefs.GetString(CharactersKey).Split(',').Where(k => k.Length > 0 && k != key);
        World.Prefs.Atomically(() =>
        {
            World.Prefs.SetString(CharactersKey, string.Concat(rest.Select(static k => "," + k)));
            World.Prefs.DeleteKey(NameKey(key));
            World.Prefs.DeleteKey(IndexKey(key));
        });
        if (Vorna.gameManager is { } game) DeleteSave(game.UserID, key, character.PlayerName);
    }

    /// <summary>The entry under <paramref name="key"/>, or one with no name, no key and preset 0 when none is stored.</summary>
    public CharacterSaveData LoadCharacter(string key) =>
        World.Prefs.HasKey(NameKey(key))
            ? new CharacterSaveData { PlayerName = World.Prefs.GetString(NameKey(key)), CharacterKey = key, CharacterIndex = World.Prefs.GetInt(IndexKey(key)) }
            : new CharacterSaveData();

    /// <summary>Every listed character that has a name, in list order.</summary>
    public CharacterSaveData[] LoadAllCharacters() =>
        World.Prefs.GetString(CharactersKey).Split(',').Where(static k => k.Length > 0).Select(LoadCharacter).Where(static c => c.PlayerName.Length > 0).ToArray();
}
