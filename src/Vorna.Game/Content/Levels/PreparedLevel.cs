using Vorna.Engine.Core;
using Vorna.Engine.Navigation;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// What a level scene's prepare step makes for one load, off the main thread: the shared level (drawn where
/// the world draws, else data only) and a walkable grid of its own, which the world may change.
/// </summary>
public sealed record PreparedLevel(LevelSolids Solids, LevelMeshes? Meshes, NavGrid Grid)
{
    public static PreparedLevel For(LevelSolids solids, LevelMeshes? meshes) => new(solids, meshes, solids.Walkable.ToGrid());

    /// <summary>Builds the level's entities (see <see cref="LevelBuilder"/>); returns its root.</summary>
    public Entity Build(World world) => Meshes is { } meshes ? LevelBuilder.Build(world, meshes, Grid) : LevelBuilder.Build(world, Solids, Grid);
}
