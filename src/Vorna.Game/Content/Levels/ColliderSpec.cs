using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>One collider of a level as plain data, in world space; the terrain entry carries no box.</summary>
public readonly record struct ColliderSpec(ColliderShape Shape, Vector3 Center, Vector3 HalfSize, Quaternion Rotation);
