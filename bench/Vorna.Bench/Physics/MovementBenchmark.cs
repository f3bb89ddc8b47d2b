using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;

namespace Vorna.Bench.Physics;

/// <summary>
/// Character movement over the real island (terrain, buildings with floors and stairs, a query-only box at
/// every loot place as the lying pick-ups): 30 characters walking from loot place to loot place under their
/// motors, as the server drives opponents, and 16 capsules put where their poses say, as the server follows
/// its players. Per frame: the motors' moves and the physics step's parts, from the world's frame profile.
/// </summary>
internal sealed class MovementBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Walkers = 30;
    private const int Followers = 16;
    private const int Frames = 60 * 20;

    public string Name => "movement";

    public void Run(Report report)
    {
        using var h = new Harness("bench-movement", FrameTime);
        var w = h.World;
        PhysicsSystem.Of(w);
        var solids = LevelScenes.Solids(LevelScenes.Island);
        var places = solids.Level.MarkersOf(MarkerKind.Loot).Select(static m => m.Position).ToArray();
        using (w.Enter())
        {
            w.Build(() =>
            {
                LevelBuilder.Build(w, solids);
                var items = w.CreateEntity("Items");
                foreach (var p in places)
                {
                    var item = w.CreateEntity("Pickup", items.Transform);
                    item.Transform.Position = p;
                    var box = item.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.4f, 0.2f, 0.4f);
                    box.QueryOnly = true;
                }
            });
        }
        h.Step(2);

        var rng = new Random(7);
        var walkers = new List<(CharacterMotor Motor, int Target)>();
        var followers = new List<(Transform Body, Vector3 From, Vector3 To)>();
        using (w.Enter())
        {
            for (var i = 0; i < Walkers; i++)
                walkers.Add((Character(w, "Walker", places[rng.Next(places.Length)]).AddComponent<CharacterMotor>(), rng.Next(places.Length)));
            for (var i = 0; i < Followers; i++)
            {
                var from = places[rng.Next(places.Length)];
                followers.Add((Character(w, "Follower", from).Transform, from, places[rng.Next(places.Length)]));
            }
        }

        void Frame(int frame)
        {
            using var _ = w.Enter();
            for (var i = 0; i < walkers.Count; i++)
            {
                var (motor, target) = walkers[i];
                var to = places[target] - motor.Transform.Position;
                to.Y = 0f;
                // A walker that reached its place, or is stuck for long, heads for another.
                if (to.LengthSquared() < 1f || frame % 900 == i * 29 % 900) walkers[i] = (motor, target = rng.Next(places.Length));
                motor.inputMoveDirection = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) * 4f : Vector3.Zero;
            }
            // Followers glide along straight lines at a running pace (through walls: nothing stops a followed capsule).
            var t = frame * FrameTime;
            for (var i = 0; i < followers.Count; i++)
            {
                var (body, from, to) = followers[i];
                var along = (t * 4f / MathF.Max(1f, Vector3.Distance(from, to)) + i * 0.37f) % 1f;
                body.Position = Vector3.Lerp(from, to, along);
            }
        }

        for (var f = 0; f < 120; f++)
        {
            Frame(f);
            h.Step();
        }
        w.Profile.Enabled = true;
        w.Profile.Clear();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++)
        {
            Frame(120 + f);
            h.Step();
        }
        clock.Stop();
        w.Profile.Enabled = false;
        var costs = w.Profile.Top(40).ToDictionary(static c => c.Name);
        double Mean(string name) => costs.TryGetValue(name, out var c) ? c.MeanSeconds : 0;
        var grounded = walkers.Count(static x => x.Motor.grounded);
        report.Cost($"{Walkers} characters walking over the island under their motors, one frame ({grounded} grounded at the end)", Mean("CharacterMotor.OnUpdate"), aim: 0.03);
        report.Cost($"physics step parts in a frame with {Followers} followed capsules: poses pushed", Mean("PhysicsSystem.PushPoses"));
        report.Cost("  the library's step", Mean("PhysicsSystem.Solve"));
        report.Cost("  triggers and notices", Mean("PhysicsSystem.Triggers"));
        report.Cost("whole frame", clock.Elapsed.TotalSeconds / Frames);
    }

    /// <summary>Layer of the characters, which walk through one another as the game's do.</summary>
    private const int CharacterLayer = 9;

    /// <summary>A character's movement collider standing on the ground under <paramref name="at"/>.</summary>
    private static Entity Character(World w, string name, Vector3 at)
    {
        var e = w.CreateEntity(name);
        e.Layer = CharacterLayer;
        e.Transform.Position = at + Vector3.UnitY * 0.05f;
        e.AddComponent<CharacterController>().CollisionMask = LayerMask.All & ~(1 << CharacterLayer);
        return e;
    }
}
