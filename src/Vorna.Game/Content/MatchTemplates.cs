using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Match;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Content;

/// <summary>
/// The battle royale's templates: its match rules with the island's zone stages, the two zone markers
/// (tall translucent walls seen from anywhere on the island), the supply crate and the treasure box.
/// </summary>
public static class MatchTemplates
{
    public const string BattleRoyaleRules = "BattleRoyaleGamePlay";
    public const string SafeArea = "SafeArea";
    public const string DeadArea = "DeadArea";
    public const string AirDrop = VehicleTemplates.SupplyCrate;
    public const string TreasureBox = "TreasureBox";

    /// <summary>Seconds on the ground before the plane takes off: long enough for every countdown picture.</summary>
    public const float IslandCountdown = 30;

    /// <summary>Half the markers' height (the rules draw them twice as tall); it stands far above every hill.</summary>
    private const float MarkerHalfHeight = 150;

    private static readonly Mesh Wall = MeshGen.Tube(0.5f, 1f, 96, "zone wall");
    private static readonly Material SafeLook = ZoneLook(new Color(70, 150, 255, 120), "safe circle");
    private static readonly Material RingLook = ZoneLook(new Color(235, 60, 40, 95), "closing ring");

    /// <summary>
    /// The island's zone: stage 0 leaves 90 s to land and loot before the first ring shows, then six shrinks
    /// down to a last circle of 10 m, 865 s from take-off; supply planes on stages 1 and 3. The circles stay
    /// wide through the middle of the match (thirty opponents meet each other less), and the short stage 5
    /// brings the last ones into the last circle while they still stand.
    /// </summary>
    public static DeadArea[] IslandStages() =>
    [
        new() { Time = 60, EscapeTime = 30, Radius = 420, Damage = 1 },
        new() { Time = 150, EscapeTime = 60, Radius = 320, Damage = 2, AirDrop = true },
        new() { Time = 120, EscapeTime = 60, Radius = 230, Damage = 3 },
        new() { Time = 90, EscapeTime = 45, Radius = 150, Damage = 5, AirDrop = true },
        new() { Time = 70, EscapeTime = 35, Radius = 80, Damage = 8 },
        new() { Time = 30, EscapeTime = 25, Radius = 35, Damage = 12 },
        new() { Time = 50, EscapeTime = 40, Radius = 10, Damage = 20 },
    ];

    public static void Register(TemplateCatalogue templates)
    {
        templates.Register(BattleRoyaleRules, static e =>
        {
            e.AddComponent<NetIdentity>();
            var rules = e.AddComponent<BattleRoyaleGamePlay>();
            rules.CountdownToPlane = IslandCountdown;
            rules.DeadAreas = IslandStages();
            rules.AirplaneObject = e.World.Templates.Get(VehicleTemplates.Airplane);
            rules.SafeArea = e.World.Templates.Get(SafeArea);
            rules.DeadArea = e.World.Templates.Get(DeadArea);
            MatchRulesParts(e);
        });
        templates.Register(SafeArea, static e => Marker(e, SafeLook));
        templates.Register(DeadArea, static e => Marker(e, RingLook));
        templates.Register(AirDrop, BuildCrate);
        templates.Register(TreasureBox, BuildBox);
    }

    /// <summary>The components every match-rules object carries next to its rules.</summary>
    public static void MatchRulesParts(Entity e)
    {
        e.AddComponent<PlayersManager>();
        e.AddComponent<ScoreManager>();
        e.AddComponent<ChatLog>();
        e.AddComponent<EnvironmentManager>();
    }

    private static Material ZoneLook(Color color, string name) =>
        new(color, name) { Lit = false, Fogged = false, Transparent = true, DoubleSided = true, Emission = 1f };

    private static void Marker(Entity e, Material look)
    {
        e.Transform.LocalScale = new Vector3(1, MarkerHalfHeight, 1);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Wall;
        r.Material = look;
    }

    private static readonly Color CrateWood = new(150, 104, 58);
    private static readonly Color CrateBand = new(58, 92, 150);
    private static readonly Mesh CrateMesh = MeshGen.Box(new Vector3(1.2f, 1f, 1.2f), "crate");
    private static readonly Mesh CrateBandMesh = MeshGen.Box(new Vector3(1.24f, 0.18f, 1.24f), "crate band");

    private static void BuildCrate(Entity root)
    {
        var world = root.World;
        root.AddComponent<NetIdentity>();
        root.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1f, 1.2f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 2f;
        // Heavier than the canopy's lift even when two frames' lift meet in one physics step, so it always sinks.
        body.Drag = 1f;
        Solid(root, "crate", CrateMesh, CrateWood, Vector3.Zero);
        Solid(root, "band", CrateBandMesh, CrateBand, Vector3.Zero);
        var parachute = world.CreateEntity("Parachute", root.Transform);
        parachute.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        VehicleModels.Parachute(parachute);
        var crate = root.AddComponent<Match.AirDrop>();
        crate.Parachute = parachute;
    }

    private static readonly Color BoxWood = new(118, 78, 44);
    private static readonly Color BoxMetal = new(204, 170, 70);
    private static readonly Mesh BoxMesh = MeshGen.Box(new Vector3(1f, 0.7f, 0.7f), "treasure box");
    private static readonly Mesh LockMesh = MeshGen.Box(new Vector3(0.16f, 0.2f, 0.74f), "treasure lock");
    private static readonly Dictionary<Color, Material> Paints = new();

    private static void BuildBox(Entity root)
    {
        var world = root.World;
        root.AddComponent<NetIdentity>();
        // Collider and model on a child: the dead box hides it, so the drop's ground ray finds the floor below.
        var body = world.CreateEntity("Body", root.Transform);
        var collider = body.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 0.7f, 0.7f);
        collider.Center = new Vector3(0, 0.35f, 0);
        body.AddComponent<HitMark>();
        Solid(body, "box", BoxMesh, BoxWood, new Vector3(0, 0.35f, 0));
        Solid(body, "lock", LockMesh, BoxMetal, new Vector3(0, 0.45f, 0));
        var box = root.AddComponent<Match.TreasureBox>();
        box.HPmax = 40;
        box.HP = 40;
        box.DropRate = 0.7f;
        box.DestroyOnDead = false;
        box.Item = Vorna.itemManager?.ItemsList ?? [];
    }

    private static void Solid(Entity parent, string name, Mesh mesh, Color color, Vector3 at)
    {
        var e = parent.World.CreateEntity(name, parent.Transform);
        e.Transform.LocalPosition = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        lock (Paints)
        {
            if (!Paints.TryGetValue(color, out var paint)) Paints[color] = paint = new Material(color, name);
            r.Material = paint;
        }
    }
}
