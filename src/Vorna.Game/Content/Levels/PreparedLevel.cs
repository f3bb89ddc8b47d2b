using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// What a level scene's prepare step makes for one load, off the main thread: the shared level (drawn where
/// the world draws, else data only), and for that world alone a walkable grid, which the world may change,
/// and the level's collision meshes already in a physics world, which the world takes over.
/// </summary>
public sealed record PreparedLevel(LevelSolids Solids, LevelMeshes? Meshes, NavGrid Grid, StaticSolids Collision)
{
    public static PreparedLevel For(LevelSolids solids, LevelMeshes? meshes) =>
        new(solids, meshes, solids.Walkable.ToGrid(), StaticSolids.Build(solids.Collision));

    /// <summary>Builds the level's entities (see <see cref="LevelBuilder"/>); returns its root.</summary>
    public Entity Build(World world) =>
        Meshes is { } meshes ? LevelBuilder.Build(world, meshes, Grid, Collision) : LevelBuilder.Build(world, Solids, Grid, Collision);
}
