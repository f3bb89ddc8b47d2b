using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// Hit-box groups (<see cref="HitBoxGroup"/>): their members live outside the tree, so the step never
/// touches them; each query looks at the groups' spheres and, where it reaches one, poses that group and
/// tests its members as the tree would have.
/// </summary>
public sealed partial class PhysicsSystem
{
    private readonly List<HitBoxGroup> _groups = new();

    internal void AddGroup(HitBoxGroup group)
    {
        if (group.System is not null) return;
        group.System = this;
        _groups.Add(group);
        // Members enabled before their group joined the tree; they move into the group now.
        foreach (var c in group.Entity.GetComponentsInChildren<Collider>())
            if (c.System == this && c.Group is null && GroupOf(c) == group) Rebuild(c);
    }

    internal void RemoveGroup(HitBoxGroup group)
    {
        if (group.System != this) return;
        _groups.Remove(group);
        group.System = null;
        foreach (var c in group.Members.ToArray())
        {
            LeaveGroup(c);
            if (c.IsActiveAndEnabled && !c.Entity.IsDestroyed) Add(c);
        }
    }

    /// <summary>The enabled group a query-only, solid collider belongs to, if any.</summary>
    private HitBoxGroup? GroupOf(Collider c) =>
        c.QueryOnly && !c.IsTrigger && c.GetComponentInParent<HitBoxGroup>() is { System: { } system } g && system == this ? g : null;

    private static void JoinGroup(Collider c, HitBoxGroup group)
    {
        var scale = c.Transform.LossyScale;
        c.Shapes.Clear();
        c.CreateShapes(c.Shapes, scale, Vector3.Zero, Quaternion.Identity);
        c.SyncedScale = scale;
        c.Group = group;
        group.Members.Add(c);
    }

    private static void LeaveGroup(Collider c)
    {
        c.Group?.Members.Remove(c);
        c.Group = null;
        c.Shapes.Clear();
        c.System = null;
    }

    /// <summary>A member's shapes, remade when its scale changed since they were made.</summary>
    private static List<RigidBodyShape> MemberShapes(Collider c)
    {
        var scale = c.Transform.LossyScale;
        if (scale != c.SyncedScale)
        {
            c.Shapes.Clear();
            c.CreateShapes(c.Shapes, scale, Vector3.Zero, Quaternion.Identity);
            c.SyncedScale = scale;
        }
        return c.Shapes;
    }

    /// <summary>World box of a member at its transform's pose.</summary>
    internal static Rendering.Bounds MemberBounds(Collider c)
    {
        var shapes = MemberShapes(c);
        if (shapes.Count == 0) return default;
        var t = c.Transform;
        var orientation = t.Rotation.ToJ();
        var position = t.Position.ToJ();
        shapes[0].CalculateBoundingBox(orientation, position, out var box);
        for (var i = 1; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(orientation, position, out var more);
            box = JBoundingBox.CreateMerged(box, more);
        }
        return new Rendering.Bounds(box.Min.ToV(), box.Max.ToV());
    }

    /// <summary>
    /// Whether a query would test any member of the group: not when the group is the querying character's own
    /// (its eyes and feet start inside it) or its layers are masked out. Posing a rig costs far more than this look.
    /// </summary>
    private static bool Tests(HitBoxGroup g, int layerMask, Entity? ignoreRoot)
    {
        if (ignoreRoot is not null && g.Entity.Root == ignoreRoot) return false;
        foreach (var c in g.Members)
            if (Accepts(c, layerMask, false)) return true;
        return false;
    }

