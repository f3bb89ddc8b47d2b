namespace Vorna.Game.Meta;

/// <summary>The kind of a prop record in the player data store.</summary>
public enum PropsType
{
    Skin,
    Head,
    NowUseSkin,
    NowUseHead,
}
