using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Levels;
using Vorna.Game.Hud;

namespace Vorna.Game.Content.Scenes;

/// <summary>
/// The main menu's backdrop: a small stretch of coast made with the island's own kit (faceted terrain
/// and its paint, kit buildings, trees, a road and the sea under the level look), with a ranger standing
/// by the road. A few thousand triangles built in milliseconds, with no colliders at all: nobody walks here.
/// </summary>
public static class MenuCoast
{
    /// <summary>The coast runs from the south-west to the north-east: land to the east of x = <see cref="ShoreX"/>.</summary>
    private const float ShoreSlope = 0.45f;

    private static readonly float ShoreNorm = MathF.Sqrt(1f + ShoreSlope * ShoreSlope);

    /// <summary>Buildings and the ranger face west-north-west, across the road to the sea.</summary>
    private const float SeaYaw = -66f;

    public static readonly Vector3 CameraPosition = new(-4f, 5f, -32f);
    public static readonly Vector3 CameraTarget = new(3f, 2.6f, 0f);

    private static readonly Vector2 Hill = OnLand(78f, 112f);

    /// <summary>Where the ranger stands, on the sea side of the road.</summary>
    public static Vector2 RangerSpot => OnLand(6.5f, -25f);

    /// <summary>World x of the waterline at z.</summary>
    public static float ShoreX(float z) => -4f + ShoreSlope * (z + 25f);

    /// <summary>Signed distance in metres from the waterline on the ground plane, positive inland.</summary>
    public static float Inland(float x, float z) => (x - ShoreX(z)) / ShoreNorm;

    /// <summary>The point <paramref name="inland"/> metres from the waterline at z.</summary>
    public static Vector2 OnLand(float inland, float z) => new(ShoreX(z) + inland * ShoreNorm, z);

    /// <summary>The coast as level data: terrain, two buildings, trees, bushes, rocks and the coast road.</summary>
    public static LevelData Data()
    {
        var noise = new ValueNoise(0x5EA5u);
        var terrain = new Heightmap(65, 5f);
        for (var z = 0; z < terrain.Samples; z++)
            for (var x = 0; x < terrain.Samples; x++)
            {
                var p = terrain.Vertex(x, z);
                terrain[x, z] = Height(p.X, p.Z, noise);
            }
        var level = new LevelData("MenuCoast", 0x5EA5, terrain);
        var random = new WorldRandom(0x5EA5);

        var road = new List<Vector3>();
        for (var z = -60f; z <= 80f; z += 4f)
        {
            var p = OnLand(14f + 2.5f * MathF.Sin(z * 0.05f), z);
            road.Add(new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y));
        }
        level.Roads.Add(new RoadData(road, 2.8f, true));

        BuildingKit.Build(level, BuildingStyle.House, OnLand(36f, 26f), SeaYaw + 6f, random, 0);
        BuildingKit.Build(level, BuildingStyle.Shop, OnLand(25f, 6f), SeaYaw, random, 0);

