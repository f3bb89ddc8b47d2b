/*
 * Times a physics step when little is happening, in two independent scenes that each build their
 * own harness world. Both set 100 objects on a flat floor and let the simulation run before
 * timing. They then hand the cost per call to the report, which compares it with a 60 Hz frame.
 * The crates are left untouched while timed, whereas the capsules are shifted before each step.
 */
using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;

namespace Vorna.Bench.Physics;

/// <summary>
/// Engine costs that should vanish when nothing happens: 100 crates come to rest on a floor (and should
/// then sleep), and 100 character capsules each moved once a step, as the server moves its characters.
/// </summary>
internal sealed class RestingBenchmark : IBenchmark
{
    private const float Step = 1f / 50f;

    public string Name => "resting";

    public void Run(Report report)
    {
        RestingCrates(report);
        MovedCapsules(report);
    }

    private static void RestingCrates(Report report)
    {
        using var h = new Harness("bench-resting", Step);
        var bodies = new List<RigidBody>();
        h.World.Build(() =>
        {
            var floor = h.World.CreateEntity("Floor");
            // Half the floor's 1-unit thickness, so its top face lies at y = 0.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            for (var i = 0; i < 100; i++)
            {
                var e = h.World.CreateEntity("Crate");
                // A ten by ten grid, 3 units apart: i = 27 is column 7, row 2, so x = 6 and z =
                // -9. At 0.41 the bottom of a 0.8 crate starts 0.01 above the floor.
                e.Transform.Position = new Vector3((i % 10) * 3f - 15f, 0.41f, (i / 10) * 3f - 15f);
                e.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                var rb = e.AddComponent<RigidBody>();
                rb.Mass = 20f;
                bodies.Add(rb);
            }
        });
        h.StepSeconds(5f);
        var cost = Measure.PerCall(() => h.Step(), callsPerRound: 50);
        // Counted after the timed calls, so the printed label shows how many crates were asleep at
        // the end of the measurement.
        var asleep = bodies.Count(b => b.IsSleeping);
        report.Cost($"one physics step with 100 crates resting on a floor for 5 s ({asleep} asleep)", cost, aim: 0.01);
    }

    private static void MovedCapsules(Report report)
    {
        using var h = new Harness("bench-capsules", Step);
        var capsules = new List<CharacterController>();
        h.World.Build(() =>
        {
            var floor = h.World.CreateEntity("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            for (var i = 0; i < 100; i++)
            {
                var e = h.World.CreateEntity("Walker");
                e.Transform.Position = new Vector3((i % 10) * 6f - 30f, 1f, (i / 10) * 6f - 30f);
                capsules.Add(e.AddComponent<CharacterController>());
            }
        });
        h.Step(10);
        var physics = PhysicsSystem.Of(h.World);
        var t = 0f;
        var cost = Measure.PerCall(() =>
        {
            t += Step;
            for (var i = 0; i < capsules.Count; i++)
            {
                var tr = capsules[i].Transform;
                // The shift is 0.08 long at any angle, because sine and cosine of the same angle
                // form a unit vector; at 50 steps a second that is 4 units a second. Adding i
                // gives the capsules different headings.
                tr.Position += new Vector3(MathF.Sin(t + i) * 0.08f, 0f, MathF.Cos(t + i) * 0.08f);
            }
            // Physics is stepped directly, not through the harness, so the timed work is the
            // position writes plus this step.
            physics.FixedStep(Step);
        }, callsPerRound: 50);
        report.Cost("one physics step with 100 character capsules each moved once", cost, aim: 0.03);
    }
}
