using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>Lists the character presets on the text it sits on, marking the one chosen for play.</summary>
public sealed class CharacterRoster : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<Text>() is not { } text || Vorna.characterManager is not { } characters) return;
        text.Value = string.Join('\n', characters.CharacterPresets.Select((preset, i) => preset is null ? "" :
            "· " + preset.Name + (i == characters.CharacterIndex ? "（使用中）" : "") + (preset.Description.Length > 0 ? " — " + preset.Description : "")));
    }
}
