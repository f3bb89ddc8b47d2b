using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Meta;

namespace Vorna.Game.Characters;

/// <summary>One saved character in the character list: its look, name and skin, with play and delete buttons.</summary>
public sealed class CharacterBadge : Component
{
    public RawImage? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    /// <summary>Shown on the badge of the character that plays.</summary>
    public Entity? Chosen;
    public CharacterSaveData CharacterData = new();
    /// <summary>Position in the list.</summary>
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;

    public void Show(CharacterCreatorCanvas creator, CharacterSaveData data, int index, bool chosen)
    {
        CharacterCreatorS = creator;
        CharacterData = data;
        Index = index;
        var preset = Vorna.characterManager?.GetPreset(data.CharacterIndex);
        if (GUIImage.Exists()) GUIImage.Texture = preset?.Icon;
        if (GUIName.Exists()) GUIName.Value = data.PlayerName;
        if (GUIType.Exists()) GUIType.Value = preset?.Name ?? "";
        if (Chosen.Exists()) Chosen.SetActive(chosen);
    }

    public void Delete() => CharacterCreatorS?.RemoveCharacter(Index);

    public void PlayThisCharacter()
    {
        if (CharacterData.PlayerName.Length > 0) CharacterCreatorS?.SelectCharacter(CharacterData);
    }
}
