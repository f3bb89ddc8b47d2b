/*
 * Times an empty world's frame as the base cost, then a frame of a world full of Spinner
 * components, so the difference between the two is the cost of updating the entities.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Bench.Engine;

/// <summary>What the engine itself costs per frame: 10,000 entities with one trivial updating component each.</summary>
internal sealed class FrameOverheadBenchmark : IBenchmark
{
    private const int Entities = 10_000;

    public string Name => "engine-frame";

    /// <summary>
    /// Does a single addition per update, so the measured time is nearly all the engine's own
    /// dispatch.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    public void Run(Report report)
    {
        using var empty = new Harness("bench-empty");
        report.Cost("empty world frame", Measure.PerCall(() => empty.Step(), callsPerRound: 2000));

        using var h = new Harness("bench-frame");
        h.World.Build(() =>
        {
            for (var i = 0; i < Entities; i++) h.World.CreateEntity($"e{i}").AddComponent<Spinner>();
        });
        // One untimed frame keeps first-frame work out of the measure.
        h.Step();
        report.Cost($"frame with {Entities} entities of one trivial component", Measure.PerCall(() => h.Step(), callsPerRound: 200), aim: 0.05);
    }
}
