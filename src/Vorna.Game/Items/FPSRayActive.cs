using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// Casts a character's shot rays and turns them into "OnHit" (or "OnHitTest") packages. The pellets of a
/// shot are drawn from a generator seeded by the shot's byte, so every peer that replays the same shot
/// walks the same rays and hits the same things. Hits tagged <see cref="IgnoreTag"/> (the movement
/// capsules) and the shooter's own parts are passed over; a hit tagged <see cref="DestroyerTag"/> stops
/// the pellet after taking its hit.
/// </summary>
public sealed class FPSRayActive : Component
{
    /// <summary>One unit of spread turns a pellet by this much per axis.</summary>
    public const float SpreadScale = 0.001f;
    private const float ShortReach = 3f;
    private const float OnceReach = 100f;

    /// <summary>Not read by any ray.</summary>
    public bool Sorting;
    public string[] IgnoreTag = [CharacterTemplates.PlayerTag];
    public string[] DestroyerTag = ["Finish"];
    /// <summary>Left where a shot strikes something that is no hit box (hit boxes show their own effect).</summary>
    public Template? SurfaceImpact;
    /// <summary>Seconds a surface impact stays.</summary>
    public float SurfaceImpactLifeTime = 6f;

    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _touched = new();

    /// <summary>
    /// The next pellet of a shot: three draws in [-spread, spread) for x, y and z, in that order, added to
    /// <paramref name="direction"/> at <see cref="SpreadScale"/> a unit. Tracers draw theirs the same way.
    /// </summary>
    public static Vector3 PelletDirection(ref SeededRandom random, Vector3 direction, int spread)
    {
        var x = random.Range(-spread, spread);
        var y = random.Range(-spread, spread);
        var z = random.Range(-spread, spread);
        return direction + new Vector3(x, y, z) * SpreadScale;
    }

    /// <summary>The generator of a shot and the spread it uses: a seed of 0 shoots without spread.</summary>
    public static (SeededRandom Random, int Spread) ShotStart(byte seed, byte spread) => (new SeededRandom(seed), seed == 0 ? 0 : spread);

    /// <summary>Sends "OnHit" along every pellet, up to <paramref name="hitmax"/> things each; true when anything was hit.</summary>
    public bool ShootRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(MessageNames.OnHit, origin, direction, num, spread, seed, damage, size, hitmax, id, team);

    /// <summary>As <see cref="ShootRay"/> with "OnHitTest": hit feedback without damage.</summary>
    public bool ShootRayTest(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(MessageNames.OnHitTest, origin, direction, num, spread, seed, damage, size, hitmax, id, team);

    /// <summary>Each pellet's nearest hit only, with no tag tests, gets "OnHit".</summary>
    public bool ShootSingleRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, int id, byte team) =>
        ShootNearest(MessageNames.OnHit, origin, direction, num, spread, seed, damage, size, id, team);

    public bool ShootSingleRayTest(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, int id, byte team) =>
        ShootNearest(MessageNames.OnHitTest, origin, direction, num, spread, seed, damage, size, id, team);

    /// <summary>The hits one shot delivers, in order, without sending anything: what every peer's replay of it reaches.</summary>
    public List<(Collider Collider, Vector3 Point)> Trace(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, float size, byte hitmax)
    {
        var found = new List<(Collider, Vector3)>();
        Walk(origin, direction, num, spread, seed, size, hitmax, (hit, _) => found.Add((hit.Collider!, hit.Point)));
        return found;
    }

