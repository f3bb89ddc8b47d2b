namespace Vorna.Game.Characters;

/// <summary>What a character walks on, by the sound its steps make.</summary>
public enum GroundSurface
{
    Grass,
    Road,
    Floor,
}
