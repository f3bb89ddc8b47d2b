using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorna.Engine.Core;

namespace Vorna.Engine.Physics;

/// <summary>
/// The movement collider of a character: an upright capsule moved only by <see cref="Move"/>, which
/// slides along walls, climbs steps up to <see cref="StepOffset"/> and slopes up to
/// <see cref="SlopeLimit"/>, and reports the ground. Other bodies bump into it as into a wall; it never
/// collides with colliders under its own root entity (hit boxes). Disabling it takes the capsule out of
/// the physics world.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    private const int MaxSlides = 4;
    private readonly NearbyProxies _near;
    private float _slopeCos = MathF.Cos(45f * MathX.Deg2Rad);
    private float _slopeLimit = 45f;
    // What the last full move left: the capsule's pose version, its shape and its ground's pose version.
    private int _restVersion = -1;
    private (Vector3 Center, float Height, float Radius) _restShape;
    private int? _restGroundVersion;

    public CharacterController()
    {
        _near = new NearbyProxies(Stops);
        Radius = 0.3f;
        Height = 1.8f;
        Center = new Vector3(0f, 0.9f, 0f);
    }

    /// <summary>Steepest walkable ground in degrees; steeper surfaces are walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set { _slopeLimit = MathX.Clamp(value, 0f, 89f); _slopeCos = MathF.Cos(_slopeLimit * MathX.Deg2Rad); }
    }

    /// <summary>Tallest step in metres climbed without jumping.</summary>
    public float StepOffset { get; set; } = 0.35f;

    /// <summary>Gap in metres kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers the capsule stops against.</summary>
    public int CollisionMask { get; set; } = LayerMask.All;

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Normal of the ground under the capsule after the last move; zero in the air.</summary>
    public Vector3 GroundNormal { get; private set; }

    /// <summary>The collider under the capsule after the last move.</summary>
    public Collider? Ground { get; private set; }

    /// <summary>Metres per second actually travelled in the last move.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags Flags { get; private set; }

    internal override bool OwnBodyKinematic => true;

    internal override bool StaticOnly => true;

    /// <summary>
    /// Moves by <paramref name="motion"/> metres (world space) this frame. When the capsule was grounded,
    /// it follows the ground down by at most <paramref name="snapDistance"/> metres, so that it stays on
    /// slopes and stairs going down. Does nothing while the controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vector3 motion, float snapDistance = 0f)
    {
        if (!IsActiveAndEnabled || System is null || !MathX.IsFinite(motion)) return CollisionFlags.None;
        var wasGrounded = IsGrounded;
        var start = Transform.Position;
        Flags = CollisionFlags.None;
        _near.Forget();
        _near.Gather(System.Tree, Reach(start, motion, snapDistance));
        var pos = Depenetrate(start);
        if (motion == Vector3.Zero && pos == start && AtRest())
        {
            // Standing still on ground that has not moved: the ground probe would meet the same contact again.
            Flags = CollisionFlags.Below;
            Velocity = Vector3.Zero;
            return Flags;
        }

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = motion.Y;
        if (horizontal.LengthSquared() > 1e-10f)
            pos = MoveHorizontal(pos, horizontal, wasGrounded);

        pos = MoveVertical(pos, vertical, out var groundHit);
        if (groundHit is null && wasGrounded && vertical <= 0f && snapDistance > 0f)
            pos = Snap(pos, snapDistance, out groundHit);

        SetGround(groundHit);
        Transform.Position = pos;
        _restVersion = Transform.Version;
        _restShape = (Center, Height, Radius);
        _restGroundVersion = Ground is { } ground && Settled(ground) ? ground.Transform.Version : null;
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return Flags;
    }

    /// <summary>
    /// The box the move's probes are expected to stay in: the capsule's box at <paramref name="start"/>, widened by
    /// the slide (any way along the ground, up a slope or a step), the fall and the snap. A probe reaching outside it
    /// gathers again, so this decides only the cost.
    /// </summary>
    private JBoundingBox Reach(Vector3 start, Vector3 motion, float snapDistance)
    {
        var (radius, half) = Dimensions();
        var center = start + WorldCenter();
        var along = new Vector2(motion.X, motion.Z).Length();
        var rise = MathF.Max(motion.Y, 0f);
        var fall = MathF.Max(-motion.Y, 0f);
        var skin = SkinWidth * 3f;
        var side = radius + along + fall + skin;
        var up = half + radius + along + rise + (along > 0f ? StepOffset : 0f) + skin;
        var down = half + radius + along + fall + snapDistance + (along > 0f ? StepOffset : 0f) + skin;
        return new JBoundingBox(new JVector(center.X - side, center.Y - down, center.Z - side), new JVector(center.X + side, center.Y + up, center.Z + side));
    }

    /// <summary>Grounded by the last move, and neither the capsule, its shape nor its ground has changed since.</summary>
    private bool AtRest() =>
        IsGrounded && Ground is { } ground && ground.Exists() && ground.IsActiveAndEnabled
        && Transform.Version == _restVersion && _restShape == (Center, Height, Radius)
        && ground.Transform.Version == _restGroundVersion && Settled(ground);

    /// <summary>
    /// Ground whose place in the physics world is its transform's: the terrain, or a collider of its own
    /// (no moving body) that the last physics step has caught up with. A moved collider waits for the next step.
    /// </summary>
    private static bool Settled(Collider ground) =>
        ground is TerrainCollider || (ground.OwnsBody && ground.SyncedVersion == ground.Transform.Version);

    /// <summary>Forgets the ground and the last velocity (after a teleport or a respawn).</summary>
    public void ResetState()
    {
        IsGrounded = false;
        GroundNormal = Vector3.Zero;
        Ground = null;
        Velocity = Vector3.Zero;
        Flags = CollisionFlags.None;
        _restGroundVersion = null;
    }

    private Vector3 MoveHorizontal(Vector3 pos, Vector3 horizontal, bool wasGrounded)
    {
        var plain = Slide(pos, horizontal, true, out var blocked);
        // Only a wall or an edge is worth trying to step over; walkable ground was slid along already.
        if (!blocked || !wasGrounded || StepOffset <= 0f) return plain;

        // Try the same move from a step higher, then settle; keep it only if it lands on walkable ground.
        var raised = Sweep(pos, Vector3.UnitY, StepOffset, out var ceiling) ? pos + Vector3.UnitY * ceiling : pos + Vector3.UnitY * StepOffset;
        var lift = raised.Y - pos.Y;
        if (lift < 0.01f) return plain;
        var across = Slide(raised, horizontal, true, out _);
        if (!Sweep(across, -Vector3.UnitY, lift + SkinWidth * 2f, out var drop, out var hit)) return plain;
        if (!GroundAt(across, ref hit)) return plain;
        var stepped = across - Vector3.UnitY * drop;
        var gainPlain = Flat(plain - pos).LengthSquared();
        var gainStep = Flat(stepped - pos).LengthSquared();
        return gainStep > gainPlain + 1e-8f ? stepped : plain;
    }

    private Vector3 MoveVertical(Vector3 pos, float vertical, out RaycastHit? groundHit)
    {
        groundHit = null;
        if (vertical > 0f)
        {
            if (Sweep(pos, Vector3.UnitY, vertical, out var up))
            {
                Flags |= CollisionFlags.Above;
                return pos + Vector3.UnitY * up;
            }
            return pos + Vector3.UnitY * vertical;
        }

        // Downwards, or standing: probe a skin further for ground, slide down steep faces.
        var motion = new Vector3(0f, MathF.Min(vertical, 0f), 0f);
        for (var i = 0; i < MaxSlides; i++)
        {
            var len = motion.Length();
            var dir = len > 1e-6f ? motion / len : -Vector3.UnitY;
            if (!Sweep(pos, dir, len + SkinWidth, out var travel, out var hit))
            {
                pos += motion;
                break;
            }
            var step = MathF.Min(travel, len);
            pos += dir * step;
            Flags |= CollisionFlags.Below;
            if (GroundAt(pos, ref hit))
            {
                groundHit = hit;
                break;
            }
            motion = dir * (len - step);
            motion -= hit.Normal * Vector3.Dot(motion, hit.Normal);
            if (motion.LengthSquared() < 1e-10f) break;
        }
        return pos;
    }

    private Vector3 Snap(Vector3 pos, float distance, out RaycastHit? groundHit)
    {
        groundHit = null;
        if (!Sweep(pos, -Vector3.UnitY, distance, out var travel, out var hit) || !GroundAt(pos - Vector3.UnitY * travel, ref hit)) return pos;
        groundHit = hit;
        Flags |= CollisionFlags.Below;
        return pos - Vector3.UnitY * travel;
    }

    /// <summary>Slides along what it meets; on a walking move, steep faces act as upright walls. <paramref name="blocked"/>: a wall was met.</summary>
    private Vector3 Slide(Vector3 pos, Vector3 motion, bool walking, out bool blocked)
    {
        blocked = false;
        var remaining = motion;
        for (var i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-10f; i++)
        {
            var len = remaining.Length();
            var dir = remaining / len;
            if (!Sweep(pos, dir, len, out var travel, out var hit))
            {
                pos += remaining;
                break;
            }
            pos += dir * travel;
            var n = hit.Normal;
            if (!Walkable(n)) blocked = true;
            if (walking && !Walkable(n))
            {
                n = Flat(n);
                if (n.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(n);
                Flags |= CollisionFlags.Sides;
            }
            else if (!Walkable(n))
            {
                Flags |= CollisionFlags.Sides;
            }
            remaining = dir * (len - travel);
            remaining -= n * Vector3.Dot(remaining, n);
            if (walking && Walkable(n)) remaining.Y = MathF.Max(remaining.Y, 0f);
        }
        return pos;
    }

    private bool Sweep(Vector3 pos, Vector3 dir, float distance, out float travel) => Sweep(pos, dir, distance, out travel, out _);

    /// <summary>Whether the capsule stops against a proxy's collider: another root's, on a layer of the mask, not a trigger.</summary>
    private bool Stops(IDynamicTreeProxy p)
    {
        var owner = System!.OwnerOf(p);
        return owner is not null && !owner.IsTrigger && owner.Entity.Root != Entity.Root && LayerMask.Contains(CollisionMask, owner.Entity.Layer);
    }

    /// <summary>Capsule sweep from the entity position <paramref name="pos"/>; <paramref name="travel"/> stops a skin short of the hit.</summary>
    private bool Sweep(Vector3 pos, Vector3 dir, float distance, out float travel, out RaycastHit hit)
    {
        var (radius, half) = Dimensions();
        var center = pos + WorldCenter();
        var root = Entity.Root;
        var reach = distance + SkinWidth;
        var way = new SweptCapsule(center, half, radius, dir * reach);
        var found = false;
        hit = default;
        if (_near.Sweep(System!.Tree, center, radius, half, dir, reach, way, out var proxy, out var pointB, out var normal, out var lambda))
        {
            var n = normal.ToV();
            if (n.LengthSquared() < 1e-12f) n = -dir;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            hit = new RaycastHit(pointB.ToV(), n, lambda, System!.OwnerOf(proxy!));
            found = true;
        }
        if (System.Terrains.Count > 0)
        {
            var limit = found ? hit.Distance : reach;
            // Straight down (the ground probe, the snap, a step's landing) the exact probe answers; other ways the general sweep.
            var down = dir.X == 0f && dir.Z == 0f && dir.Y < 0f;
            if ((down
                    ? System.SweepTerrainDown(center, radius, half, limit, CollisionMask, out var ground)
                    : System.SweepTerrain(new CapsuleSupport(radius, half), center, new Vector3(radius, half + radius, radius), dir, limit, CollisionMask, out ground, way))
                && ground.Collider!.Entity.Root != root)
            {
                hit = ground;
                found = true;
            }
        }
        if (!found)
        {
            travel = distance;
            return false;
        }
        // Keep a skin measured along the normal, so that grazing moves are not cut short.
        var along = MathF.Max(0.05f, -Vector3.Dot(dir, hit.Normal));
        travel = MathX.Clamp(hit.Distance - SkinWidth / along, 0f, distance);
        return true;
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a door closed on it, a spawn inside a rock).</summary>
    private Vector3 Depenetrate(Vector3 pos)
    {
        var (radius, half) = Dimensions();
        var capsule = new CapsuleSupport(radius, half);
        var identity = JQuaternion.Identity;
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var center = (pos + WorldCenter()).ToJ();
            var ext = new JVector(radius, half + radius, radius);
            var box = new JBoundingBox(center - ext, center + ext);
            var moved = false;
            // The gathered proxies overlapping this box, in the order the tree's own box query would give them.
            foreach (var p in _near.Covering(System!.Tree, box))
            {
                if (JBoundingBox.Disjoint(p.WorldBoundingBox, box)) continue;
                if (p is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                if (shape is TriangleShape triangle && new SweptCapsule(center.ToV(), half, radius, Vector3.Zero).Clears(triangle)) continue;
                var bo = body.Orientation;
                var bp = body.Position;
                if (!NarrowPhase.Collision(capsule, shape, identity, bo, center, bp, out _, out _, out var normal, out var depth) || depth <= 1e-4f) continue;
                var push = -normal.ToV() * (depth + 1e-3f);
                pos += push;
                center = (pos + WorldCenter()).ToJ();
                moved = true;
            }
            if (System.Terrains.Count > 0)
            {
                var at = pos + WorldCenter();
                var push = System.TerrainPenetration(capsule, at, new Vector3(radius, half + radius, radius), CollisionMask, new SweptCapsule(at, half, radius, Vector3.Zero));
                if (push.LengthSquared() > 1e-8f)
                {
                    pos += push + Vector3.Normalize(push) * 1e-3f;
                    moved = true;
                }
            }
            if (!moved) break;
        }
        return pos;
    }

    private void SetGround(RaycastHit? hit)
    {
        IsGrounded = hit is not null;
        GroundNormal = hit?.Normal ?? Vector3.Zero;
        Ground = hit?.Collider;
    }

    /// <summary>
    /// Whether a contact under the capsule is ground. A face is ground when walkable; an edge (a step's
    /// lip) is ground when the surface just beyond it, seen from above, is walkable. On success the hit's
    /// normal becomes the surface normal.
    /// </summary>
    private bool GroundAt(Vector3 pos, ref RaycastHit contact)
    {
        if (Walkable(contact.Normal)) return true;
        if (contact.Normal.Y < 0.1f) return false;
        var away = Flat(contact.Point - (pos + WorldCenter()));
        if (away.LengthSquared() < 1e-8f) return false;
        var probe = contact.Point + Vector3.Normalize(away) * 0.01f + Vector3.UnitY * 0.1f;
        if (!System!.Raycast(probe, -Vector3.UnitY, 0.15f, CollisionMask, Entity.Root, out var below)
            || !Walkable(below.Normal) || below.Point.Y < contact.Point.Y - 0.02f) return false;
        contact = contact with { Normal = below.Normal };
        return true;
    }

    private bool Walkable(Vector3 normal) => normal.Y >= _slopeCos - 1e-4f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private Vector3 WorldCenter() => Center * Transform.LossyScale;

    private (float Radius, float HalfLength) Dimensions()
    {
        var s = Transform.LossyScale;
        var r = MathF.Max(1e-3f, Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        var half = MathF.Max(1e-4f, (Height * MathF.Abs(s.Y) - 2f * r) * 0.5f);
        return (r, half);
    }
}
