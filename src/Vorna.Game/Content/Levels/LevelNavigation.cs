using Vorna.Engine.Core;
using Vorna.Engine.Navigation;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Gives the navigation system this level's walkable grid when the level starts (after the system has
/// dropped the last level's grid). The cells were worked out off the main thread while the level was
/// prepared; only the grid's own bookkeeping happens here.
/// </summary>
public sealed class LevelNavigation : Component
{
    public WalkableCells? Cells { get; set; }

    protected override void OnStart()
    {
        if (Cells is null) return;
        var grid = Cells.ToGrid();
        NavigationSystem.Of(World).Grid = grid;
        Log.Info("LevelNavigation", $"Walkable grid {grid.Width} x {grid.Depth} cells, {grid.WalkableCount} walkable.");
    }
}
