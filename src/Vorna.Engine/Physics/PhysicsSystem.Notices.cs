/*
 * Turns physics contacts and trigger overlaps into hook calls on components. Contact begins and
 * ends are queued by QueueContact, then DeliverContacts counts them per collider pair, so that a
 * pair enters on its first contact and exits on its last. Triggers need no events: UpdateTriggers
 * finds what each one overlaps now and compares that with the set kept from its previous pass.
 * Both routes end in Send, which passes the notice to the components of the collider's entity and
 * of its rigid body's entity. Hooks may change the world while a pass runs, so the loops work on
 * copies and check again before they store or send.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// What each trigger held after its last pass; with no entry, everything it overlaps counts as
    /// entering.
    /// </summary>
    private readonly Dictionary<Collider, HashSet<Collider>> _overlaps = new();
    private readonly List<IDynamicTreeProxy> _triggerProxies = new();
    private readonly HashSet<(ulong, ulong)> _queuedPairs = new();
    // Contacts per pair of colliders: a box on terrain touches several triangles, but enters once.
    private readonly Dictionary<(Collider, Collider), int> _touching = new();

    private enum Notice { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// The top bit of the first key marks an end, so a begin and an end of one pair in the same
    /// batch are both kept while a repeat of either is dropped. For keys (5, 9), a begin is
    /// remembered as (5, 9) and an end as (5 ^ 2^63, 9).
    /// </summary>
    private void QueueContact(Arbiter arbiter, bool begin)
    {
        var key = arbiter.Handle.Data.Key;
        // Both bodies raise the event; keep one.
        if (_queuedPairs.Add((key.Key1 ^ (begin ? 0UL : 1UL << 63), key.Key2)))
            _contactEvents.Add((key.Key1, key.Key2, begin));
    }

    private void DeliverContacts()
    {
        if (_contactEvents.Count == 0) return;
        // Copied and cleared before any hook runs, so a contact queued by a hook waits for the
        // next delivery instead of changing this loop.
        var events = _contactEvents.ToArray();
        _contactEvents.Clear();
        _queuedPairs.Clear();
        foreach (var (ka, kb, begin) in events)
        {
            if (ColliderOf(ka) is not { } a || ColliderOf(kb) is not { } b) continue;
            var pair = PairKey(a, b);
            // A box meeting two triangles counts 1 (enter), 2 (silent), then on leaving 1
            // (silent), 0 (exit, entry removed).
            var count = _touching.GetValueOrDefault(pair) + (begin ? 1 : -1);
            if (count <= 0) _touching.Remove(pair);
            else _touching[pair] = count;
            if (begin ? count != 1 : count > 0) continue;
            // A collider without a rigid body counts as still. Each side is later given the
            // velocity difference from its own point of view, as with the normal.
            var va = a.AttachedRigidBody?.StepStartVelocity ?? Vector3.Zero;
            var vb = b.AttachedRigidBody?.StepStartVelocity ?? Vector3.Zero;
            var point = (a.Transform.Position + b.Transform.Position) * 0.5f;
            Vector3 normal;
            // Without a live contact to read, the point stays midway between the two transforms
            // and the normal runs from b to a, or straight up when they practically coincide.
            if (_world.GetArbiter(ka, kb, out var arbiter) && arbiter.Handle.Data.UsageMask != 0)
            {
                // The contact normal runs from the first body to the second; a's side wants it reversed.
                ref var data = ref arbiter.Handle.Data;
                point = arbiter.Body1.Position.ToV() + data.Contact0.RelativePosition1.ToV();
                normal = -data.Contact0.Normal.ToV();
            }
            else
            {
                var away = a.Transform.Position - b.Transform.Position;
                normal = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
            }
            var notice = begin ? Notice.CollisionEnter : Notice.CollisionExit;
            Send(a, notice, new Collision(a, b, point, normal, va - vb), null);
            Send(b, notice, new Collision(b, a, point, -normal, vb - va), null);
        }
    }

    /// <summary>
    /// Orders the two by identity hash, which stays the same for an object's life, so colliders
    /// with different hashes share one count whichever comes first.
    /// </summary>
    private static (Collider, Collider) PairKey(Collider a, Collider b) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a) <= System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    /// <summary>A collider leaving the world forgets its contacts (no exit notice: its contacts vanish with it).</summary>
    private void ForgetContacts(Collider c)
    {
        if (_touching.Count == 0) return;
        foreach (var key in _touching.Keys.Where(k => k.Item1 == c || k.Item2 == c).ToArray()) _touching.Remove(key);
    }

    private void UpdateTriggers()
    {
        if (_triggers.Count == 0) return;
        // Hooks may add or remove triggers, so the pass walks a copy and skips those that have
        // left since.
        _triggerPass.Clear();
        _triggerPass.AddRange(_triggers);
        foreach (var trigger in _triggerPass)
        {
            if (trigger.System != this) continue;
            var now = FindOverlaps(trigger);
            _overlaps.TryGetValue(trigger, out var before);
            // With A and B inside before and B and C now, C enters and B stays, then A exits.
            foreach (var other in now)
            {
                var entered = before is null || !before.Contains(other);
                Pair(trigger, other, entered ? Notice.TriggerEnter : Notice.TriggerStay);
            }
            if (before is not null)
                foreach (var other in before)
                    if (!now.Contains(other)) Pair(trigger, other, Notice.TriggerExit);
            // A hook may have taken this trigger out of the system; storing its set would bring
            // back an entry for a trigger that is gone.
            if (trigger.System != this)
            {
                _spareSets.Push(now);
                continue;
            }
            _overlaps[trigger] = now;
            if (before is not null)
            {
                before.Clear();
                _spareSets.Push(before);
            }
        }
        _triggerPass.Clear();
    }

    // Each step's overlap sets are the last step's, emptied: a trigger costs no garbage while it stands.
    private readonly Stack<HashSet<Collider>> _spareSets = new();
    private readonly List<Collider> _triggerPass = new();

    private HashSet<Collider> FindOverlaps(Collider trigger)
    {
        var found = _spareSets.Count > 0 ? _spareSets.Pop() : new HashSet<Collider>();
        // A set can come back to the pool still full, as when its trigger left during the pass.
        found.Clear();
        var triggerStatic = trigger.AttachedRigidBody is null && !trigger.OwnBodyKinematic;
        foreach (var shape in trigger.Shapes)
        {
            var body = shape.RigidBody;
            if (body is null) continue;
            var box = shape.WorldBoundingBox;
            _triggerProxies.Clear();
            _world.DynamicTree.Query(_triggerProxies, box);
            foreach (var p in _triggerProxies)
            {
                var other = OwnerOf(p);
                if (other is null || other == trigger || other.IsTrigger || found.Contains(other) || p is not RigidBodyShape os) continue;
                var otherStatic = other.AttachedRigidBody is null && !other.OwnBodyKinematic;
                // Two colliders that are both without a rigid body and not kinematic are not
                // paired.
                if (triggerStatic && otherStatic) continue;
                if (other.Body == trigger.Body) continue;
                var ob = os.RigidBody;
                if (ob is null) continue;
                if (!LayerMask.Contains(_layerCollisions[trigger.Entity.Layer], other.Entity.Layer)) continue;
                var bo = body.Orientation;
                var bp = body.Position;
                var oo = ob.Orientation;
                var op = ob.Position;
                if (NarrowPhase.Overlap(shape, os, bo, oo, bp, op)) found.Add(other);
            }
            // Hit-box members are not in the tree, so they are looked up separately, into the same
            // set.
            GroupsInTrigger(trigger, shape, found);
        }
        return found;
    }

    /// <summary>A trigger leaving the world tells everything still inside it.</summary>
    private void EndTriggers(Collider trigger)
    {
        // The entry goes before the hooks run, so a hook that leads back here finds nothing and no
        // exit is sent twice.
        if (!_overlaps.Remove(trigger, out var inside)) return;
        foreach (var other in inside) Pair(trigger, other, Notice.TriggerExit);
    }

    private static void Pair(Collider trigger, Collider other, Notice notice)
    {
        Send(trigger, notice, null, other);
        Send(other, notice, null, trigger);
    }

    /// <summary>Calls the hook on the collider's entity and, when different, on its rigid body's entity.</summary>
    private static void Send(Collider receiver, Notice notice, Collision? collision, Collider? other)
    {
        // Checked per send, since a hook called for the other side may have destroyed this one.
        if (receiver.IsDestroyed) return;
        SendTo(receiver.Entity, notice, collision, other);
        var bodyEntity = receiver.AttachedRigidBody?.Entity;
        if (bodyEntity is not null && bodyEntity != receiver.Entity) SendTo(bodyEntity, notice, collision, other);
    }

    private static void SendTo(Entity entity, Notice notice, Collision? collision, Collider? other)
    {
        if (entity.IsDestroyed) return;
        var components = entity.Components;
        var count = components.Count;
        // The count is fixed first, so components a hook adds are not called for this notice; the
        // second bound covers those it removes.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled) Deliver(c, notice, collision, other);
        }
    }

    // No delegate per call: a trigger with something inside notifies every step.
    private static void Deliver(Component c, Notice notice, Collision? collision, Collider? other)
    {
        using var scope = c.Entity.World.Enter();
        try
        {
            // Collision notices come with a collision and trigger notices with the other collider;
            // the argument not used is null.
            switch (notice)
            {
                case Notice.CollisionEnter: c.OnCollisionEnter(collision!); break;
                case Notice.CollisionExit: c.OnCollisionExit(collision!); break;
                case Notice.TriggerEnter: c.OnTriggerEnter(other!); break;
                case Notice.TriggerStay: c.OnTriggerStay(other!); break;
                case Notice.TriggerExit: c.OnTriggerExit(other!); break;
            }
        }
        catch (Exception ex)
        {
            // A failing hook is logged and the remaining components still get theirs. The hook's
            // name is built from the enum member, so the two must keep matching.
            Log.Error(c.GetType().Name, $"On{notice} failed: {ex}");
        }
    }
}
