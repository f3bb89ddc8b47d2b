namespace Vorna.Game.Content.Levels;

/// <summary>What to build: size, shape and the settlements of one island level.</summary>
public sealed record IslandSettings(string Name, ulong Seed)
{
    /// <summary>Terrain samples per side; with <see cref="Spacing"/> this sets the terrain's extent (sea included).</summary>
    public int Samples { get; init; } = 257;
    public float Spacing { get; init; } = 5f;

    /// <summary>Mean distance of the coast from the origin, in metres.</summary>
    public float Radius { get; init; } = 425f;

    /// <summary>Height of the island's highest hill.</summary>
    public float PeakHeight { get; init; } = 78f;

    /// <summary>The settlements to place; the first stands near the centre and holds "CentreOfBattle".</summary>
    public IReadOnlyList<SettlementKind> Settlements { get; init; } =
        [SettlementKind.Town, SettlementKind.Harbour, SettlementKind.Village, SettlementKind.Farm, SettlementKind.Military, SettlementKind.Town];

    public float MinimapSize { get; init; } = 1000f;

    /// <summary>Radius of the airplane start circle; the plane flies from it towards the origin.</summary>
    public float AirplaneCircle { get; init; } = 600f;

    public float AirplaneHeight { get; init; } = 250f;

    public int PlayerSpawns { get; init; } = 16;
    public int EnemySubSpawns { get; init; } = 12;
}
