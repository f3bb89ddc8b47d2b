using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// The drawable form of a level, made off the main thread: terrain chunks and cells of structures, props
/// and roads, each in a near and a far version, and the sea, on top of the level's <see cref="LevelSolids"/>.
/// Every mesh carries vertex colours and draws with <see cref="Look.Ground"/>, so the whole level is a
/// handful of materials.
/// </summary>
public sealed class LevelMeshes
{
    /// <summary>Terrain cells per chunk side; a chunk is also the cell size for everything else.</summary>
    public const int ChunkCells = 32;

    private LevelMeshes(LevelSolids solids) => Solids = solids;

    public LevelSolids Solids { get; }
    public LevelData Level => Solids.Level;
    public List<LevelCell> Cells { get; } = new();
    public Mesh Water { get; private set; } = null!;

    public static LevelMeshes Build(LevelSolids solids)
    {
        var meshes = new LevelMeshes(solids);
        var level = solids.Level;
        var terrain = level.Terrain;
        var grid = new ChunkGrid(terrain, ChunkCells);
        var paint = new TerrainPaint(level);
        var cells = new CellBuilder[grid.Count];
        for (var i = 0; i < cells.Length; i++) cells[i] = new CellBuilder(i % grid.Side, i / grid.Side);

        CellBuilder CellAt(Vector3 p) => cells[grid.IndexOf(p)];

        foreach (var b in level.Solids) CellAt(b.Center).Structures.Box(b, bottom: false);
        foreach (var b in level.Decor) CellAt(b.Center).Structures.Box(b, bottom: false);
        foreach (var f in level.Footprints) FarBuilding(CellAt(new Vector3(f.Centre.X, 0, f.Centre.Y)).StructuresFar, f);
        // Long walls, piers and decks outside buildings stay in the far version: they shape the view from afar.
        foreach (var b in level.Solids)
            if (MathF.Max(b.HalfSize.X, b.HalfSize.Z) >= 6f && !level.Footprints.Any(f => f.Contains(new Vector2(b.Center.X, b.Center.Z), 0.5f)))
                CellAt(b.Center).StructuresFar.Box(b, bottom: false);
        foreach (var p in level.Props)
        {
            var cell = CellAt(p.Position);
            PropShapes.Near(cell.Props, p);
            PropShapes.Far(cell.PropsFar, p);
        }
        foreach (var r in level.Roads) RoadStrip(r, terrain, CellAt);

        foreach (var cell in cells)
        {
            var x0 = cell.X * ChunkCells;
            var z0 = cell.Z * ChunkCells;
            var centre = terrain.Vertex(x0 + ChunkCells / 2, z0 + ChunkCells / 2);
            meshes.Cells.Add(new LevelCell(
                new Vector3(centre.X, 0, centre.Z),
                grid.Size,
                Chunk(terrain, paint, x0, z0, 1, $"terrain {cell.X},{cell.Z}"),
                Chunk(terrain, paint, x0, z0, 4, $"terrain far {cell.X},{cell.Z}"),
                cell.Structures.Build(),
                cell.StructuresFar.Build(),
                cell.Props.Build(),
                cell.PropsFar.Build(),
                cell.Roads.Build()));
        }
        meshes.Water = Sea(level.WaterLevel);
        return meshes;
    }

    /// <summary>A terrain chunk at every <paramref name="step"/>-th sample, faceted, with skirts that hide cracks against neighbours of another step.</summary>
    private static List<Mesh> Chunk(Heightmap terrain, TerrainPaint paint, int x0, int z0, int step, string name)
    {
        var mesh = new MeshBuilder(name);
        for (var z = z0; z < z0 + ChunkCells; z += step)
        {
            for (var x = x0; x < x0 + ChunkCells; x += step)
            {
                var a = terrain.Vertex(x, z);
                var b = terrain.Vertex(x + step, z);
                var c = terrain.Vertex(x, z + step);
                var d = terrain.Vertex(x + step, z + step);
                // Same diagonal as the collider: a-d.
                var t1 = (a + c + d) / 3f;
                var t2 = (a + d + b) / 3f;
                mesh.Triangle(a, c, d, paint.ColorAt(t1.X, t1.Z), Vector3.UnitY);
                mesh.Triangle(a, d, b, paint.ColorAt(t2.X, t2.Z), Vector3.UnitY);
            }
        }
        var drop = new Vector3(0, step * 1.5f + 1f, 0);
        for (var i = 0; i < ChunkCells; i += step)
        {
            Skirt(mesh, terrain.Vertex(x0 + i, z0), terrain.Vertex(x0 + i + step, z0), drop, -Vector3.UnitZ, paint);
            Skirt(mesh, terrain.Vertex(x0 + i, z0 + ChunkCells), terrain.Vertex(x0 + i + step, z0 + ChunkCells), drop, Vector3.UnitZ, paint);
            Skirt(mesh, terrain.Vertex(x0, z0 + i), terrain.Vertex(x0, z0 + i + step), drop, -Vector3.UnitX, paint);
            Skirt(mesh, terrain.Vertex(x0 + ChunkCells, z0 + i), terrain.Vertex(x0 + ChunkCells, z0 + i + step), drop, Vector3.UnitX, paint);
        }
        return mesh.Build();
    }

