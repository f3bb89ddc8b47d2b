using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Items;

namespace Vorna.Game.Content.Items;

/// <summary>
/// What shots look and sound like: muzzle flashes, tracers, the mark and puff a bullet leaves on a
/// surface, and the synthesised sounds of firing, an empty trigger, reloading and impacts. Built once per
/// process; none of it crosses the network (every peer makes its own from the shots it replays).
/// </summary>
public static class WeaponEffects
{
    private static readonly Material FlashMaterial = new(new Color(255, 214, 120), "muzzle flash") { Lit = false, Fogged = false, Emission = 1f };
    private static readonly Material FlashCore = new(new Color(255, 250, 225), "muzzle core") { Lit = false, Fogged = false, Emission = 1f };
    private static readonly Material TracerMaterial = new(new Color(255, 226, 150), "tracer") { Lit = false, Emission = 1f };
    private static readonly Material FireMaterial = new(new Color(255, 150, 50), "fireball") { Lit = false, Fogged = false, Emission = 1f };
    private static readonly Material SmokeMaterial = new(new Color(70, 66, 62, 170), "smoke") { Transparent = true };
    private static readonly Material MarkMaterial = new(new Color(28, 26, 24), "bullet mark");
    private static readonly Material PuffMaterial = new(new Color(196, 186, 168, 150), "impact puff") { Transparent = true };

    // Every flash, tracer, mark and blast shares its shapes: a shot builds no mesh of its own.
    private static readonly Mesh FlashCoreMesh = MeshGen.Sphere(0.035f, 8, 5);
    private static readonly Mesh PetalAcross = MeshGen.Box(new Vector3(0.16f, 0.025f, 0.02f));
    private static readonly Mesh PetalUp = MeshGen.Box(new Vector3(0.025f, 0.16f, 0.02f));
    private static readonly Mesh FlashCone = MeshGen.Box(new Vector3(0.05f, 0.05f, 0.22f));
    private static readonly Mesh Streak = MeshGen.Box(new Vector3(0.018f, 0.018f, 1.6f));
    private static readonly Mesh Mark = MeshGen.Cylinder(0.04f, 0.004f, 10);
    private static readonly Mesh Dust = MeshGen.Sphere(0.09f, 8, 5);
    private static readonly Mesh Flame = MeshGen.Sphere(0.6f, 14, 9);
    private static readonly Mesh FlameCore = MeshGen.Sphere(0.35f, 10, 7);
    private static readonly Mesh Cloud = MeshGen.Sphere(0.9f, 12, 8);
    private static readonly Mesh SmallCloud = MeshGen.Sphere(0.7f, 12, 8);

    public static readonly Template MuzzleFlash = new("MuzzleFlash", static e =>
    {
        Piece(e, "core", FlashCoreMesh, FlashCore, Vector3.Zero, Quaternion.Identity);
        Piece(e, "petal h", PetalAcross, FlashMaterial, new Vector3(0, 0, 0.04f), Quaternion.Identity);
        Piece(e, "petal v", PetalUp, FlashMaterial, new Vector3(0, 0, 0.04f), Quaternion.Identity);
        Piece(e, "cone", FlashCone, FlashMaterial, new Vector3(0, 0, 0.12f), Quaternion.Identity);
        e.AddComponent<BriefGlow>().Shown = 0.05f;
    });

    public static readonly Template Tracer = new("Tracer", static e =>
    {
        Piece(e, "streak", Streak, TracerMaterial, new Vector3(0, 0, -0.8f), Quaternion.Identity);
        e.AddComponent<ProjectileMove>();
    });

    /// <summary>A dark mark on the surface and a puff of dust off it; the mark outlasts the puff.</summary>
    public static readonly Template Impact = new("BulletImpact", static e =>
    {
        Piece(e, "mark", Mark, MarkMaterial, Vector3.Zero, Rotations.Euler(90f, 0f, 0f));
        var puff = e.World.CreateEntity("puff", e.Transform);
        Piece(puff, "dust", Dust, PuffMaterial, new Vector3(0, 0, 0.08f), Quaternion.Identity);
        puff.AddComponent<BriefGlow>().Shown = 0.35f;
        e.AddComponent<ImpactSound>();
    });

    /// <summary>Each gun's own report: a pistol cracks, a shotgun booms, a sniper rifle rolls.</summary>
    private static readonly Dictionary<string, AudioClip> Reports = new()
    {
        ["pistol"] = ClipSynth.Gunshot("shot pistol", 140f, 26f, 0.7f, 21),
        ["smg"] = ClipSynth.Gunshot("shot smg", 120f, 30f, 0.6f, 22),
        ["rifle"] = ClipSynth.Gunshot("shot rifle", 95f, 20f, 0.5f, 23),
        ["shotgun"] = ClipSynth.Gunshot("shot shotgun", 60f, 11f, 0.3f, 24),
        ["sniper"] = ClipSynth.Gunshot("shot sniper", 70f, 8f, 0.45f, 25),
    };

    /// <summary>The report of the gun with key <paramref name="key"/>; the stock shot for any other.</summary>
    public static AudioClip ShotOf(string key) => Reports.GetValueOrDefault(key) ?? ShotSound;

