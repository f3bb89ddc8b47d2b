using Vorna.Engine.Core;

namespace Vorna.Game.Characters;

/// <summary>The character presets and the character chosen for play.</summary>
public sealed class CharacterManager : Component
{
    public CharacterPreset?[] CharacterPresets = [];
    public int CharacterIndex;

    public CharacterPreset? GetPreset(int index) =>
        index >= 0 && index < CharacterPresets.Length ? CharacterPresets[index] : null;
}
