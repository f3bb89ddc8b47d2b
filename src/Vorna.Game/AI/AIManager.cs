using Vorna.Engine.Core;

namespace Vorna.Game.AI;

/// <summary>The opponents' target lists; cleared when the local player leaves a match.</summary>
public sealed class AIManager : Component
{
    public readonly Dictionary<string, List<Entity>> TargetList = new(StringComparer.Ordinal);

    public void Clear() => TargetList.Clear();
}
