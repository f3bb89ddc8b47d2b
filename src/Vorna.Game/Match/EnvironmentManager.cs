using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>Day and night and the level's trees.</summary>
public sealed class EnvironmentManager : Component
{
}
