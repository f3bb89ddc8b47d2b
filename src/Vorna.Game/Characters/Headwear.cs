namespace Vorna.Game.Characters;

/// <summary>What a skin wears on its head; with the clothing colours it tells skins apart at a distance.</summary>
public enum Headwear
{
    ShortHair,
    LongHair,
    Helmet,
    Cap,
    Beanie,
}
