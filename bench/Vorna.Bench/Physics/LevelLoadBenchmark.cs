using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;

namespace Vorna.Bench.Physics;

/// <summary>
/// The physics steps right after the island's colliders (terrain and one static mesh per cell) join a
/// world, against the same world once settled: a fresh level should cost no more than a settled one.
/// </summary>
internal sealed class LevelLoadBenchmark : IBenchmark
{
    private const int FreshSteps = 60;

    public string Name => "physics-load";

    public void Run(Report report)
    {
        var solids = LevelScenes.Solids(LevelScenes.Island);
        var triangles = solids.Collision.Sum(static m => m.Indices.Length / 3);
        report.Note($"island colliders: terrain and {solids.Collision.Count} static meshes, {triangles / 1000.0:0.#} k triangles");

        WarmUp();
        using var h = new Harness("bench-physics-load", 1f / 50f);
        var physics = PhysicsSystem.Of(h.World);
        h.World.Build(() => LevelBuilder.BuildColliders(h.World, h.World.CreateEntity("Level"), solids));

        var steps = new double[FreshSteps];
        var clock = new Stopwatch();
        for (var i = 0; i < FreshSteps; i++)
        {
            clock.Restart();
            physics.FixedStep(1f / 50f);
            steps[i] = clock.Elapsed.TotalSeconds;
        }
        report.Cost($"physics step, mean of the first {FreshSteps} after the island's colliders join", steps.Average());
        report.Cost("physics step, the first one", steps[0]);
        report.Cost($"physics step, slowest of steps 2 to {FreshSteps}", steps.Skip(1).Max());

        for (var i = 0; i < 500; i++) physics.FixedStep(1f / 50f);
        var settled = Measure.PerCall(() => physics.FixedStep(1f / 50f), callsPerRound: 50);
        report.Cost("physics step once settled (after 560 steps)", settled);
    }

    /// <summary>Steps a small world first so that the figures above are the level's, not the JIT's.</summary>
    private static void WarmUp()
    {
        using var h = new Harness("bench-physics-warm-up", 1f / 50f);
        h.World.Build(() =>
        {
            var ground = h.World.CreateEntity("Ground");
            ground.Transform.Position = new Vector3(-50f, 0f, -50f);
            ground.AddComponent<TerrainCollider>().Data = new HeightField(51, 51, 2f);
            h.World.CreateEntity("Block").AddComponent<MeshCollider>().Mesh = MeshGen.Box(new Vector3(4f, 4f, 4f));
            var crate = h.World.CreateEntity("Crate");
            crate.Transform.Position = new Vector3(0f, 6f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>();
        });
        h.Step(60);
    }
}
