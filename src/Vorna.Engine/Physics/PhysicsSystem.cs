using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// The world's physics: rigid-body dynamics and collision queries over every registered collider.
/// Steps once per fixed step (50 Hz by default) after the components' OnFixedUpdate, then delivers
/// collision and trigger notices. Colliders and bodies join it themselves; <see cref="Of"/> adds the
/// system to a world on first use.
/// </summary>
public sealed partial class PhysicsSystem : WorldSystem, IDisposable
{
    private Jitter2.World _world = null!;
    private readonly Dictionary<ulong, Collider> _owners = new();
    // Colliders with bodies of their own whose transforms changed since the last step: a level has a thousand
    // that never move (meshes, lying items), and asking each of them at every step cost more than the step.
    private readonly List<Collider> _moved = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<TerrainShape> _terrains = new();
    private readonly List<(ulong A, ulong B, bool Begin)> _contactEvents = new();
    private readonly List<(Collider Collider, JVector Position)> _following = new();
    private readonly int[] _layerCollisions = Enumerable.Repeat(~0, 32).ToArray();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    public PhysicsSystem()
    {
        _onBegin = a => QueueContact(a, true);
        _onEnd = a => QueueContact(a, false);
        _world = NewWorld();
    }

    private Jitter2.World NewWorld() => Bind(CreateWorld());

    /// <summary>A library world as this engine runs it, belonging to no system yet; thread-safe.</summary>
    internal static Jitter2.World CreateWorld()
    {
        // Gravity is applied with the engine's own forces so that both act from the same step.
        var world = new Jitter2.World { Gravity = JVector.Zero };
        // Set while the tree is empty: on a full tree the library re-tests every pair it holds (half a second for a level).
        world.DynamicTree.Filter = MayTouch;
        return world;
    }

    /// <summary>Makes the library world ask this system which pairs may touch.</summary>
    private Jitter2.World Bind(Jitter2.World world)
    {
        world.BroadPhaseFilter = new PairFilter(this);
        return world;
    }

    /// <summary>The world's physics system, added on first use.</summary>
    public static PhysicsSystem Of(World world) => world.GetSystem<PhysicsSystem>() ?? world.AddSystem(new PhysicsSystem());

