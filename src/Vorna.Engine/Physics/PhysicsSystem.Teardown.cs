using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// A scene's teardown in bulk: a level's colliders are tens of thousands of triangles in the tree, and taking
/// them out one by one as their entities go costs a long frame. Before the scene's entities are destroyed the
/// whole physics world is emptied at once and only what survives the load (persistent entities) joins again;
/// the colliders then destroyed have already left. The next scene may bring its static solids in a world
/// made ahead (<see cref="Adopt"/>), which replaces the fresh one the same way.
/// </summary>
public sealed partial class PhysicsSystem
{
    private readonly List<Collider> _registeredColliders = new();
    private readonly List<RigidBody> _registeredBodies = new();
    private readonly List<HitBoxGroup> _registeredGroups = new();
    private StaticSolids? _ready;

    public override void SceneUnloading()
    {
        _ready = null;
        ReplaceWorld(null);
    }

    /// <summary>
    /// Takes over the world of <paramref name="solids"/>, made ahead for the scene now building: whatever is
    /// registered (what survived the last scene) moves into it, and from then on a mesh collider with a ready
    /// body there takes that body. False, with nothing changed, when the solids were taken already.
    /// </summary>
    public bool Adopt(StaticSolids solids)
    {
        if (!solids.Take())
        {
            Log.Error("PhysicsSystem", "These static solids have been taken already; the level's colliders are built one by one.");
            return false;
        }
        ReplaceWorld(Bind(solids.World));
        _ready = solids;
        return true;
    }

    private Jitter2.Dynamics.RigidBody? ReadyBody(Collider c, Vector3 scale) =>
        _ready is { } ready && c is MeshCollider { Mesh: { } mesh } && c.Center == Vector3.Zero && scale == Vector3.One
        && c.Transform.Position == Vector3.Zero && c.Transform.Rotation == Quaternion.Identity && ready.TryClaim(mesh, out var body)
            ? body
            : null;

    /// <summary>
    /// Moves to another library world: <paramref name="next"/>, where everything registered joins again, or
    /// (null) a fresh one at a scene's unloading, which only the persistent rejoin (nothing happens when
    /// nothing is registered).
    /// </summary>
    private void ReplaceWorld(Jitter2.World? next)
    {
        var keepAll = next is not null;
        _registeredColliders.Clear();
        _registeredBodies.Clear();
        _registeredGroups.Clear();
        World.FindAll(_registeredColliders, includeInactive: true);
        World.FindAll(_registeredBodies, includeInactive: true);
        World.FindAll(_registeredGroups, includeInactive: true);
        _registeredColliders.RemoveAll(c => c.System != this);
        _registeredBodies.RemoveAll(b => b.System != this);
        _registeredGroups.RemoveAll(g => g.System != this);
        if (!keepAll && _registeredColliders.Count == 0 && _registeredBodies.Count == 0 && _registeredGroups.Count == 0) return;
        if (!keepAll) EndTriggersOfSurvivors();
        // The survivors leave the ordinary way first, so that joining again starts from a clean state.
        foreach (var c in _registeredColliders)
            if (keepAll || c.Entity.Persistent) Remove(c);
        foreach (var rb in _registeredBodies)
            if (keepAll || rb.Entity.Persistent) Remove(rb);
        foreach (var g in _registeredGroups)
            if (keepAll || g.Entity.Persistent) RemoveGroup(g);
        // A new world rather than Clear, which takes every body out one by one.
        _world.Dispose();
        _world = next ?? NewWorld();
        Forget();
        foreach (var g in _registeredGroups)
            if ((keepAll || g.Entity.Persistent) && g.IsActiveAndEnabled) AddGroup(g);
        foreach (var rb in _registeredBodies)
            if ((keepAll || rb.Entity.Persistent) && rb.IsActiveAndEnabled) Add(rb);
        foreach (var c in _registeredColliders)
            if ((keepAll || c.Entity.Persistent) && c.IsActiveAndEnabled) Add(c);
        _registeredColliders.Clear();
        _registeredBodies.Clear();
        _registeredGroups.Clear();
    }

    /// <summary>A survivor inside a trigger that goes with the scene is told it left (a surviving trigger tells its own when it leaves below).</summary>
    private void EndTriggersOfSurvivors()
    {
        foreach (var (trigger, inside) in _overlaps.ToArray())
        {
            if (trigger.Entity.Persistent) continue;
            foreach (var other in inside.ToArray())
                if (other.Entity.Persistent) Send(other, Notice.TriggerExit, null, trigger);
        }
    }

    /// <summary>Every registration is dropped: the world's own lists and each component's link to it.</summary>
    private void Forget()
    {
        foreach (var c in _registeredColliders)
        {
            if (c.OwnsBody) c.Transform.RemoveWatcher(c);
            c.PoseMoved = false;
            c.System = null;
            c.Body = null;
            c.Shapes.Clear();
            c.OwnsBody = false;
            c.AttachedRigidBody = null;
            c.Group = null;
            if (c is TerrainCollider terrain) terrain.Shape = null;
        }
        foreach (var rb in _registeredBodies)
        {
            rb.System = null;
            rb.Handle = null;
            rb.Colliders.Clear();
        }
        foreach (var g in _registeredGroups)
        {
            g.System = null;
            g.Members.Clear();
        }
        _owners.Clear();
        _moved.Clear();
        _bodies.Clear();
        _triggers.Clear();
        _terrains.Clear();
        _groups.Clear();
        _contactEvents.Clear();
        _queuedPairs.Clear();
        _following.Clear();
        _touching.Clear();
        foreach (var set in _overlaps.Values)
        {
            set.Clear();
            _spareSets.Push(set);
        }
        _overlaps.Clear();
    }
}
