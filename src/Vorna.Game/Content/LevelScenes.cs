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

    private static readonly Dictionary<string, Lazy<LevelMeshes>> Prepared = new(StringComparer.Ordinal)
    {
        [Island] = new(() => LevelMeshes.Build(Generate(Island))),
        [Sandbox] = new(() => LevelMeshes.Build(Generate(Sandbox))),
        [Arena] = new(() => LevelMeshes.Build(Generate(Arena))),
    };

    public static IEnumerable<string> Names => Prepared.Keys;

    /// <summary>Generates a level's data afresh (no caching); unknown names throw.</summary>
    public static LevelData Generate(string scene) => scene switch
    {
        Island => IslandGenerator.Generate(IslandLevel),
        Sandbox => IslandGenerator.Generate(SandboxLevel),
        Arena => IslandGenerator.GenerateArena("Arena", ArenaSeed),
        _ => throw new ArgumentException($"No level named '{scene}'.", nameof(scene)),
    };

    /// <summary>The drawable level, generated on first use and shared afterwards. Thread-safe.</summary>
    public static LevelMeshes Prepare(string scene) => Prepared[scene].Value;

    /// <summary>The map picture of a level (its centre is the world origin).</summary>
    public static Texture Minimap(string scene) => Prepare(scene).Minimap;

    /// <summary>Registers the three level scenes and the tour; a scene's entities are built by <see cref="LevelBuilder"/>.</summary>
    public static void Register(SceneManager scenes)
    {
        foreach (var name in Names)
        {
            var scene = name;
            scenes.Register(scene, () => Prepare(scene), (world, prepared) => LevelBuilder.Build(world, prepared as LevelMeshes ?? Prepare(scene)));
        }
        scenes.Register(IslandTour, () => Prepare(Island), (world, prepared) => BuildTour(world, prepared as LevelMeshes ?? Prepare(Island)));
    }

    private static void BuildTour(World world, LevelMeshes meshes)
    {
        var root = LevelBuilder.Build(world, meshes);
        var camera = world.CreateEntity("Tour Camera", root.Transform);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.AddComponent<IslandTour>().Level = meshes.Level;
    }
}
