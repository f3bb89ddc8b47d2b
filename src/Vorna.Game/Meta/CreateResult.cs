namespace Vorna.Game.Meta;

/// <summary>What creating a character gave: success and the key of the new character.</summary>
public sealed record CreateResult(bool IsSuccess, string CharacterKey)
{
    public static readonly CreateResult Failed = new(false, "");
}
