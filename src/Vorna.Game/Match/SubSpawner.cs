using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>Marks an extra spawn place of an enemy spawner.</summary>
public sealed class SubSpawner : Component
{
}
