using Vorna.Engine.Core;
using Vorna.Game.Meta;

namespace Vorna.Game.Characters;

/// <summary>
/// The character presets and the character chosen for play: its name, key and preset become the game
/// manager's, which is what a match spawns with. The presets' templates are registered with the rest of
/// the game's networked templates, so every peer can build them.
/// </summary>
public sealed class CharacterManager : Component
{
    private const string LogTag = "CharacterManager";

    public int CharacterIndex;
    public CharacterPreset?[] CharacterPresets = [];
    /// <summary>The character being created.</summary>
    public CharacterSaveData characterCreate = new();
    /// <summary>The character chosen for play.</summary>
    public CharacterSaveData SelectedCharacter = new();
    /// <summary>The template of the chosen preset's character.</summary>
    public Template? CharacterSelected;

    public CharacterPreset? GetPreset(int index) =>
        index >= 0 && index < CharacterPresets.Length ? CharacterPresets[index] : null;

    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData { CharacterIndex = index };

    /// <summary>Stores the character being created under <paramref name="characterName"/>.</summary>
    public CreateResult SaveNewCharacter(string characterName)
    {
        if (characterName.Length == 0 || Vorna.gameManager is null || Vorna.playerSave is not { } save) return CreateResult.Failed;
        characterCreate.PlayerName = characterName;
        return save.CreateCharacter(characterCreate);
    }

    /// <summary>Creates a character and makes its name and key the game manager's; false when nothing was created.</summary>
    public bool CreateCharacter(string characterName)
    {
        if (Vorna.gameManager is not { } game || characterName.Length == 0) return false;
        var result = SaveNewCharacter(characterName);
        if (!result.IsSuccess) return false;
        game.UserName = characterName;
        game.CharacterKey = result.CharacterKey;
        return true;
    }

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        CharacterIndex = character.CharacterIndex;
        Apply();
    }

    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        Log.Info(LogTag, "Set Character " + CharacterIndex);
        Apply();
    }

    public void RemoveCharacter(CharacterSaveData character) => Vorna.playerSave?.RemoveCharacter(character);

    /// <summary>The preset index is brought into the list; the chosen character becomes the game manager's.</summary>
    private void Apply()
    {
        if (CharacterPresets.Length == 0) return;
        if (CharacterIndex >= CharacterPresets.Length) CharacterIndex = CharacterPresets.Length - 1;
        if (CharacterIndex < 0) CharacterIndex = 0;
        if (Vorna.gameManager is not { } game) return;
        game.UserName = SelectedCharacter.PlayerName;
        game.CharacterKey = SelectedCharacter.CharacterKey;
        CharacterSelected = CharacterPresets[CharacterIndex]?.CharacterTemplate;
    }
}
