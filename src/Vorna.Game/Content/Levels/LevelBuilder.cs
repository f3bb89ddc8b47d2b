using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Match;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Turns a prepared level into entities on the main thread: a root named after the level holding
/// "Terrain", "Structures", "Props", "Roads", "Sea", "Sun", "Colliders" (the terrain and the solid blocks,
/// barriers and solid prop parts of <see cref="LevelData.Colliders"/>) and "Markers" (one entity per marker).
/// From <see cref="LevelSolids"/> alone only "Colliders", the walkable grid and "Markers" are built, the very
/// same as in the drawn level. Inside a scene built over frames each collider is a deferred step of its own
/// and the markers, doors and opponents' places come when the scene is whole.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Beyond these distances from the camera the cheap versions are drawn; beyond the draw distances nothing.</summary>
    public const float TerrainDetail = 280f;
    public const float StructureDetail = 230f;
    public const float PropDetail = 160f;
    public const float StructureReach = 1100f;
    public const float PropReach = 700f;
    public const float RoadReach = 800f;

    /// <summary>Marker entity names, by kind; "CentreOfBattle" is the name the match looks for.</summary>
    public static string NameOf(MarkerKind kind) => kind switch
    {
        MarkerKind.CentreOfBattle => "CentreOfBattle",
        MarkerKind.PlayerSpawn => "PlayerSpawner",
        MarkerKind.EnemySpawner => "EnemySpawner",
        MarkerKind.EnemySubSpawn => "SubSpawner",
        MarkerKind.AirplaneStart => "AirplaneSpawner",
        MarkerKind.Loot => "LootPlace",
        MarkerKind.TreasureBox => "TreasureBox",
        MarkerKind.Vehicle => "VehicleSpawn",
        _ => kind.ToString(),
    };

    /// <summary>
    /// The drawn level; <paramref name="grid"/> is its walkable grid when made ahead (else made when the level starts),
    /// <paramref name="collision"/> its collision meshes when made ahead (else built here).
    /// </summary>
    public static Entity Build(World world, LevelMeshes meshes, NavGrid? grid = null, StaticSolids? collision = null)
    {
        var level = meshes.Level;
        var root = world.CreateEntity(level.Name);
        root.AddComponent<LevelLook>();
        root.AddComponent<Roadways>().SetRoads(level.Roads);
        Look.AddSun(world, root.Transform);

        var terrainRoot = world.CreateEntity("Terrain", root.Transform);
        var structures = world.CreateEntity("Structures", root.Transform);
        var props = world.CreateEntity("Props", root.Transform);
        var roads = world.CreateEntity("Roads", root.Transform);
        foreach (var cell in meshes.Cells)
        {
            Lod(world, terrainRoot, cell, cell.Terrain, cell.TerrainFar, TerrainDetail, 0f, "terrain");
            Lod(world, structures, cell, cell.Structures, cell.StructuresFar, StructureDetail, StructureReach, "structures");
            Lod(world, props, cell, cell.Props, cell.PropsFar, PropDetail, PropReach, "props");
            foreach (var m in cell.Roads) Renderer(world, roads, m, RoadReach);
        }
        Renderer(world, root, meshes.Water, 0f, Look.Water).Entity.Name = "Sea";
        BuildSolids(world, root, meshes.Solids, grid, collision);
        return root;
    }

    /// <summary>The level for a world that draws nothing: colliders, walkable grid and markers only.</summary>
    public static Entity Build(World world, LevelSolids solids, NavGrid? grid = null, StaticSolids? collision = null)
    {
        var root = world.CreateEntity(solids.Level.Name);
        BuildSolids(world, root, solids, grid, collision);
        return root;
    }

    private static void BuildSolids(World world, Entity root, LevelSolids solids, NavGrid? grid, StaticSolids? collision)
    {
        BuildColliders(world, root, solids, collision);
        world.Scenes.WhenBuilt(() =>
        {
            var navigation = root.AddComponent<LevelNavigation>();
            navigation.Cells = solids.Walkable;
            navigation.Grid = grid;
            var markers = world.CreateEntity("Markers", root.Transform);
            var cars = 0;
            foreach (var m in solids.Level.Markers)
                if (Marker(world, markers, m).GetComponent<VehicleSpawn>() is { } parking) parking.FrameDelay = 1 + cars++ / CarsPerFrame;
            LevelDoors.Build(world, root, solids.Level);
            OpponentSpawns.Dress(world, markers, solids.Level);
        });
    }

    /// <summary>
    /// The level's colliders: the terrain, then every box of <see cref="LevelData.Colliders"/> as part of a
    /// static triangle mesh per cell (the same surfaces, in far fewer physics bodies). In a scene build each
    /// joins physics in a deferred step of its own (see <see cref="SceneManager.Defer"/>), elsewhere at once.
    /// With <paramref name="collision"/> (<see cref="LevelSolids.Collision"/> made ahead) the world's physics takes
    /// it over first and each mesh collider takes its ready body.
    /// </summary>
    public static Entity BuildColliders(World world, Entity root, LevelSolids solids, StaticSolids? collision = null)
    {
        if (collision is not null) PhysicsSystem.Of(world).Adopt(collision);
        var colliders = world.CreateEntity("Colliders", root.Transform);
        var terrain = solids.Level.Terrain;
        world.Scenes.Defer(() =>
        {
            var ground = world.CreateEntity(GroundName, colliders.Transform);
            ground.Tag = SolidTag;
            ground.Transform.Position = new Vector3(terrain.Origin, 0, terrain.Origin);
            ground.AddComponent<TerrainCollider>().Data = new HeightField(terrain.Samples, terrain.Samples, terrain.Spacing, (float[])terrain.Heights.Clone());
        });
        foreach (var mesh in solids.Collision)
            world.Scenes.Defer(() =>
            {
                var solid = world.CreateEntity(mesh.Name, colliders.Transform);
                solid.Tag = SolidTag;
                solid.AddComponent<MeshCollider>().Mesh = mesh;
            });
        return colliders;
    }

    /// <summary>
    /// The level's cars are parked this many a frame from its second frame on, not all in its first, which makes the
    /// first players' characters on a dedicated server.
    /// </summary>
    private const int CarsPerFrame = 2;

    /// <summary>Name of the terrain collider's entity.</summary>
    public const string GroundName = "Ground";

    /// <summary>Tag of the level's terrain and solid blocks: a shot's pellet stops at what carries it, whatever its penetration.</summary>
    public const string SolidTag = "Finish";

    public static Entity Marker(World world, Entity parent, in MarkerData m)
    {
        var e = world.CreateEntity(NameOf(m.Kind), parent.Transform);
        e.Transform.Position = m.Position;
        e.Transform.Rotation = DetMath.Yaw(m.Yaw);
        e.Transform.LocalScale = new Vector3(m.Scale, 1f, m.Scale);
        var marker = e.AddComponent<LevelMarker>();
        marker.Kind = m.Kind;
        marker.Grade = m.Grade;
        // The match's own marker components, where they exist, so its lookups find these at once.
        if (m.Kind == MarkerKind.PlayerSpawn) e.AddComponent<PlayerSpawner>();
        else if (m.Kind == MarkerKind.EnemySubSpawn) e.AddComponent<SubSpawner>();
        else if (m.Kind == MarkerKind.Vehicle) e.AddComponent<VehicleSpawn>();
        else if (m.Kind == MarkerKind.AirplaneStart) e.AddComponent<AirplaneSpawner>();
        else if (m.Kind == MarkerKind.CentreOfBattle) e.AddComponent<CentreOfBattle>();
        else if (m.Kind == MarkerKind.TreasureBox) e.AddComponent<TreasureBoxPlace>();
        return e;
    }

    private static void Lod(World world, Entity parent, LevelCell cell, List<Mesh> near, List<Mesh> far, float detail, float reach, string name)
    {
        if (near.Count == 0 && far.Count == 0) return;
        var e = world.CreateEntity(name, parent.Transform);
        var lod = e.AddComponent<DistanceLod>();
        lod.Centre = cell.Centre + new Vector3(0, 10f, 0);
        // Measured from the cell's centre, so the switch happens when the cell's near edge is well inside the detail range.
        lod.SwitchDistance = detail + cell.Size * 0.5f;
        // Cell meshes are merged already; leaving them out of static batching keeps a LOD switch from rebuilding a batch.
        foreach (var m in near) lod.Near.Add(Renderer(world, e, m, reach, isStatic: false));
        foreach (var m in far) lod.Far.Add(Renderer(world, e, m, reach, isStatic: false));
    }

    private static MeshRenderer Renderer(World world, Entity parent, Mesh mesh, float reach, Material? material = null, bool isStatic = true)
    {
        var e = world.CreateEntity(mesh.Name, parent.Transform);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? Look.Ground;
        r.Static = isStatic;
        r.DrawDistance = reach;
        return r;
    }
}