    /// <summary>Whether a ray from <paramref name="origin"/> along unit <paramref name="dir"/> meets the sphere within <paramref name="max"/>.</summary>
    private static bool RayReaches(Vector3 origin, Vector3 dir, float max, Vector3 centre, float radius)
    {
        var m = origin - centre;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0f) return true;
        var b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        var disc = b * b - c;
        return disc >= 0f && -b - MathF.Sqrt(disc) <= max;
    }

    /// <summary>The member's nearest surface along the ray, as the tree's own ray test finds it on a body at the member's pose.</summary>
    private static bool RayMember(Collider c, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        var t = c.Transform;
        var rotation = t.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        var localOrigin = Vector3.Transform(origin - t.Position, inverse).ToJ();
        var localDir = Vector3.Transform(dir, inverse).ToJ();
        lambda = float.PositiveInfinity;
        normal = default;
        foreach (var s in MemberShapes(c))
        {
            if (!s.LocalRayCast(localOrigin, localDir, out var n, out var l) || l < 0f || l >= lambda) continue;
            lambda = l;
            normal = Vector3.Transform(n.ToV(), rotation);
        }
        return float.IsFinite(lambda);
    }

    /// <summary>Replaces <paramref name="best"/> with a nearer member hit.</summary>
    private void GroupsRay(Vector3 origin, Vector3 dir, float max, int layerMask, Entity? ignoreRoot, ref RaycastHit best, ref bool found)
    {
        foreach (var g in _groups)
        {
            var limit = found ? best.Distance : max;
            if (!RayReaches(origin, dir, limit, g.WorldCenter, g.WorldRadius) || !Tests(g, layerMask, ignoreRoot)) continue;
            g.Pose();
            foreach (var c in g.Members)
            {
                if (!Accepts(c, layerMask, false) || (ignoreRoot is not null && c.Entity.Root == ignoreRoot)) continue;
                limit = found ? best.Distance : max;
                if (!RayMember(c, origin, dir, out var lambda, out var normal) || lambda > limit) continue;
                best = new RaycastHit(origin + dir * lambda, SafeNormal(normal, dir), lambda, c);
                found = true;
            }
        }
    }

    /// <summary>Adds every member the ray meets within <paramref name="max"/>, each once.</summary>
    private void GroupsRayAll(Vector3 origin, Vector3 dir, float max, int layerMask, List<RaycastHit> into)
    {
        foreach (var g in _groups)
        {
            if (!RayReaches(origin, dir, max, g.WorldCenter, g.WorldRadius) || !Tests(g, layerMask, null)) continue;
            g.Pose();
            foreach (var c in g.Members)
                if (Accepts(c, layerMask, false) && RayMember(c, origin, dir, out var lambda, out var normal) && lambda <= max)
                    into.Add(new RaycastHit(origin + dir * lambda, SafeNormal(normal, dir), lambda, c));
        }
    }

    /// <summary>Whether a member's shapes at its pose overlap <paramref name="shape"/> placed at <paramref name="orientation"/>, <paramref name="position"/>.</summary>
    private static bool MemberOverlaps<T>(Collider c, in T shape, JQuaternion orientation, JVector position) where T : ISupportMappable
    {
        var t = c.Transform;
        var mo = t.Rotation.ToJ();
        var mp = t.Position.ToJ();
        foreach (var s in MemberShapes(c))
            if (NarrowPhase.Overlap(shape, s, orientation, mo, position, mp)) return true;
        return false;
    }

    /// <summary>Members touching a sphere (each once, unless already in <paramref name="seen"/>); stops at the first when <paramref name="firstOnly"/>.</summary>
    private bool GroupsOverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider>? into, bool firstOnly)
    {
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var c = centre.ToJ();
        foreach (var g in _groups)
        {
            if (Vector3.Distance(centre, g.WorldCenter) > radius + g.WorldRadius || !Tests(g, layerMask, null)) continue;
            g.Pose();
            foreach (var m in g.Members)
            {
                if (!Accepts(m, layerMask, false) || !MemberOverlaps(m, sphere, JQuaternion.Identity, c)) continue;
                if (firstOnly) return true;
                into?.Add(m);
            }
        }
        return false;
    }

    /// <summary>Replaces <paramref name="best"/> with a nearer member met by a sphere swept along unit <paramref name="dir"/>.</summary>
    private void GroupsSphereCast(Vector3 origin, float radius, Vector3 dir, float max, int layerMask, ref RaycastHit best, ref bool found)
    {
        var sphere = new SphereShape(radius);
        var o = origin.ToJ();
        var sweep = dir.ToJ();
        var identity = JQuaternion.Identity;
        foreach (var g in _groups)
        {
            if (!RayReaches(origin, dir, found ? best.Distance : max, g.WorldCenter, g.WorldRadius + radius) || !Tests(g, layerMask, null)) continue;
            g.Pose();
            foreach (var c in g.Members)
            {
                if (!Accepts(c, layerMask, false)) continue;
                var t = c.Transform;
                var mo = t.Rotation.ToJ();
                var mp = t.Position.ToJ();
                foreach (var s in MemberShapes(c))
                {
                    if (!NarrowPhase.Sweep(sphere, s, identity, mo, o, mp, sweep, JVector.Zero, out _, out var pointB, out var normal, out var lambda)) continue;
                    if (lambda < 0f || lambda > (found ? best.Distance : max)) continue;
                    best = new RaycastHit(pointB.ToV(), SafeNormal(-normal.ToV(), dir), lambda, c);
                    found = true;
                }
            }
        }
    }

    /// <summary>Members a trigger's shape (on its body) overlaps, added to <paramref name="found"/>.</summary>
    private void GroupsInTrigger(Collider trigger, RigidBodyShape shape, HashSet<Collider> found)
    {
        var box = shape.WorldBoundingBox;
        var body = shape.RigidBody!;
        foreach (var g in _groups)
        {
            var centre = g.WorldCenter;
            var nearest = Vector3.Clamp(centre, box.Min.ToV(), box.Max.ToV());
            if (Vector3.Distance(nearest, centre) > g.WorldRadius || !Tests(g, _layerCollisions[trigger.Entity.Layer], null)) continue;
            g.Pose();
            foreach (var m in g.Members)
            {
                if (found.Contains(m) || !LayerMask.Contains(_layerCollisions[trigger.Entity.Layer], m.Entity.Layer)) continue;
                if (MemberOverlaps(m, shape, body.Orientation, body.Position)) found.Add(m);
            }
        }
    }
}
