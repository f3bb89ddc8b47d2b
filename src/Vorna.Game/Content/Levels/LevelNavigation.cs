using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Bakes the level's walkable grid from its colliders when the level starts (after the colliders have
/// joined physics and the navigation system has dropped the last level's grid) and hands it to the
/// navigation system. Ground under the sea is never walkable.
/// </summary>
public sealed class LevelNavigation : Component
{
    public LevelData? Level { get; set; }

    /// <summary>Half the side of the square baked, centred on the origin, in metres.</summary>
    public float HalfExtent { get; set; } = 500f;

    public NavBakeSettings Settings { get; set; } = new();

    protected override void OnStart()
    {
        if (Level is null) return;
        var physics = World.GetSystem<PhysicsSystem>();
        if (physics is null) return;
        var top = Level.Terrain.Heights.Max() + 30f;
        var grid = NavGrid.Bake(physics, new Vector3(-HalfExtent, Level.WaterLevel - 20f, -HalfExtent), new Vector3(HalfExtent, top, HalfExtent), Settings);
        var wet = 0;
        for (var z = 0; z < grid.Depth; z++)
            for (var x = 0; x < grid.Width; x++)
            {
                var h = grid.HeightAt(x, z);
                if (grid.IsWalkable(x, z) && h < Level.WaterLevel + 0.3f)
                {
                    grid.SetCell(x, z, false, h);
                    wet++;
                }
            }
        if (wet > 0) grid.Finish();
        NavigationSystem.Of(World).Grid = grid;
        Log.Info("LevelNavigation", $"Baked {grid.Width} x {grid.Depth} cells, {grid.WalkableCount} walkable.");
    }
}
