/*
 * Builds one terrain strewn with boxes and times four kinds of work on it in turn: queries,
 * character motors, path planning, and a full step with bodies and cars. All parts share one world
 * and one seeded random generator, so runs repeat the same layout, but an extra draw in one part
 * shifts the positions in all later ones. Motors and Navigation destroy their entities when done
 * so that they do not weigh on the next part. BodiesAndCars leaves its own in place and therefore
 * runs last.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Navigation;
using Vorna.Engine.Physics;

namespace Vorna.Bench.Physics;

/// <summary>
/// Physics and navigation on an island-sized fixture: a 1 km terrain (4 m samples) with 2,000 static boxes.
/// Ray casts, character motors, path searches and one physics step with bodies and cars, each against a
/// 16.7 ms frame.
/// </summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    private const float Size = 1000f;
    private const int Boxes = 2000;

    public string Name => "physics";

    public void Run(Report report)
    {
        using var h = new Harness("bench-physics", 1f / 50f);
        var physics = PhysicsSystem.Of(h.World);
        var rng = new Random(7);
        BuildIsland(h.World, rng);
        h.Step();

        RayCasts(report, physics, rng);
        Motors(report, h.World, rng);
        Navigation(report, h.World, physics, rng);
        BodiesAndCars(report, h, rng);
    }

    /// <summary>
    /// Height of the ground at a world position, between -2 and 42. The terrain is filled from it
    /// and everything else is placed by it, with no ray cast needed. The terrain samples it only
    /// every 4 m, so between samples the collider can differ slightly from this value.
    /// </summary>
    private static float Ground(float x, float z) =>
        18f * MathF.Sin(x * 0.006f) * MathF.Cos(z * 0.005f) + 4f * MathF.Sin(x * 0.031f + z * 0.017f) + 20f;

    private static void BuildIsland(World world, Random rng)
    {
        world.Build(() =>
        {
            // 1000 / 4 + 1 = 251 samples a side, since 250 gaps of 4 m need one more sample than
            // gaps.
            var samples = (int)(Size / 4f) + 1;
            var terrain = world.CreateEntity("Terrain");
            terrain.Transform.Position = new Vector3(-Size / 2f, 0f, -Size / 2f);
            // Fill passes coordinates that start at the terrain's corner, which lies at -500, so
            // half the size is taken off to get world positions. Local 500 is world 0; without the
            // shift the boxes would not match the ground.
            terrain.AddComponent<TerrainCollider>().Data = new HeightField(samples, samples, 4f).Fill((x, z) => Ground(x - Size / 2f, z - Size / 2f));
            for (var i = 0; i < Boxes; i++)
            {
                // Centres stay within 490 m of the middle, 10 m inside the terrain's edge.
                var x = (float)(rng.NextDouble() - 0.5) * (Size - 20f);
                var z = (float)(rng.NextDouble() - 0.5) * (Size - 20f);
                var size = new Vector3(1f + (float)rng.NextDouble() * 7f, 1f + (float)rng.NextDouble() * 5f, 1f + (float)rng.NextDouble() * 7f);
                var e = world.CreateEntity("Box");
                // The underside sits 0.3 m below the ground at the box's centre, which hides small
                // gaps on slopes. With a height of at most 6 m, no box reaches above 47.7.
                e.Transform.SetPositionAndRotation(new Vector3(x, Ground(x, z) + size.Y / 2f - 0.3f, z), Rotations.Yaw((float)rng.NextDouble() * 360f));
                e.AddComponent<BoxCollider>().Size = size;
            }
        });
    }

    private static void RayCasts(Report report, PhysicsSystem physics, Random rng)
    {
        const int casts = 1000;
        var rays = new (Vector3 Origin, Vector3 Dir, float Length)[casts];
        for (var i = 0; i < casts; i++)
        {
            var x = (float)(rng.NextDouble() - 0.5) * Size;
            var z = (float)(rng.NextDouble() - 0.5) * Size;
            // Even entries are vertical rays from 200 m, above every box; odd entries are nearly
            // level shots from 1.5 m above the ground. The two measurements further down rely on
            // this order when they pick only odd entries.
            rays[i] = i % 2 == 0
                ? (new Vector3(x, 200f, z), -Vector3.UnitY, 1000f)                        // ground search
                : (new Vector3(x, Ground(x, z) + 1.5f, z),                                 // a shot across the island
                    Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)(rng.NextDouble() - 0.5) * 0.1f, (float)rng.NextDouble() - 0.5f)), 300f);
        }
        var hits = 0;
        var cost = Measure.PerCall(() =>
        {
            // Reset in each call, so the report shows the hits of one pass and not the sum of all
            // rounds.
            hits = 0;
            foreach (var (o, d, l) in rays)
                if (physics.Raycast(o, d, out _, l)) hits++;
        }, callsPerRound: 5);
        report.Cost($"{casts} ray casts, half ground searches, half 300 m shots; 1 km terrain and {Boxes} boxes ({hits} hits)", cost, aim: 0.5);

        var all = new List<RaycastHit>();
        var costAll = Measure.PerCall(() =>
        {
            // The indices 1, 3 and so on up to 199 give 100 shots, cut to 60 m instead of their
            // stored 300 m. The list is cleared and reused, so it need not grow again for each
            // ray.
            for (var i = 1; i < 200; i += 2) { all.Clear(); physics.RaycastAll(rays[i].Origin, rays[i].Dir, all, 60f); }
        }, callsPerRound: 5);
        report.Cost("100 all-hit ray casts of 60 m (explosion rays)", costAll);

        var overlaps = new List<Vector3>();
        // Takes the origins of the same 100 shots, which lie close to the ground among the boxes.
        for (var i = 0; i < 100; i++) overlaps.Add(rays[i * 2 + 1].Origin);
        var found = new List<Collider>();
        var costOverlap = Measure.PerCall(() =>
        {
            foreach (var p in overlaps) { found.Clear(); physics.OverlapSphere(p, 30f, found); }
        }, callsPerRound: 5);
        report.Cost("100 sphere overlaps of 30 m", costOverlap);
    }

    private static void Motors(Report report, World world, Random rng)
    {
        const int count = 100;
        var motors = new List<CharacterMotor>();
        world.Build(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var x = (float)(rng.NextDouble() - 0.5) * 400f;
                var z = (float)(rng.NextDouble() - 0.5) * 400f;
                var e = world.CreateEntity("Walker");
                e.Transform.Position = new Vector3(x, Ground(x, z) + 0.5f, z);
                e.AddComponent<CharacterController>();
                var m = e.AddComponent<CharacterMotor>();
                var angle = (float)rng.NextDouble() * MathF.Tau;
                m.inputMoveDirection = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 4f;
                motors.Add(m);
            }
        });
        // One simulated second, untimed, lets the motors drop from their start half a metre up and
        // begin walking. They are stepped directly, without a world step.
        for (var i = 0; i < 60; i++) foreach (var m in motors) m.Step(1f / 60f);
        var cost = Measure.PerCall(() =>
        {
            foreach (var m in motors) m.Step(1f / 60f);
        }, callsPerRound: 20);
        var grounded = motors.Count(m => m.grounded);
        report.Cost($"{count} character motors stepping one frame ({grounded} grounded)", cost, aim: 0.2);
        foreach (var m in motors) m.Entity.Destroy();
    }

    private static void Navigation(Report report, World world, PhysicsSystem physics, Random rng)
    {
        NavGrid? grid = null;
        // Baked once with no warm-up, because it is slow and happens once per level; the figure
        // therefore includes first-call costs. The height range of -10 to 80 covers the ground and
        // the tallest box.
        var bake = Measure.PerCall(() =>
            grid = NavGrid.Bake(physics, new Vector3(-Size / 2f, -10f, -Size / 2f), new Vector3(Size / 2f, 80f, Size / 2f)),
            callsPerRound: 1, rounds: 1, warmupRounds: 0);
        report.Cost($"baking the 1 km walkable grid at 2 m ({grid!.WalkableCount} walkable cells), once per level", bake);
        // The agents' searches need the grid, so it is set before any destination is given.
        NavigationSystem.Of(world).Grid = grid;

        const int count = 30;
        var agents = new List<NavAgent>();
        world.Build(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var e = world.CreateEntity("Bot");
                var x = (float)(rng.NextDouble() - 0.5) * 800f;
                var z = (float)(rng.NextDouble() - 0.5) * 800f;
                e.Transform.Position = new Vector3(x, Ground(x, z), z);
                agents.Add(e.AddComponent<NavAgent>());
            }
        });
        // Eight targets for each agent. In round r, agent i takes entry (r * 30 + i) % 240, so
        // agent 0 goes through 0, 30 and so on to 210, then starts again at 0 in round 8.
        // Consecutive rounds thus give it different targets.
        var targets = new Vector3[count * 8];
        for (var i = 0; i < targets.Length; i++)
            targets[i] = new Vector3((float)(rng.NextDouble() - 0.5) * 900f, 0f, (float)(rng.NextDouble() - 0.5) * 900f);
        var round = 0;
        var planned = 0;
        var expansions = 0L;
        var cost = Measure.PerCall(() =>
        {
            // Every agent gets a new far destination, so every call is a full search.
            for (var i = 0; i < count; i++)
            {
                if (agents[i].SetDestination(targets[(round * count + i) % targets.Length])) planned++;
                // Read after each request, as the next agent's search would replace it.
                expansions += grid.LastExpansions;
            }
            round++;
        }, callsPerRound: 2);
        // Both expansions and round also grow during warm-up rounds, so the mean stays consistent.
        // It is a whole-number division, and Max keeps the divisor above zero.
        report.Cost($"{count} agents re-planning across the map (mean {expansions / Math.Max(1, round * count)} cells expanded a search)", cost, aim: 0.5);
        foreach (var a in agents) a.Entity.Destroy();
    }

    private static void BodiesAndCars(Report report, Harness island, Random rng)
    {
        var world = island.World;
        var bodies = new List<RigidBody>();
        world.Build(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                var x = (float)(rng.NextDouble() - 0.5) * 60f;
                var z = (float)(rng.NextDouble() - 0.5) * 60f;
                var e = world.CreateEntity("Crate");
                // Start heights rise from 2 m to 26.5 m above the ground, so the crates land one
                // after another and not all at once.
                e.Transform.Position = new Vector3(x, Ground(x, z) + 2f + i * 0.5f, z);
                e.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                var rb = e.AddComponent<RigidBody>();
                rb.Mass = 20f;
                bodies.Add(rb);
            }
            for (var i = 0; i < 4; i++) Car(world, new Vector3(100f + i * 8f, 0f, 100f));
        });
        // One simulated second at 50 steps. The lowest crates have landed by then while the
        // highest are still falling, so the timing starts with a mix of both.
        island.Step(50);
        var cost = Measure.PerCall(() => island.Step(), callsPerRound: 25);
        // Counted after the timing, so it gives the state at its end.
        var awake = bodies.Count(b => !b.IsSleeping);
        report.Cost($"one physics step with 50 rigid bodies ({awake} awake) and 4 driving cars, over the island", cost, aim: 0.25);
    }

    /// <summary>
    /// Only X and Z of the given position are used; the height comes from the ground, plus 1.2 m of
    /// clearance.
    /// </summary>
    private static void Car(World world, Vector3 at)
    {
        var root = world.CreateEntity("Car");
        root.Transform.Position = at with { Y = Ground(at.X, at.Z) + 1.2f };
        var shell = root.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1.8f, 0.8f, 4f);
        shell.Center = new Vector3(0f, 0.3f, 0f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1200f;
        foreach (var (x, z) in new[] { (-0.85f, 1.4f), (0.85f, 1.4f), (-0.85f, -1.4f), (0.85f, -1.4f) })
        {
            var w = world.CreateEntity("Wheel", root.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.1f, z);
            var wheel = w.AddComponent<WheelCollider>();
            // The two rear wheels drive and the two front ones steer by a fixed amount, so each
            // car keeps moving along a curve with no further input.
            if (z < 0f) wheel.MotorTorque = 500f;
            else wheel.SteerAngle = 8f;
        }
    }
}
