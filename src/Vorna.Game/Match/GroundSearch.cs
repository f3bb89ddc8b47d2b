using System.Numerics;
using Vorna.Engine.Physics;

namespace Vorna.Game.Match;

/// <summary>The ground search of crates, boxes and spawners: a ray straight down, at most 1000 units long.</summary>
public static class GroundSearch
{
    public const float Reach = 1000f;

    /// <summary>The hit point plus <paramref name="offset"/> when the ray hits, otherwise <paramref name="position"/> itself.</summary>
    public static Vector3 Below(Vector3 position, Vector3 offset) =>
        Physics.Raycast(position, -Vector3.UnitY, out var hit, Reach) ? hit.Point + offset : position;
}
