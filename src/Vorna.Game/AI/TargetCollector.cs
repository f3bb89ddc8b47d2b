using Vorna.Engine.Core;

namespace Vorna.Game.AI;

/// <summary>The objects carrying one tag, and whether anyone asked for them since the last refresh.</summary>
public sealed class TargetCollector
{
    public List<Entity> Targets = new();
    public bool IsActive;
}
