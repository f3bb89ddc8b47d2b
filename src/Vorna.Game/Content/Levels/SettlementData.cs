using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>A town or compound: its name (shown on the map), centre on the ground plane, radius in metres, street heading in degrees, pad height.</summary>
public sealed record SettlementData(string Name, SettlementKind Kind, Vector2 Centre, float Radius, float Yaw, float Height);
