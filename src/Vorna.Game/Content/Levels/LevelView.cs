using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>A named place to look at a level from: camera position and (pitch, yaw, roll) degrees.</summary>
public readonly record struct LevelView(string Name, Vector3 Position, Vector3 Euler);
