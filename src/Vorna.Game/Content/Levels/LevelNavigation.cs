using Vorna.Engine.Core;
using Vorna.Engine.Navigation;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Gives the navigation system this level's walkable grid when the level starts (after the system has
/// dropped the last level's grid). The cells were worked out off the main thread while the level was
/// prepared, and so, when the level was prepared for one world, was the grid itself.
/// </summary>
public sealed class LevelNavigation : Component
{
    /// <summary>
    /// Cells all path searches together open in a frame (about a tenth of a millisecond): thirty opponents
    /// re-planning at once spread their searches over a second rather than spend a frame on them.
    /// </summary>
    public const int SearchBudget = 256;

    public WalkableCells? Cells { get; set; }

    /// <summary>The grid made from <see cref="Cells"/> ahead, for this world alone; made here at start when absent.</summary>
    public NavGrid? Grid { get; set; }

    protected override void OnStart()
    {
        if ((Grid ?? Cells?.ToGrid()) is not { } grid) return;
        Grid = null;
        var navigation = NavigationSystem.Of(World);
        navigation.Grid = grid;
        navigation.SearchBudget = SearchBudget;
        Log.Info("LevelNavigation", $"Walkable grid {grid.Width} x {grid.Depth} cells, {grid.WalkableCount} walkable.");
    }
}
