namespace Vorna.Game.Content.Levels;

public enum ColliderShape
{
    /// <summary>The level's heightmap.</summary>
    Terrain,
    Box,
}
