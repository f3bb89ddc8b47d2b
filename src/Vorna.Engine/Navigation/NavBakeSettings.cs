namespace Vorna.Engine.Navigation;

/// <summary>What the walkable grid assumes of the agents that use it.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Cell edge in metres.</summary>
    public float CellSize { get; init; } = 2f;

    /// <summary>Agent capsule radius and height in metres; cells without that much free room are blocked.</summary>
    public float AgentRadius { get; init; } = 0.4f;
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Steepest walkable ground in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Largest height difference in metres between neighbouring cells that an agent steps over.</summary>
    public float MaxStep { get; init; } = 0.6f;

    /// <summary>Layers baked as ground and obstacles.</summary>
    public int LayerMask { get; init; } = Physics.LayerMask.All;
}
