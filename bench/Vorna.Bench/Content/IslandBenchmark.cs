using System.Diagnostics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;

namespace Vorna.Bench.Content;

/// <summary>
/// The island: time to build it against the level-load budget, and for the three standard views the draw
/// calls and triangles the renderer submits and the CPU cost of preparing a frame (culling, LOD, lists).
/// </summary>
internal sealed class IslandBenchmark : IBenchmark
{
    /// <summary>What a level load may take, from the start of the load to the first frame.</summary>
    private const double LoadBudget = 2.0;

    public string Name => "island";

    public void Run(Report report)
    {
        const int rounds = 3;
        var generate = new double[rounds];
        var solid = new double[rounds];
        var mesh = new double[rounds];
        var map = new double[rounds];
        var entities = new double[rounds];
        var bare = new double[rounds];
        long drawnBytes = 0;
        LevelMeshes? meshes = null;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            var data = LevelScenes.Generate(LevelScenes.Island);
            generate[i] = sw.Elapsed.TotalSeconds;
            sw.Restart();
            var solids = LevelSolids.Build(data);
            solid[i] = sw.Elapsed.TotalSeconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            meshes = LevelMeshes.Build(solids);
            mesh[i] = sw.Elapsed.TotalSeconds;
            sw.Restart();
            MinimapPainter.Paint(data, new TerrainPaint(data), 512);
            map[i] = sw.Elapsed.TotalSeconds;
            drawnBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            entities[i] = BuildSeconds(w => LevelBuilder.Build(w, meshes));
            bare[i] = BuildSeconds(w => LevelBuilder.Build(w, solids));
        }
        // A headless peer prepares data, collision meshes and the walkable grid; a drawing one adds the meshes and, when a menu reads it, the map.
        var headless = Median(generate) + Median(solid);
        var full = headless + Median(mesh) + Median(map);
        var total = full + Median(entities);
        report.Note($"generate {Median(generate) * 1000:0} ms, collision and walkable grid {Median(solid) * 1000:0} ms, drawn meshes {Median(mesh) * 1000:0} ms, map picture {Median(map) * 1000:0} ms, entities and colliders (first frame included) {Median(entities) * 1000:0} ms");
        report.Ratio("island build (data, meshes, map, entities, colliders)", total / LoadBudget, "the 2 s level-load budget");
        report.Ratio("island build off the main thread (data, meshes and map)", full / LoadBudget, "the 2 s level-load budget");
        report.Ratio("island preparation without a render device (data, collision, walkable grid)", headless / full, "the full preparation (with meshes and map)");
        report.Ratio("island build on the main thread (entities and colliders)", Median(entities) / LoadBudget, "the 2 s level-load budget");
        report.Note($"without a render device: entities and colliders {Median(bare) * 1000:0} ms; meshes and map not made save {drawnBytes / 1e6:0} MB of allocations");
        report.Ratio("island entities without a render device (colliders, grid, markers)", Median(bare) / Median(entities), "the drawn level's entities");

        using var world = new Harness("island-views");
        var render = world.World.AddSystem(new RenderSystem(new NullRenderBackend(1280, 720)) { DrawWithoutDevice = true });
        world.World.Build(() => LevelBuilder.Build(world.World, meshes!));
        var cam = world.World.CreateEntity("Camera");
        cam.Tag = Camera.MainCameraTag;
        world.World.Build(() => cam.AddComponent<Camera>());
        // The first seconds after a load should cost what settled ones do: report each.
        for (var second = 1; second <= 8; second++)
        {
            var sw = Stopwatch.StartNew();
            world.Step(60);
            report.Cost($"simulation step during second {second} after load", sw.Elapsed.TotalSeconds / 60);
        }
        foreach (var view in LevelViews.For(meshes!.Level))
        {
            cam.Transform.SetPositionAndRotation(view.Position, Rotations.Euler(view.Euler));
            world.Step(2);
            render.Backend.BeginFrame();
            world.World.Render();
            var stats = render.Backend.Stats;
            report.Note($"{view.Name} view: {stats.DrawCalls} draw calls, {stats.Triangles / 1000.0:0.#} k triangles, {stats.Culled} culled");
            report.Cost($"{view.Name} view: submitting a frame (culling, draw lists)", Measure.PerCall(() => { render.Backend.BeginFrame(); world.World.Render(); }, callsPerRound: 20));
            report.Cost($"{view.Name} view: simulation step", Measure.PerCall(() => world.World.Step(1f / 60f), callsPerRound: 20));
        }
    }

    /// <summary>Seconds to build a level into a fresh world, its first frame included.</summary>
    private static double BuildSeconds(Action<World> build)
    {
        using var h = new Harness("island-build");
        var sw = Stopwatch.StartNew();
        h.World.Build(() => build(h.World));
        h.Step();
        return sw.Elapsed.TotalSeconds;
    }

    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(static v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