    private static void Skirt(MeshBuilder mesh, Vector3 a, Vector3 b, Vector3 drop, Vector3 outward, TerrainPaint paint)
    {
        var mid = (a + b) * 0.5f;
        mesh.Quad(a, b, b - drop, a - drop, paint.ColorAt(mid.X, mid.Z).Scale(0.85f), outward);
    }

    /// <summary>A building seen from afar: its walls as one block under its roof.</summary>
    private static void FarBuilding(MeshBuilder mesh, in Footprint f)
    {
        var rotation = DetMath.Yaw(f.Yaw);
        var height = f.RoofHeight - f.Base;
        mesh.Box(new Block(new Vector3(f.Centre.X, f.Base + height * 0.5f, f.Centre.Y), new Vector3(f.HalfSize.X, height * 0.5f, f.HalfSize.Y), rotation, f.Walls), bottom: false);
        mesh.Box(new Block(new Vector3(f.Centre.X, f.RoofHeight + 0.1f, f.Centre.Y), new Vector3(f.HalfSize.X + 0.05f, 0.12f, f.HalfSize.Y + 0.05f), rotation, f.Roof), bottom: false);
    }

    /// <summary>The road surface as a ribbon just above the flattened ground, with a dashed centre line on paved roads.</summary>
    private static void RoadStrip(RoadData road, Heightmap terrain, Func<Vector3, CellBuilder> cellAt)
    {
        var pts = road.Points;
        var color = road.Paved ? Palette.Asphalt : Palette.DirtRoad;
        Vector3 Edge(int i, float side)
        {
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Count - 1, i + 1)];
            var dir = Vector2.Normalize(new Vector2(next.X - prev.X, next.Z - prev.Z));
            var p = new Vector2(pts[i].X, pts[i].Z) + new Vector2(dir.Y, -dir.X) * (side * road.HalfWidth);
            return new Vector3(p.X, terrain.HeightAt(p.X, p.Y) + 0.12f, p.Y);
        }
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var mesh = cellAt(pts[i]).Roads;
            var l0 = Edge(i, -1f);
            var r0 = Edge(i, 1f);
            var l1 = Edge(i + 1, -1f);
            var r1 = Edge(i + 1, 1f);
            mesh.Quad(l0, r0, r1, l1, color, Vector3.UnitY);
            if (road.Paved && i % 2 == 0)
            {
                var m0 = (l0 + r0) * 0.5f + new Vector3(0, 0.02f, 0);
                var m1 = Vector3.Lerp(m0, (l1 + r1) * 0.5f + new Vector3(0, 0.02f, 0), 0.8f);
                var across = Vector3.Normalize(r0 - l0) * 0.12f;
                mesh.Quad(m0 - across, m0 + across, m1 + across, m1 - across, Palette.RoadLine, Vector3.UnitY);
            }
        }
    }

    /// <summary>The sea: a wide square of quads at the water level, reaching past the far plane.</summary>
    private static Mesh Sea(float level)
    {
        const int cells = 16;
        const float size = 4000f;
        var mesh = new MeshBuilder("sea");
        var step = size / cells;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var a = new Vector3(-size * 0.5f + x * step, level, -size * 0.5f + z * step);
                mesh.Quad(a, a + new Vector3(step, 0, 0), a + new Vector3(step, 0, step), a + new Vector3(0, 0, step), Color.White, Vector3.UnitY);
            }
        var result = mesh.Build()[0];
        // The sea is one colour: drop the per-face shading the builder adds.
        Array.Fill(result.Colors!, Color.White);
        return result;
    }

    private sealed class CellBuilder
    {
        public CellBuilder(int x, int z)
        {
            X = x;
            Z = z;
            Structures = new MeshBuilder($"structures {x},{z}");
            StructuresFar = new MeshBuilder($"structures far {x},{z}");
            Props = new MeshBuilder($"props {x},{z}");
            PropsFar = new MeshBuilder($"props far {x},{z}");
            Roads = new MeshBuilder($"roads {x},{z}");
        }

        public int X { get; }
        public int Z { get; }
        public MeshBuilder Structures { get; }
        public MeshBuilder StructuresFar { get; }
        public MeshBuilder Props { get; }
        public MeshBuilder PropsFar { get; }
        public MeshBuilder Roads { get; }
    }
}
