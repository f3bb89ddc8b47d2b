using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>Empty marker: the object named "CentreOfBattle" gives the battle royale its first zone centre.</summary>
public sealed class CentreOfBattle : Component;
