using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// One marker of a level as plain data: position on the surface it stands on, heading in degrees (yaw),
/// scale (the x scale the reading component uses; 1 when it has no meaning) and a loot grade
/// (0 homes and fields, 1 towns' better buildings, 2 military).
/// </summary>
public readonly record struct MarkerData(MarkerKind Kind, Vector3 Position, float Yaw = 0f, float Scale = 1f, int Grade = 0);