    public static readonly AudioClip ShotSound = ClipSynth.Shot();
    public static readonly AudioClip EmptySound = ClipSynth.Click();
    public static readonly AudioClip ReloadSound = ClipSynth.Reload();
    public static readonly AudioClip ImpactClip = ClipSynth.Impact();
    public static readonly AudioClip BlastSound = ClipSynth.Explosion();

    /// <summary>The networked template of a thrown grenade.</summary>
    public const string GrenadeName = "Grenade";

    /// <summary>Registers the thrown objects, which cross the network.</summary>
    public static void Register(TemplateCatalogue templates) => templates.Register(GrenadeName, BuildGrenade);

    /// <summary>An item entry turned into a thrown one: its first-person model throws a grenade.</summary>
    public static ItemCatalogue.Entry Throwable(ItemCatalogue.Entry entry)
    {
        entry.Data.ItemFPS = new FPSItemThrow { Model = entry.Data.ItemFPS?.Model, ThrowObject = GrenadeName };
        return entry;
    }

    private static void BuildGrenade(Entity e)
    {
        e.AddComponent<NetIdentity>();
        var entry = ItemCatalogue.All[ItemCatalogue.Index("grenade")];
        var model = e.World.CreateEntity("model", e.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = entry.Mesh;
        r.Material = Look.Ground;
        e.AddComponent<SphereCollider>().Radius = 0.06f;
        var body = e.AddComponent<RigidBody>();
        body.Mass = 0.4f;
        body.AngularDrag = 0.5f;
        var projectile = e.AddComponent<Projectile>();
        projectile.Duration = 3.5f;
        projectile.Spawn = Blast;
    }

    /// <summary>
    /// A grenade's explosion: reaches 6 m and gives 10 to each hit box a ray passes through, so a body in the
    /// middle of it (a dozen boxes, the head counting double) does not walk away.
    /// </summary>
    public static readonly Template Blast = new("GrenadeBlast", static e =>
    {
        var blast = e.AddComponent<Explosion>();
        blast.Radius = 6f;
        blast.Damage = 10;
        blast.Force = 100f;
        blast.Duration = 3f;
        blast.Sound = BlastSound;
        var fire = e.World.CreateEntity("fireball", e.Transform);
        Piece(fire, "flame", Flame, FireMaterial, new Vector3(0, 0.4f, 0), Quaternion.Identity);
        Piece(fire, "flame core", FlameCore, FlashCore, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var glow = fire.AddComponent<BriefGlow>();
        glow.Shown = 0.35f;
        glow.Grow = 9f;
        var smoke = e.World.CreateEntity("smoke", e.Transform);
        Piece(smoke, "cloud", Cloud, SmokeMaterial, new Vector3(0, 1f, 0), Quaternion.Identity);
        Piece(smoke, "cloud 2", SmallCloud, SmokeMaterial, new Vector3(0.6f, 0.6f, 0.3f), Quaternion.Identity);
        var drift = smoke.AddComponent<BriefGlow>();
        drift.Shown = 2.5f;
        drift.Grow = 1.2f;
    });

    /// <summary>Gives a gun definition its flash, tracer and sounds, the flash at the front of <paramref name="mesh"/>.</summary>
    public static void Dress(FPSWeaponEquipment gun, string key, Mesh mesh)
    {
        gun.MuzzleFX = MuzzleFlash;
        gun.MuzzleOffset = Muzzle(mesh);
        gun.ProjectileFX = Tracer;
        gun.SoundFire = ShotOf(key);
        gun.SoundEmpty = EmptySound;
        gun.SoundReload = ReloadSound;
        gun.SoundReloadComplete = EmptySound;
    }

    /// <summary>The third-person model of a gun, showing other players' shots with the same flash, tracer and report.</summary>
    public static ItemWeaponEquipment ThirdPerson(FPSWeaponEquipment gun, string key, Mesh mesh, EquipType point, Template model) => new()
    {
        itemType = point,
        AutoEquip = true,
        AutoToggle = true,
        UsingType = gun.UsingType,
        Model = model,
        MuzzleFX = MuzzleFlash,
        ProjectileFX = Tracer,
        SoundFire = ShotOf(key),
        MuzzleOffset = Muzzle(mesh),
    };

    /// <summary>The middle of the mesh's front face: where the barrel ends.</summary>
    private static Vector3 Muzzle(Mesh mesh)
    {
        var front = mesh.Positions.Max(static p => p.Z);
        var near = mesh.Positions.Where(p => p.Z > front - 0.02f).ToArray();
        return new Vector3(near.Average(static p => p.X), near.Average(static p => p.Y), front);
    }

    private static void Piece(Entity parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation)
    {
        var e = parent.World.CreateEntity(name, parent.Transform);
        e.Transform.LocalPosition = position;
        e.Transform.LocalRotation = rotation;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
    }

    /// <summary>The bullet's smack, from where it struck.</summary>
    private sealed class ImpactSound : Component
    {
        protected override void OnStart() => AudioSource.PlayClipAtPoint(ImpactClip, Transform.Position, 0.6f);
    }
}
