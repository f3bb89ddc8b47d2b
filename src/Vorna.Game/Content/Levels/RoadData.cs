using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>A road as a centre line of surface points (about 4 m apart) and its half width in metres.</summary>
public sealed record RoadData(IReadOnlyList<Vector3> Points, float HalfWidth, bool Paved);
