namespace Vorna.Game.Content.Levels;

/// <summary>What a level marker stands for; the match, spawning and item components look them up by kind.</summary>
public enum MarkerKind
{
    /// <summary>The object named "CentreOfBattle": first centre of the safe zone.</summary>
    CentreOfBattle,

    /// <summary>A player spawn point, in the order the spawn lookup sees them.</summary>
    PlayerSpawn,

    /// <summary>The enemy spawner; its scale is the x scale the spawner reads.</summary>
    EnemySpawner,

    /// <summary>An extra place for the enemy spawner, raised above the ground so a downward ray finds it; scale is the spawn square.</summary>
    EnemySubSpawn,

    /// <summary>Centre of the airplane start circle; its scale is the circle's radius.</summary>
    AirplaneStart,

    /// <summary>A place where a world item may lie: on a floor, a roof or open ground.</summary>
    Loot,

    /// <summary>A place for a destructible treasure box.</summary>
    TreasureBox,

    /// <summary>A car parking place on a road, facing along it.</summary>
    Vehicle,
}
