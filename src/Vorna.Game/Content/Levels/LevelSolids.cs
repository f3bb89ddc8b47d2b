using Vorna.Engine.Navigation;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// The data-only form of a level: what physics, navigation and the match need, and nothing to draw. A
/// peer without a render device (the dedicated server, a headless client) prepares only this;
/// <see cref="LevelMeshes"/> adds the drawable parts on top of the same instance.
/// </summary>
public sealed class LevelSolids
{
    private LevelSolids(LevelData level, WalkableCells walkable)
    {
        Level = level;
        Walkable = walkable;
    }

    public LevelData Level { get; }

    /// <summary>
    /// The level's box colliders (<see cref="LevelData.Colliders"/> after the terrain) as closed triangle
    /// meshes, a few per cell: a few hundred static bodies rather than thousands keeps physics cheap, and none
    /// holds more than about <see cref="CollisionPiece"/> triangles, so a world can add them one at a time
    /// in a few milliseconds each.
    /// </summary>
    public List<Mesh> Collision { get; } = new();

    /// <summary>Triangles after which a cell's collision mesh is cut (at a box's end).</summary>
    public const int CollisionPiece = 600;

    /// <summary>The walkable grid of the map's square, as data; each world makes its own grid from it.</summary>
    public WalkableCells Walkable { get; }

    /// <summary>Builds the collision meshes and bakes the walkable grid; thread-safe, runs off the main thread.</summary>
    public static LevelSolids Build(LevelData level)
    {
        var terrain = level.Terrain;
        var grid = new ChunkGrid(terrain, LevelMeshes.ChunkCells);
        var cells = new MeshBuilder[grid.Count];
        for (var i = 0; i < cells.Length; i++) cells[i] = new MeshBuilder($"solids {i % grid.Side},{i / grid.Side}");
        foreach (var c in level.Colliders())
        {
            if (c.Shape != ColliderShape.Box) continue;
            // A bottom face at or under the ground can never be touched: leave it out.
            var box = new Block(c.Center, c.HalfSize, c.Rotation, Color.White);
            var underside = box.Center.Y - (box.Top - box.Center.Y);
            var cell = cells[grid.IndexOf(c.Center)];
            cell.Box(box, bottom: underside > terrain.HeightAt(c.Center.X, c.Center.Z) + 0.05f);
            if (cell.OpenTriangles >= CollisionPiece) cell.Cut();
        }
        var solids = new LevelSolids(level, WalkableCells.Bake(level, level.MinimapSize * 0.5f, new NavBakeSettings()));
        foreach (var cell in cells) solids.Collision.AddRange(cell.Build());
        return solids;
    }

    /// <summary>
    /// Nothing to stand on: no collision meshes and an empty walkable grid, for a set piece that is only
    /// looked at (the menu's backdrop), so drawing it skips the bake.
    /// </summary>
    public static LevelSolids Scenery(LevelData level) => new(level, WalkableCells.Bake(level, 0f, new NavBakeSettings()));
}