        // (inland, z, kind, scale, variant)
        (float, float, PropKind, float, int)[] props =
        [
            (17f, -14f, PropKind.Broadleaf, 1.05f, 0),
            (18f, -9f, PropKind.Conifer, 0.9f, 1),
            (29f, -12f, PropKind.Conifer, 1.15f, 0),
            (19f, 14f, PropKind.Broadleaf, 0.95f, 2),
            (36f, 10f, PropKind.Conifer, 1.3f, 0),
            (28f, 38f, PropKind.Conifer, 1.1f, 1),
            (19f, 34f, PropKind.Broadleaf, 1.1f, 1),
            (45f, 16f, PropKind.Conifer, 1.4f, 0),
            (27f, 44f, PropKind.Conifer, 1.2f, 1),
            (18f, 54f, PropKind.Broadleaf, 1f, 0),
            (9f, -16f, PropKind.Bush, 1.1f, 1),
            (8f, -2f, PropKind.Bush, 0.8f, 2),
            (17.5f, 1f, PropKind.Bush, 0.9f, 1),
            (1.5f, -13f, PropKind.Rock, 0.9f, 0),
            (-0.5f, 12f, PropKind.Rock, 1.3f, 1),
            (2.5f, 26f, PropKind.Rock, 1f, 0),
            (9.5f, -23f, PropKind.Rock, 0.6f, 1),
            (12f, -26f, PropKind.Bush, 1.2f, 0),
            (13.5f, -22.5f, PropKind.Bush, 0.9f, 2),
            (4.5f, -21f, PropKind.Crate, 0.8f, 0),
        ];
        foreach (var (inland, z, kind, scale, variant) in props)
        {
            var p = OnLand(inland, z);
            level.Props.Add(new PropData(kind, new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y), random.Range(0f, 360f), scale, variant));
        }
        return level;
    }

    /// <summary>The figure on the beach; the character-choice screen dresses it as the chosen character.</summary>
    public const string FigureName = "Ranger";

    /// <summary>Builds the coast, the sun, the ranger and a slowly drifting camera into <paramref name="world"/>.</summary>
    public static Entity Build(World world)
    {
        var level = Data();
        var meshes = LevelMeshes.Build(LevelSolids.Scenery(level));
        var root = world.CreateEntity(level.Name);
        root.AddComponent<LevelLook>();
        Look.AddSun(world, root.Transform);
        foreach (var cell in meshes.Cells)
            foreach (var mesh in cell.Terrain.Concat(cell.Structures).Concat(cell.Props).Concat(cell.Roads))
                Renderer(world, root, mesh, Look.Ground);
        Renderer(world, root, SeaBed(), Look.Ground).CastShadows = false;
        Renderer(world, root, meshes.Water, Look.Water).Entity.Name = "Sea";

        var ranger = world.CreateEntity(FigureName, root.Transform);
        var spot = RangerSpot;
        ranger.Transform.Position = new Vector3(spot.X, level.Terrain.HeightAt(spot.X, spot.Y), spot.Y);
        ranger.Transform.Rotation = Rotations.Yaw(SeaYaw - 70f);
        var body = HumanoidBody.Figure(ranger, CharacterSkin.Ranger);
        // At ease: arms a little off the sides, head turned towards the sea.
        body.LeftUpperArm.Transform.LocalRotation = Rotations.Euler(0, 0, -6f);
        body.RightUpperArm.Transform.LocalRotation = Rotations.Euler(0, 0, 6f);
        body.Head.Transform.LocalRotation = Rotations.Yaw(20f);

        Backdrop.View(world, CameraPosition, CameraTarget).Entity.AddComponent<CameraDrift>().Amplitude = 4f;
        return root;
    }

    /// <summary>Beach, then a shelf sloping to the sea floor; inland a gentle rise to a hill in the north-east.</summary>
    private static float Height(float x, float z, ValueNoise noise)
    {
        var d = Inland(x, z);
        var n = noise.Fbm(x * 0.025f, z * 0.025f, 3);
        if (d < 0f) return MathF.Max(-14f, d * 0.22f - MathF.Max(0f, -d - 10f) * 0.6f + n * 0.4f);
        var land = 3f * DetMath.SmoothStep(0f, 10f, d) + n * 1.6f * DetMath.SmoothStep(6f, 30f, d);
        var hill = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, z), Hill) / 60f);
        return land + 36f * hill * hill;
    }

    /// <summary>A deep floor past the terrain's edge, so the sea reads as deep water out to the haze.</summary>
    private static Mesh SeaBed()
    {
        var mesh = new MeshBuilder("sea bed");
        const float half = 2000f;
        const float y = -14.5f;
        var deep = Color.Lerp(Palette.SeaFloor, Palette.WaterDeep, 0.5f);
        mesh.Quad(new Vector3(-half, y, -half), new Vector3(-half, y, half), new Vector3(half, y, half), new Vector3(half, y, -half), deep, Vector3.UnitY);
        return mesh.Build()[0];
    }

    private static MeshRenderer Renderer(World world, Entity parent, Mesh mesh, Material material)
    {
        var e = world.CreateEntity(mesh.Name, parent.Transform);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        return r;
    }
}
