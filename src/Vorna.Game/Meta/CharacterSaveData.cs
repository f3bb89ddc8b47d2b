namespace Vorna.Game.Meta;

/// <summary>One entry of the character list: a named character and the preset (skin) it plays with.</summary>
public sealed record CharacterSaveData
{
    public string PlayerName { get; set; } = "";
    public string CharacterKey { get; set; } = "";
    /// <summary>Index into the character manager's presets.</summary>
    public int CharacterIndex { get; set; }
}
