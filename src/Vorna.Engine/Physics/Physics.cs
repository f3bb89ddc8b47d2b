using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// Queries on the physics of <see cref="World.Current"/>, for code without a world at hand. With no
/// current world or no physics in it every query reports nothing.
/// </summary>
public static class Physics
{
    private static PhysicsSystem? System => World.Current?.GetSystem<PhysicsSystem>();

    /// <inheritdoc cref="PhysicsSystem.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        hit = default;
        return System?.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false) =>
        System?.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers) ?? [];

    /// <summary>True when something lies on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.All)
    {
        hit = default;
        var d = to - from;
        var len = d.Length();
        return len > 1e-6f && Raycast(from, d, out hit, len, layerMask);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false) =>
        System?.OverlapSphere(center, radius, layerMask, hitTriggers) ?? [];

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.All) =>
        System?.CheckSphere(center, radius, layerMask) ?? false;

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All)
    {
        hit = default;
        return System?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask) ?? false;
    }

    /// <inheritdoc cref="PhysicsSystem.SphereCast(Vector3, float, Vector3, float, int, Entity, out RaycastHit)"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, Entity ignoreRoot, out RaycastHit hit)
    {
        hit = default;
        return System?.SphereCast(origin, radius, direction, maxDistance, layerMask, ignoreRoot, out hit) ?? false;
    }

    /// <summary>
    /// Ground search: straight down from <paramref name="point"/> at most <paramref name="maxDistance"/> metres;
    /// the hit point, or the point itself when nothing is below.
    /// </summary>
    public static Vector3 GroundBelow(Vector3 point, float maxDistance = 1000f, int layerMask = LayerMask.All) =>
        Raycast(point, -Vector3.UnitY, out var hit, maxDistance, layerMask) ? hit.Point : point;
}
