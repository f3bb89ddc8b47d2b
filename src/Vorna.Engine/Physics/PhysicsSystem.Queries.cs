using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly HashSet<Collider> _seen = new();

    // The tree's filters are made once and read the query's terms from here: a filter made per query
    // (a closure over its terms) would put garbage on the heap for every ray of every wheel.
    private int _queryMask;
    private bool _queryTriggers;
    private Core.Entity? _queryIgnore;
    private bool _querySolidOnly;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.SweepCastFilterPre? _sweepPre;

    private bool QueryAccepts(IDynamicTreeProxy p)
    {
        var owner = OwnerOf(p);
        return Accepts(owner, _queryMask, _queryTriggers) && (_queryIgnore is null || owner!.Entity.Root != _queryIgnore)
            && !(_querySolidOnly && owner!.QueryOnly);
    }

    /// <summary>
    /// The nearest hit along a ray of at most <paramref name="maxDistance"/> metres. Colliders on layers
    /// outside <paramref name="layerMask"/> are ignored, triggers unless <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        hit = default;
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        return NearestHit(origin, Vector3.Normalize(direction), max, layerMask, hitTriggers, null, out hit);
    }

    /// <summary>
    /// The nearest solid hit within <paramref name="maxDistance"/> metres, skipping colliders under
    /// <paramref name="ignoreRoot"/> (a character's own capsule and hit boxes, which a ray from its eyes starts in).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Core.Entity ignoreRoot, out RaycastHit hit)
    {
        hit = default;
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        return NearestHit(origin, Vector3.Normalize(direction), float.IsFinite(maxDistance) ? maxDistance : 1e9f, layerMask, false, ignoreRoot, out hit);
    }

    private bool NearestHit(Vector3 origin, Vector3 dir, float max, int layerMask, bool hitTriggers, Core.Entity? ignoreRoot, out RaycastHit hit)
    {
        hit = default;
        (_queryMask, _queryTriggers, _queryIgnore) = (layerMask, hitTriggers, ignoreRoot);
        _rayPre ??= QueryAccepts;
        var found = false;
        var reached = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out var proxy, out var normal, out var lambda);
        _queryIgnore = null;
        if (reached
            && OwnerOf(proxy!) is { } owner)
        {
            hit = new RaycastHit(origin + dir * lambda, SafeNormal(normal.ToV(), dir), lambda, owner);
            found = true;
        }
        GroupsRay(origin, dir, max, layerMask, ignoreRoot, ref hit, ref found);
        TerrainRay(origin, dir, max, layerMask, ref hit, ref found);
        return found;
    }

    /// <summary>Replaces <paramref name="best"/> with a nearer terrain hit.</summary>
    private void TerrainRay(Vector3 origin, Vector3 dir, float max, int layerMask, ref RaycastHit best, ref bool found)
    {
        foreach (var t in _terrains)
        {
            if (!LayerMask.Contains(layerMask, t.Owner.Entity.Layer)) continue;
            var limit = found ? best.Distance : max;
            if (!t.RayCast(origin, dir, limit, out var d, out var n)) continue;
            best = new RaycastHit(origin + dir * d, n, d, t.Owner);
            found = true;
        }
    }

    /// <summary>Every hit along the ray, nearest first; a collider made of many pieces is reported once, at its nearest piece.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, bool)"/>, into a list the caller keeps; returns the count added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return 0;
        var dir = Vector3.Normalize(direction);
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        _proxies.Clear();
        var o = origin.ToJ();
        var d = dir.ToJ();
        _world.DynamicTree.Query(_proxies, o, d);
        var start = into.Count;
        foreach (var p in _proxies)
        {
            var owner = OwnerOf(p);
            if (!Accepts(owner, layerMask, hitTriggers) || p is not Shape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > max || lambda < 0f) continue;
            var found = -1;
            for (var i = start; i < into.Count; i++)
                if (into[i].Collider == owner) { found = i; break; }
            var hit = new RaycastHit(origin + dir * lambda, SafeNormal(normal.ToV(), dir), lambda, owner);
            if (found < 0) into.Add(hit);
            else if (lambda < into[found].Distance) into[found] = hit;
        }
        GroupsRayAll(origin, dir, max, layerMask, into);
        foreach (var t in _terrains)
            if (LayerMask.Contains(layerMask, t.Owner.Entity.Layer) && t.RayCast(origin, dir, max, out var at, out var n))
                into.Add(new RaycastHit(origin + dir * at, n, at, t.Owner));
        into.Sort(start, into.Count - start, HitComparer.Instance);
        return into.Count - start;
    }

    /// <summary>Colliders whose volume touches a sphere, each once, in no particular order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        if (!MathX.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, box);
        _seen.Clear();
        var start = into.Count;
        var identity = JQuaternion.Identity;
        foreach (var p in _proxies)
        {
            var owner = OwnerOf(p);
            if (!Accepts(owner, layerMask, hitTriggers) || _seen.Contains(owner!) || p is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            if (body is null) continue;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, bo, c, bp)) continue;
            _seen.Add(owner!);
            into.Add(owner!);
        }
        GroupsOverlapSphere(center, radius, layerMask, into, firstOnly: false);
        foreach (var t in _terrains)
            if (LayerMask.Contains(layerMask, t.Owner.Entity.Layer) && t.OverlapsSphere(center, radius)) into.Add(t.Owner);
        return into.Count - start;
    }

    /// <summary>True at the first solid collider touching the sphere; allocates nothing (used by baking).</summary>
    internal bool AnySolidInSphere(Vector3 center, float radius, int layerMask)
    {
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, box);
        var identity = JQuaternion.Identity;
        foreach (var p in _proxies)
        {
            if (!Accepts(OwnerOf(p), layerMask, false) || p is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var bo = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, bo, c, bp)) return true;
        }
        if (GroupsOverlapSphere(center, radius, layerMask, null, firstOnly: true)) return true;
        foreach (var t in _terrains)
            if (LayerMask.Contains(layerMask, t.Owner.Entity.Layer) && t.OverlapsSphere(center, radius)) return true;
        return false;
    }

    /// <summary>True when anything solid (or, if asked, a trigger) touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        var list = new List<Collider>(4);
        return OverlapSphere(center, radius, list, layerMask, hitTriggers) > 0;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>; the hit distance is
    /// how far the centre travelled. A sphere that starts touching something hits at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false) =>
        Sweep(origin, radius, direction, maxDistance, layerMask, hitTriggers, null, out hit);

    /// <summary>
    /// As <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, bool)"/> through solid things only: triggers and
    /// query-only shapes (hit boxes, a doorway's switch) are passed, and so is everything under <paramref name="ignoreRoot"/>
    /// (a watched character or body, which a camera's cast from its head starts in).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, Core.Entity ignoreRoot, out RaycastHit hit) =>
        Sweep(origin, radius, direction, maxDistance, layerMask, false, ignoreRoot, out hit);

    private bool Sweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Core.Entity? ignoreRoot, out RaycastHit hit)
    {
        var solidOnly = ignoreRoot is not null;
        hit = default;
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(radius > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        (_queryMask, _queryTriggers, _queryIgnore, _querySolidOnly) = (layerMask, hitTriggers, ignoreRoot, solidOnly);
        _sweepPre ??= QueryAccepts;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var found = false;
        var swept = _world.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        (_queryIgnore, _querySolidOnly) = (null, false);
        if (swept && OwnerOf(proxy!) is { } owner)
        {
            hit = new RaycastHit(pointB.ToV(), SafeNormal(-normal.ToV(), dir), lambda, owner);
            found = true;
        }
        // Hit boxes are query-only: a solid sweep passes them.
        if (!solidOnly) GroupsSphereCast(origin, radius, dir, max, layerMask, ref hit, ref found);
        var sphere = new SphereShape(radius);
        if (SweepTerrain(sphere, origin, new Vector3(radius), dir, found ? hit.Distance : max, layerMask, out var ground)) { hit = ground; found = true; }
        return found;
    }

    /// <summary>The nearest terrain hit of a convex shape swept from <paramref name="center"/> (no rotation).</summary>
    internal bool SweepTerrain<T>(in T shape, Vector3 center, Vector3 extents, Vector3 dir, float max, int layerMask, out RaycastHit hit,
        in SweptCapsule? way = null)
        where T : ISupportMappable
    {
        hit = default;
        var found = false;
        foreach (var t in _terrains)
        {
            if (!LayerMask.Contains(layerMask, t.Owner.Entity.Layer)) continue;
            var limit = found ? hit.Distance : max;
            if (!t.Sweep(shape, center, extents, dir, limit, out var lambda, out var point, out var normal, way)) continue;
            hit = new RaycastHit(point, SafeNormal(normal, dir), lambda, t.Owner);
            found = true;
        }
        return found;
    }

    /// <summary>The nearest terrain under an upright capsule moved straight down (see <see cref="TerrainShape.SweepDown"/>).</summary>
    internal bool SweepTerrainDown(Vector3 center, float radius, float half, float max, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        foreach (var t in _terrains)
        {
            if (!LayerMask.Contains(layerMask, t.Owner.Entity.Layer)) continue;
            var limit = found ? hit.Distance : max;
            if (!t.SweepDown(center, radius, half, limit, out var lambda, out var point, out var normal)) continue;
            hit = new RaycastHit(point, SafeNormal(normal, -Vector3.UnitY), lambda, t.Owner);
            found = true;
        }
        return found;
    }

    /// <summary>The push that frees a convex shape at <paramref name="center"/> from the terrain, zero when it is clear.</summary>
    internal Vector3 TerrainPenetration<T>(in T shape, Vector3 center, Vector3 extents, int layerMask, in SweptCapsule? way = null)
        where T : ISupportMappable
    {
        var push = Vector3.Zero;
        foreach (var t in _terrains)
            if (LayerMask.Contains(layerMask, t.Owner.Entity.Layer)) push += t.Penetration(shape, center + push, extents, way?.Shifted(push));
        return push;
    }

    private static bool Accepts(Collider? c, int layerMask, bool hitTriggers) =>
        c is not null && (hitTriggers || !c.IsTrigger) && LayerMask.Contains(layerMask, c.Entity.Layer);

    /// <summary>Normals face back along the query so that callers can slide and stand on them.</summary>
    private static Vector3 SafeNormal(Vector3 n, Vector3 dir)
    {
        if (n.LengthSquared() < 1e-12f) return -dir;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, dir) > 0f ? -n : n;
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }
}
