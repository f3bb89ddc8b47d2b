/*
 * Compares the cost and the draw calls of two scenes that differ only in whether their static
 * objects are marked for batching. Scene builds a harness with the null back end and Frame turns
 * the camera and renders without stepping the simulation, so only the render pass is timed. A last
 * measure builds a new scene in each call to show the price of loading.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;

namespace Vorna.Bench.Engine;

/// <summary>
/// The CPU side of drawing a frame: culling, static batching and the draw lists handed to the back end
/// (the null one, so no GPU time is counted), for a few thousand objects seen by a turning camera.
/// </summary>
internal sealed class RenderSubmitBenchmark : IBenchmark
{
    private const int StaticObjects = 4000;
    private const int MovingObjects = 200;
    private const int GlassObjects = 40;

    public string Name => "render-submit";

    public void Run(Report report)
    {
        using var batched = Scene(batchStatic: true);
        using var alone = Scene(batchStatic: false);
        // One counter serves both scenes, so the camera keeps turning from call to call and the
        // visible set changes.
        var frame = 0;
        var costBatched = Measure.PerCall(() => Frame(batched, frame++), callsPerRound: 100);
        // BeginFrame runs at the start of each frame, and the figure is read after the last one,
        // before the other scene is measured.
        var drawsBatched = batched.World.GetSystem<RenderSystem>()!.Backend.Stats.DrawCalls;
        var costAlone = Measure.PerCall(() => Frame(alone, frame++), callsPerRound: 50);
        var drawsAlone = alone.World.GetSystem<RenderSystem>()!.Backend.Stats.DrawCalls;

        var total = StaticObjects + MovingObjects + GlassObjects;
        report.Cost($"submit a frame of {total} objects ({StaticObjects} static, batched)", costBatched, aim: 0.1);
        report.Cost($"the same with nothing batched", costAlone);
        report.Ratio("draw calls batched against one per object", (double)drawsBatched / drawsAlone, $"({drawsBatched} against {drawsAlone} in the last frame)");

        // Each call covers building the scene, its first step, one rendered frame and the disposal
        // at the end of the block, so a round holds a single call.
        var rebuild = Measure.PerCall(() =>
        {
            using var fresh = Scene(batchStatic: true);
            Frame(fresh, 0);
        }, callsPerRound: 1, rounds: 5, warmupRounds: 1);
        report.Cost("build the scene and its batches once (scene load)", rebuild);
    }

    /// <summary>One frame's render pass with the camera turned a little further.</summary>
    private static void Frame(Harness h, int frame)
    {
        var cam = h.World.FindByName("Camera")!;
        // Three degrees a frame make a full turn in 120 frames, and the remainder keeps the angle
        // below 360: frame 125 gives 15 degrees.
        cam.Transform.Rotation = Rotations.Euler(-15f, frame * 3f % 360f, 0f);
        h.World.GetSystem<RenderSystem>()!.Backend.BeginFrame();
        h.World.Render();
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it.
    /// </summary>
    private static Harness Scene(bool batchStatic)
    {
        var h = new Harness("bench-render");
        var render = h.World.AddSystem(new RenderSystem(new NullRenderBackend()) { DrawWithoutDevice = true });
        render.Settings.FogEnd = 600f;
        // The fixed seed gives both scenes the same positions and rotations, without which their
        // draw calls could not be compared.
        var rng = new Random(11);
        var meshes = new[] { MeshGen.Box(new Vector3(1, 2, 1)), MeshGen.Cylinder(0.4f, 3f, 8), MeshGen.Sphere(0.8f, 10, 6) };
        var materials = Enumerable.Range(0, 6).Select(i => new Material(new Color((byte)(40 * i), 120, 90), $"m{i}")).ToArray();
        var glass = new Material(new Color(200, 220, 255, 120), "glass") { Transparent = true };
        h.World.Build(() =>
        {
            var cam = h.World.CreateEntity("Camera");
            cam.Transform.Position = new Vector3(0, 30, 0);
            cam.AddComponent<Camera>().Far = 1000f;
            for (var i = 0; i < StaticObjects + MovingObjects + GlassObjects; i++)
            {
                var e = h.World.CreateEntity("Object");
                e.Transform.SetPositionAndRotation(new Vector3(rng.NextSingle() * 1000 - 500, 0, rng.NextSingle() * 1000 - 500), Rotations.Yaw(rng.NextSingle() * 360));
                var r = e.AddComponent<MeshRenderer>();
                // Three meshes and six materials are both picked by index, so a material always
                // comes with the same mesh and the opaque objects form 6 combinations, not 18.
                r.Mesh = meshes[i % meshes.Length];
                var isGlass = i >= StaticObjects + MovingObjects;
                r.Material = isGlass ? glass : materials[i % materials.Length];
                // Indices 0 to 3999 are the static objects, 4000 to 4199 the moving ones and 4200
                // to 4239 the glass. The moving ones are merely left non-static.
                r.Static = batchStatic && i < StaticObjects;
                // Every tenth object, 424 of the 4240, gets a short draw distance, so distance
                // culling has work to do too.
                if (i % 10 == 0) r.DrawDistance = 150f;
            }
        });
        h.Step();
        return h;
    }
}