    private bool Shoot(string message, Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Walk(origin, direction, num, spread, seed, size, hitmax, (hit, pellet) =>
        {
            hit.Entity!.SendMessage(message, new DamagePackage(hit.Point, pellet, hit.Normal, damage, id, team, 0));
            MarkSurface(hit);
        });

    private void MarkSurface(RaycastHit hit)
    {
        // A server with no player of its own draws nothing, nor does a program without a window.
        if (SurfaceImpact is null || World.Application.IsHeadless || hit.Collider!.GetComponent<HitMark>() is not null || World.GetSystem<NetSystem>() is { IsClientActive: false }) return;
        var mark = World.Instantiate(SurfaceImpact, hit.Point + hit.Normal * 0.005f, Rotations.LookRotation(hit.Normal));
        World.Destroy(mark, SurfaceImpactLifeTime);
    }

    private bool Walk(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, float size, byte hitmax, Action<RaycastHit, Vector3> deliver)
    {
        if (World.GetSystem<PhysicsSystem>() is not { } physics) return false;
        var (random, s) = ShotStart(seed, spread);
        var any = false;
        for (var p = 0; p < num; p++)
        {
            var pellet = PelletDirection(ref random, direction, s);
            _hits.Clear();
            physics.RaycastAll(origin, pellet, _hits, size);
            var count = 0;
            foreach (var hit in _hits)
            {
                if (hit.Entity is not { } e || Skipped(e)) continue;
                deliver(hit, pellet);
                any = true;
                count++;
                if (count >= hitmax || HasTag(e, DestroyerTag)) break;
            }
        }
        return any;
    }

    private bool ShootNearest(string message, Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, int id, byte team)
    {
        if (World.GetSystem<PhysicsSystem>() is not { } physics) return false;
        var (random, s) = ShotStart(seed, spread);
        var any = false;
        for (var p = 0; p < num; p++)
        {
            var pellet = PelletDirection(ref random, direction, s);
            if (!physics.Raycast(origin, pellet, out var hit, size) || hit.Entity is not { } e) continue;
            e.SendMessage(message, new DamagePackage(hit.Point, pellet, hit.Normal, damage, id, team, 0));
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Close combat: every collider within <paramref name="size"/> metres whose direction from
    /// <paramref name="origin"/> is within the cone <paramref name="dot"/> of <paramref name="forward"/> gets "OnHit".
    /// </summary>
    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Touch(MessageNames.OnHit, origin, forward, damage, size, dot, id, team, log: true);

    public bool OverlapTest(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Touch(MessageNames.OnHitTest, origin, forward, damage, size, dot, id, team, log: false);

    private bool Touch(string message, Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team, bool log)
    {
        if (World.GetSystem<PhysicsSystem>() is not { } physics) return false;
        _touched.Clear();
        physics.OverlapSphere(origin, size, _touched);
        var any = false;
        foreach (var c in _touched.ToArray())
        {
            var e = c.Entity;
            if (e == Entity || e.Root == Entity.Root) continue;
            if (log) Log.Info(nameof(FPSRayActive), e.Root.Name);
            var to = e.Transform.Position - origin;
            var v = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : forward;
            if (Vector3.Dot(v, forward) < dot) continue;
            e.SendMessage(message, new DamagePackage(e.Transform.Position, v, Vector3.Zero, damage, id, team, 0));
            any = true;
        }
        return any;
    }

    /// <summary>One 100 m ray: the nearest thing hit gets "OnHit" with the attacker's identity and team.</summary>
    public void ShootRayOnce(Vector3 origin, Vector3 direction, int id, byte team)
    {
        if (World.GetSystem<PhysicsSystem>()?.Raycast(origin, direction, out var hit, OnceReach) == true && hit.Entity is { } e)
            e.SendMessage(MessageNames.OnHit, new DamagePackage { ID = id, Team = team });
    }

    /// <summary>A 3 m ray: what it touches shows its hint ("GetInfo").</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction) => Nearest(origin, direction)?.SendMessage(MessageNames.GetInfo);

    /// <summary>A 3 m ray: what it touches is picked up by this character ("Pickup").</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction) => Nearest(origin, direction)?.SendMessage(MessageNames.Pickup, Entity);

    public void ActiveLocalRay(Vector3 origin, Vector3 direction) => ActiveRay(origin, direction);

    private Entity? Nearest(Vector3 origin, Vector3 direction) =>
        World.GetSystem<PhysicsSystem>()?.Raycast(origin, direction, out var hit, ShortReach) == true ? hit.Entity : null;

    private bool Skipped(Entity e) => HasTag(e, IgnoreTag) || e == Entity || e.Root == Entity.Root || e.Root == Entity;

    private static bool HasTag(Entity e, string[] tags) => Array.IndexOf(tags, e.Tag) >= 0;
}
