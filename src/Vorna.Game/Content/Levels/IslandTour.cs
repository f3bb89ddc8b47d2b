using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Flies the main camera over a level without playing: a slow loop round the island at
/// <see cref="Height"/> metres, banking towards the centre, then a pass through the standard views.
/// Time comes from the world clock, so a screenshot after a fixed number of frames is always the same.
/// </summary>
public sealed class IslandTour : Component
{
    public LevelData? Level { get; set; }
    public float Height { get; set; } = 140f;

    /// <summary>Seconds for one loop round the island.</summary>
    public float LoopSeconds { get; set; } = 90f;

    /// <summary>Seconds spent at each standard view after the loop.</summary>
    public float ViewSeconds { get; set; } = 6f;

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(World);
        if (camera is null || Level is null) return;
        var t = Time.Time;
        var views = LevelViews.For(Level);
        var cycle = LoopSeconds + ViewSeconds * views.Count;
        var phase = t % cycle;
        if (phase >= LoopSeconds)
        {
            var view = views[(int)((phase - LoopSeconds) / ViewSeconds)];
            camera.Transform.SetPositionAndRotation(view.Position, Rotations.Euler(view.Euler));
            return;
        }
        var angle = phase / LoopSeconds * 360f;
        var radius = Level.MinimapSize * 0.42f;
        var at = DetMath.Heading(angle) * radius;
        var ground = Level.Terrain.HeightAt(at.X, at.Y);
        var position = new Vector3(at.X, MathF.Max(Height, ground + 60f), at.Y);
        var look = new Vector3(0, Level.Settlements[0].Height, 0) - position;
        camera.Transform.SetPositionAndRotation(position, Rotations.LookRotation(Vector3.Normalize(look)));
    }
}
