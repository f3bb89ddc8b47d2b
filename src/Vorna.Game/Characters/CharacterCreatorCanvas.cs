using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>The character-choice screen; the main menu applies its choice when a match is entered.</summary>
public sealed class CharacterCreatorCanvas : Component
{
    /// <summary>Makes the shown character the one to play.</summary>
    public void SetCharacter()
    {
    }
}
