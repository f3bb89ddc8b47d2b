using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Content;

/// <summary>
/// The level scenes: the battle-royale island, the sandbox island and the deathmatch arena. Each is built
/// from code and a fixed seed, so every peer makes the same world; generation runs in the scene's
/// prepare step (off the main thread in an asynchronous load) and is kept for later loads in the process.
/// </summary>
public static class LevelScenes
{
    public const string Island = "island";
    public const string Sandbox = "sandbox";
    public const string Arena = "arena";

    /// <summary>The island with a camera flying over it and nothing to play: for looking at the world.</summary>
    public const string IslandTour = "island-tour";

    public static readonly IslandSettings IslandLevel = new("Island", 0x5EA5_1DE0_2026UL);

    public static readonly IslandSettings SandboxLevel = new("Sandbox", 0x5A7D_B0C5UL)
    {
        Samples = 161,
        Radius = 290f,
        PeakHeight = 55f,
        Settlements = [SettlementKind.Town, SettlementKind.Farm, SettlementKind.Harbour, SettlementKind.Village],
        MinimapSize = 700f,
        AirplaneCircle = 380f,
        PlayerSpawns = 10,
        EnemySubSpawns = 6,
    };

    public const ulong ArenaSeed = 0xA7E7A_0001UL;

    /// <summary>Metres the arena's map picture covers.</summary>
    public const float ArenaMinimapSize = IslandGenerator.ArenaMinimapSize;

    private static readonly string[] Levels = [Island, Sandbox, Arena];

    private static readonly Dictionary<string, Lazy<LevelSolids>> Solid = Levels.ToDictionary(n => n, n => new Lazy<LevelSolids>(() => LevelSolids.Build(Generate(n))));
    private static readonly Dictionary<string, Lazy<LevelMeshes>> Drawn = Levels.ToDictionary(n => n, n => new Lazy<LevelMeshes>(() => LevelMeshes.Build(Solids(n))));
    private static readonly Dictionary<string, Lazy<Texture>> Maps = Levels.ToDictionary(n => n, n => new Lazy<Texture>(() => Paint(Solids(n).Level)));

    public static IEnumerable<string> Names => Levels;

    /// <summary>Players a match on the level holds by default: the arena is small, the islands take a full battle.</summary>
    public static int PlayerCapacity(string scene) => scene == Arena ? 8 : 32;

    /// <summary>Generates a level's data afresh (no caching); unknown names throw.</summary>
    public static LevelData Generate(string scene) => scene switch
    {
        Island => IslandGenerator.Generate(IslandLevel),
        Sandbox => IslandGenerator.Generate(SandboxLevel),
        Arena => IslandGenerator.GenerateArena("Arena", ArenaSeed),
        _ => throw new ArgumentException($"No level named '{scene}'.", nameof(scene)),
    };

    /// <summary>The level's data, colliders and walkable grid, generated on first use and shared afterwards. Thread-safe.</summary>
    public static LevelSolids Solids(string scene) => Solid[scene].Value;

    /// <summary>The drawable level (on the same <see cref="Solids"/>), built on first use and shared afterwards. Thread-safe.</summary>
    public static LevelMeshes Prepare(string scene) => Drawn[scene].Value;

    /// <summary>
    /// What a world needs of a level: the drawable level where it has a render device, the data-only form
    /// where it is headless (the dedicated server, headless clients), which builds no mesh and no picture;
    /// and the world's own walkable grid. Runs in the scene's prepare step; thread-safe.
    /// </summary>
    public static PreparedLevel PrepareFor(World world, string scene) =>
        world.Application.IsHeadless ? PreparedLevel.For(Solids(scene), null) : PreparedLevel.For(Solids(scene), Prepare(scene));

    /// <summary>Builds a level's entities from what <see cref="PrepareFor"/> gave (prepared again when null); returns the level's root.</summary>
    public static Entity Build(World world, string scene, object? prepared) => prepared switch
    {
        PreparedLevel level => level.Build(world),
        LevelMeshes meshes => LevelBuilder.Build(world, meshes),
        LevelSolids solids => LevelBuilder.Build(world, solids),
        _ => PrepareFor(world, scene).Build(world),
    };

    /// <summary>
    /// The map picture of a level, painted from its data on first use (no meshes needed) and shared afterwards:
    /// it covers <see cref="LevelData.MinimapSize"/> metres, its centre is the world origin, +X right, +Z up.
    /// </summary>
    public static Texture Minimap(string scene) => Maps[scene].Value;

    /// <summary>Registers the three level scenes and the tour; a scene's entities are built by <see cref="LevelBuilder"/>.</summary>
    public static void Register(World world)
    {
        foreach (var name in Names)
        {
            var scene = name;
            world.Scenes.Register(scene, () => PrepareFor(world, scene), (w, prepared) => Build(w, scene, prepared));
        }
        world.Scenes.Register(IslandTour, () => Prepare(Island), (w, prepared) => BuildTour(w, prepared as LevelMeshes ?? Prepare(Island)));
    }

    private static Texture Paint(LevelData level) => MinimapPainter.Paint(level, new TerrainPaint(level), 512);

    private static void BuildTour(World world, LevelMeshes meshes)
    {
        var root = LevelBuilder.Build(world, meshes);
        var camera = world.CreateEntity("Tour Camera", root.Transform);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.AddComponent<IslandTour>().Level = meshes.Level;
    }
}
