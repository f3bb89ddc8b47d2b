namespace Vorna.Game.Core;

/// <summary>Label of a level's mode in the level list; nothing switches on it.</summary>
public enum LevelType
{
    BattleRoyale = 0,
    Sandbox = 1,
}
