using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Game.Match;

/// <summary>The ground search of crates, boxes and spawners: a ray straight down, at most 1000 units long.</summary>
public static class GroundSearch
{
    public const float Reach = 1000f;

    /// <summary>
    /// The nearest hit below <paramref name="position"/> plus <paramref name="offset"/>, passing over the
    /// colliders of <paramref name="self"/> (a ray from a crate's middle would find the crate itself);
    /// <paramref name="position"/> itself when nothing is hit.
    /// </summary>
    public static Vector3 Below(Vector3 position, Vector3 offset, Entity? self = null)
    {
        RaycastHit? nearest = null;
        foreach (var hit in Physics.RaycastAll(position, -Vector3.UnitY, Reach))
        {
            if (self is not null && hit.Entity?.Root == self.Root) continue;
            if (nearest is null || hit.Distance < nearest.Value.Distance) nearest = hit;
        }
        return nearest is { } ground ? ground.Point + offset : position;
    }
}
