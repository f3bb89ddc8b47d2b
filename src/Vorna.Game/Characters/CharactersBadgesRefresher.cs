using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>Reloads the character badges each time its object is shown.</summary>
public sealed class CharactersBadgesRefresher : Component
{
    public CharacterCreatorCanvas? characterCreator;

    protected override void OnEnable()
    {
        if (characterCreator.Exists() && characterCreator.IsActiveAndEnabled) characterCreator.StartRoutine(characterCreator.LoadCharacters());
    }
}
