using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>The kill scoring of a match; deaths are reported to it by the characters.</summary>
public sealed class ScoreManager : Component
{
}