    /// <summary>Metres per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { if (MathX.IsFinite(value)) _gravity = value; }
    }

    public int BodyCount => _bodies.Count;

    internal DynamicTree Tree => _world.DynamicTree;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> push each other (true by default).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (collide) { _layerCollisions[a] |= 1 << b; _layerCollisions[b] |= 1 << a; }
        else { _layerCollisions[a] &= ~(1 << b); _layerCollisions[b] &= ~(1 << a); }
    }

    public bool GetLayerCollision(int a, int b) => a is >= 0 and < 32 && LayerMask.Contains(_layerCollisions[a], b);

    /// <summary>The collider of a shape in the tree; none for terrain proxies, which queries handle themselves.</summary>
    internal Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is Shape s && _owners.TryGetValue(s.ShapeId, out var c) ? c : null;

    /// <summary>The collider behind a contact id: a shape's, or a terrain triangle's.</summary>
    private Collider? ColliderOf(ulong id)
    {
        if (_owners.TryGetValue(id, out var c)) return c;
        foreach (var t in _terrains)
            if (t.Owns(id)) return t.Owner;
        return null;
    }

    internal IReadOnlyList<TerrainShape> Terrains => _terrains;

    // ---- registration ----

    internal void Add(Collider c)
    {
        if (c.System is not null) return;
        c.System = this;
        if (c is TerrainCollider terrain)
        {
            AddTerrain(terrain);
            return;
        }
        if (GroupOf(c) is { } group)
        {
            JoinGroup(c, group);
            return;
        }
        var rb = JoinsBodies(c) ? c.GetComponentInParent<RigidBody>() : null;
        if (rb is not null && rb.Handle is not null) Attach(c, rb);
        else AttachOwn(c);
        if (c.IsTrigger) _triggers.Add(c);
    }

    private static bool JoinsBodies(Collider c) => !c.StaticOnly && !c.QueryOnly;

    internal void Remove(Collider c)
    {
        if (c.System != this) return;
        if (c is TerrainCollider terrain)
        {
            RemoveTerrain(terrain);
            return;
        }
        if (c.Group is not null)
        {
            LeaveGroup(c);
            return;
        }
        if (c.IsTrigger || _triggers.Contains(c)) EndTriggers(c);
        _triggers.Remove(c);
        var wakeBox = c.Bounds;
        Detach(c);
        c.System = null;
        WakeAround(wakeBox);
    }

    internal void Rebuild(Collider c)
    {
        if (c.System != this) return;
        Remove(c);
        Add(c);
    }

    internal void Add(RigidBody rb)
    {
        if (rb.System is not null) return;
        rb.System = this;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.Damping = (0f, 0f);
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        rb.Handle = body;
        PlaceBody(rb);
        _bodies.Add(rb);
        foreach (var c in rb.Entity.GetComponentsInChildren<Collider>())
            if (c.System == this && JoinsBodies(c) && c.GetComponentInParent<RigidBody>() == rb && c.AttachedRigidBody != rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        UpdateMass(rb);
        rb.ApplyPending();
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.System != this || rb.Handle is null) return;
        var body = rb.Handle;
        var attached = rb.Colliders.ToArray();
        foreach (var c in attached) Detach(c);
        _bodies.Remove(rb);
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        _world.Remove(body);
        rb.Handle = null;
        rb.System = null;
        // Colliders that stay live become static where they are.
        foreach (var c in attached)
            if (c.IsActiveAndEnabled && !c.Entity.IsDestroyed) AttachOwn(c);
    }

    /// <summary>Re-places every collider of a body (after a centre-of-mass change).</summary>
    internal void RebuildBody(RigidBody rb)
    {
        if (rb.Handle is null) return;
        var attached = rb.Colliders.ToArray();
        foreach (var c in attached) Detach(c);
        PlaceBody(rb);
        foreach (var c in attached) Attach(c, rb);
        UpdateMass(rb);
    }

    internal void UpdateMass(RigidBody rb)
    {
        var body = rb.Handle;
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        var solid = false;
        foreach (var s in body.Shapes)
            if (OwnerOf(s) is { IsTrigger: false }) { solid = true; break; }
        if (solid)
        {
            body.SetMassInertia(rb.Mass);
        }
        else
        {
            // No solid shape: inertia of a 1 m sphere of the body's mass.
            var i = 0.4f * rb.Mass * 0.25f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            body.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    private static void PlaceBody(RigidBody rb)
    {
        var body = rb.Handle!;
        var t = rb.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        body.Orientation = rot.ToJ();
        body.Position = (pos + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        rb.PreviousPosition = rb.CurrentPosition = pos;
        rb.PreviousRotation = rb.CurrentRotation = rot;
        rb.WrittenVersion = t.Version;
    }

    private void Attach(Collider c, RigidBody rb)
    {
        var body = rb.Handle!;
        var bodyT = rb.Transform;
        var inv = Quaternion.Inverse(bodyT.Rotation);
        var offset = Vector3.Transform(c.Transform.Position - bodyT.Position, inv) - rb.CenterOfMass;
        var rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        c.Shapes.Clear();
        c.CreateShapes(c.Shapes, c.Transform.LossyScale, offset, rotation);
        foreach (var s in c.Shapes) _owners[s.ShapeId] = c;
        if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.Body = body;
        c.OwnsBody = false;
        c.AttachedRigidBody = rb;
        rb.Colliders.Add(c);
        if (body.Shapes.Count == c.Shapes.Count)
        {
            body.Friction = c.Friction;
            body.Restitution = c.Bounciness;
        }
    }

    private void AttachOwn(Collider c)
    {
        c.Shapes.Clear();
        var scale = c.Transform.LossyScale;
        Jitter2.Dynamics.RigidBody body;
        if (ReadyBody(c, scale) is { } ready)
        {
            body = ready;
            body.Tag = c;
            c.Shapes.AddRange(body.Shapes);
        }
        else
        {
            c.CreateShapes(c.Shapes, scale, Vector3.Zero, Quaternion.Identity);
            body = _world.CreateRigidBody();
            // Before the shapes join the tree: its pair filter reads what the body is.
            body.Tag = c;
            // Query-only bodies are kinematic so that the library refreshes their tree boxes with the other
            // moving bodies, widened along their motion, instead of re-inserting them at every move.
            body.MotionType = c.OwnBodyKinematic || c.QueryOnly ? MotionType.Kinematic : MotionType.Static;
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            // A new body joins awake and its shapes would be swept for overlaps every step until it falls
            // asleep; a static one never moves by itself, so it sleeps before its shapes join the tree.
            if (body.MotionType == MotionType.Static) _world.ForceSleepIsland(body.Island);
            if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        foreach (var s in c.Shapes) _owners[s.ShapeId] = c;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        c.Body = body;
        c.OwnsBody = true;
        c.AttachedRigidBody = null;
        c.SyncedVersion = c.Transform.Version;
        c.SyncedScale = scale;
        c.Transform.AddWatcher(c);
    }

    private void Detach(Collider c)
    {
        ForgetContacts(c);
        foreach (var s in c.Shapes) _owners.Remove(s.ShapeId);
        var body = c.Body;
        if (body is not null)
        {
            if (c.OwnsBody)
            {
                body.BeginCollide -= _onBegin;
                body.EndCollide -= _onEnd;
                _world.Remove(body);
                c.Transform.RemoveWatcher(c);
            }
            else if (body.IsValid && c.Shapes.Count > 0)
            {
                body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                if (c.AttachedRigidBody is { } rb) UpdateMass(rb);
            }
        }
        c.Shapes.Clear();
        c.Body = null;
        c.OwnsBody = false;
        c.AttachedRigidBody?.Colliders.Remove(c);
        c.AttachedRigidBody = null;
    }

    private void AddTerrain(TerrainCollider t)
    {
        var shape = t.BuildShape();
        t.Shape = shape;
        if (shape is null) return;
        _terrains.Add(shape);
        _world.DynamicTree.AddProxy(shape, false);
    }

    private void RemoveTerrain(TerrainCollider t)
    {
        ForgetContacts(t);
        var shape = t.Shape;
        t.System = null;
        t.Shape = null;
        if (shape is null || !_terrains.Remove(shape)) return;
        _world.DynamicTree.RemoveProxy(shape);
        WakeAround(new Rendering.Bounds(shape.WorldBoundingBox.Min.ToV(), shape.WorldBoundingBox.Max.ToV()));
    }

    private void WakeAround(Rendering.Bounds box)
    {
        if (box.Size == Vector3.Zero) return;
        var jbox = new JBoundingBox(box.Min.ToJ() - new JVector(0.1f), box.Max.ToJ() + new JVector(0.1f));
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, jbox);
        foreach (var p in _proxies)
            if (p is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } b }) b.SetActivationState(true);
    }

    // ---- stepping ----

    public override void FixedStep(float dt)
    {
        if (dt <= 0f || _world.IsDisposed) return;
        var profile = World.Profile;
        var timed = profile.Enabled;
        var start = timed ? FrameProfile.Now() : default;
        PushPoses(dt);
        if (timed) start = profile.Split(typeof(PhysicsSystem), "PushPoses", start);
        try
        {
            _world.Step(dt, false);
        }
        catch (Exception ex)
        {
            Log.Error("PhysicsSystem", $"step failed: {ex.Message}");
        }
        if (timed) start = profile.Split(typeof(PhysicsSystem), "Solve", start);
        Arrive();
        PullPoses();
        if (timed) start = profile.Split(typeof(PhysicsSystem), "PullPoses", start);
        UpdateTriggers();
        DeliverContacts();
        if (timed) profile.Split(typeof(PhysicsSystem), "Triggers", start);
    }

    /// <summary>Eases interpolated bodies between their last two simulated poses.</summary>
    public override void Update()
    {
        var alpha = World.Time.FixedInterpolation;
        foreach (var rb in _bodies)
        {
            if (!rb.Interpolate || rb.IsKinematic || rb.Handle is null) continue;
            var t = rb.Transform;
            if (t.Version != rb.WrittenVersion) continue;
            t.SetPositionAndRotation(
                Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha),
                Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha));
            rb.WrittenVersion = t.Version;
        }
    }

    private void PushPoses(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Handle!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
                if (rb.MoveTarget is { } target)
                {
                    body.Velocity = ((target + Vector3.Transform(rb.CenterOfMass, rb.RotateTarget ?? rb.CurrentRotation) - body.Position.ToV()) / dt).ToJ();
                    body.SetActivationState(true);
                }
                if (rb.RotateTarget is { } turn) body.Orientation = turn.ToJ();
                if (rb.MoveTarget is null && t.Version != rb.WrittenVersion)
                {
                    PlaceBody(rb);
                    body.Velocity = default;
                }
                continue;
            }
            if (t.Version != rb.WrittenVersion)
            {
                PlaceBody(rb);
                body.SetActivationState(true);
            }
            rb.ApplyForces(dt, _gravity);
            rb.StepStartVelocity = body.Velocity.ToV();
            body.Damping = (MathX.Clamp01(rb.Drag * dt / (1f + rb.Drag * dt)), MathX.Clamp01(rb.AngularDrag * dt / (1f + rb.AngularDrag * dt)));
        }
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.PoseMoved = false;
            if (!c.OwnsBody || c.System != this) continue;
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            if (t.LossyScale != c.SyncedScale)
            {
                Rebuild(c);
                continue;
            }
            var body = c.Body!;
            if (c.QueryOnly)
            {
                Follow(c, t.Position.ToJ(), t.Rotation.ToJ(), dt);
            }
            else if (body.MotionType == MotionType.Kinematic)
            {
                Place(body, t.Position.ToJ(), t.Rotation.ToJ());
            }
            else
            {
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
            }
            c.SyncedVersion = t.Version;
        }
        _moved.Clear();
    }

    /// <summary>A collider's transform moved: its own body follows at the next step.</summary>
    internal void Moved(Collider c) => _moved.Add(c);

    /// <summary>
    /// Moves a query-only collider's body by a velocity that reaches its transform's pose in this step; it
    /// has no contacts to reset and nothing to wake, which a regular move would do (twice: position, then
    /// orientation). <see cref="Arrive"/> then pins the exact pose.
    /// </summary>
    private void Follow(Collider c, JVector position, JQuaternion orientation, float dt)
    {
        var body = c.Body!;
        if (!body.IsActive) body.SetActivationState(true);
        ref var data = ref body.Data;
        data.Orientation = orientation;
        data.Velocity = (position - data.Position) * (1f / dt);
        data.AngularVelocity = JVector.Zero;
        _following.Add((c, position));
    }

    /// <summary>
    /// Puts a kinematic own body (a character's capsule) at its transform's pose. The step refreshes an
    /// awake body's tree boxes anyway; the position and orientation setters would each refresh them, the
    /// world inertia and the contacts again.
    /// </summary>
    private static void Place(Jitter2.Dynamics.RigidBody body, JVector position, JQuaternion orientation)
    {
        if (!body.IsActive) body.SetActivationState(true);
        ref var data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
    }

    /// <summary>Stops the query-only bodies moved this step exactly where their transforms put them.</summary>
    private void Arrive()
    {
        foreach (var (c, position) in _following)
        {
            if (c.Body is not { IsValid: true } body) continue;
            ref var data = ref body.Data;
            data.Position = position;
            data.Velocity = JVector.Zero;
        }
        _following.Clear();
    }

    private void PullPoses()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Handle!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.MoveTarget is not null || rb.RotateTarget is not null)
                {
                    var rot = body.Orientation.ToQ();
                    var pos = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, rot);
                    t.SetPositionAndRotation(pos, rot);
                    body.Velocity = default;
                    rb.MoveTarget = null;
                    rb.RotateTarget = null;
                }
                rb.PreviousPosition = rb.CurrentPosition = t.Position;
                rb.PreviousRotation = rb.CurrentRotation = t.Rotation;
                rb.WrittenVersion = t.Version;
                continue;
            }
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            if (!body.IsActive)
            {
                // The library sends an island to sleep without solving its last step, so the gravity given
                // for that step would stay on the sleeper as a phantom fall.
                body.Data.Velocity = JVector.Zero;
                body.Data.AngularVelocity = JVector.Zero;
                if (t.Version == rb.WrittenVersion) continue;
            }
            var r = body.Orientation.ToQ();
            rb.CurrentRotation = r;
            rb.CurrentPosition = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, r);
            t.SetPositionAndRotation(rb.CurrentPosition, rb.CurrentRotation);
            rb.WrittenVersion = t.Version;
        }
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    /// <summary>
    /// Which proxies the tree keeps as potential pairs: never two that cannot move (static shapes, terrain),
    /// which would otherwise fill the pair set with every neighbouring triangle of the level's meshes; never a
    /// query-only one, so that the contact pass never visits the hit boxes crowding every character; and a
    /// character's capsule only with a dynamic body, the one thing it can push: the library makes no contact
    /// between two bodies that do not move by forces, and every step would visit the hundreds of building
    /// triangles around each capsule in a town for nothing.
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        Jitter2.World.DefaultDynamicTreeFilter(a, b) && (CanMove(a) || CanMove(b)) && !IsQueryOnly(a) && !IsQueryOnly(b)
        && (!IsCapsule(a) || IsDynamic(b)) && (!IsCapsule(b) || IsDynamic(a));

    private static bool IsQueryOnly(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: Collider { QueryOnly: true } };

    private static bool CanMove(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.MotionType: not MotionType.Static };

    private static bool IsDynamic(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

    private static bool IsCapsule(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: CharacterController };

    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is TerrainShape ta) return Ground(ta, proxyB);
            if (proxyB is TerrainShape tb) return Ground(tb, proxyA);
            var a = system.OwnerOf(proxyA);
            var b = system.OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return LayerMask.Contains(system._layerCollisions[a.Entity.Layer], b.Entity.Layer);
        }

        /// <summary>Terrain pairs make their own contacts here; the library never tests them.</summary>
        private bool Ground(TerrainShape terrain, IDynamicTreeProxy other)
        {
            if (other is not RigidBodyShape shape || shape.RigidBody is not { MotionType: MotionType.Dynamic }) return false;
            var c = system.OwnerOf(other);
            if (c is null || c.IsTrigger || !LayerMask.Contains(system._layerCollisions[terrain.Owner.Entity.Layer], c.Entity.Layer)) return false;
            terrain.Collide(system._world, shape);
            return false;
        }
    }
}
