using Vorna.Engine.Core;

namespace Vorna.Game.AI;

/// <summary>An opponent's shooter brain; <see cref="Fighting"/> false keeps it from attacking.</summary>
public sealed class AICharacterShooterNav : Component
{
    public bool Fighting;
}
