/*
 * Compares two otherwise equal island servers, one with loot and one without, and separately
 * weighs the network traffic loot adds for a late client. Island builds the world for servers and
 * clients alike, and Lay adds the spawner once a server is running. The nested Server class keeps
 * its walkers moving in each step, so timing it means calling Time repeatedly. Both comparisons
 * work by subtraction, so whatever is done to one side must be done to the other.
 */
using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Levels;
using Vorna.Game.Core;
using Vorna.Game.Items;

namespace Vorna.Bench.Items;

/// <summary>
/// Loot on the island: the server's frame cost with every loot place filled and 16 characters walking
/// through the central town's loot, against the same frame without loot; and the bytes a client that
/// joins late receives for the loot, against the 20 kB aim.
/// </summary>
internal sealed class LootBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Walkers = 16;
    private const int Seed = 20261224;

    public string Name => "loot";

    public void Run(Report report)
    {
        using var bare = new Server(loot: false);
        using var full = new Server(loot: true);
        report.Note($"{full.Laid} pick-ups laid on the island's {LevelScenes.Solids(LevelScenes.Island).Level.MarkersOf(MarkerKind.Loot).Count()} loot places");
        // The two servers step in turns, so both see the same machine; the loot's cost is the median of the paired differences.
        var costs = new List<(double Bare, double Full)>();
        for (var round = 0; round < 9; round++) costs.Add((bare.Time(60), full.Time(60)));
        // The first round serves as warm-up and is dropped, which leaves 8 pairs.
        costs.RemoveAt(0);
        // Takes the element at index Count / 2 in ascending order. With 8 pairs that is index 4,
        // the upper of the two middle values, not their mean.
        double Median(IEnumerable<double> v) => v.Order().ElementAt(costs.Count / 2);
        report.Cost($"server frame, {Walkers} characters walking, no loot", Median(costs.Select(static c => c.Bare)));
        report.Cost($"server frame, {Walkers} characters walking through {full.Laid} pick-ups", Median(costs.Select(static c => c.Full)));
        // Differences are taken within each round before the median, so a slow spell that hits
        // both servers cancels out. Noise can push the result below zero, hence the floor.
        report.Cost("the loot's share of that frame (median of paired differences)", Math.Max(0, Median(costs.Select(static c => c.Full - c.Bare))), aim: 0.02);
        var (bytes, count) = LateJoinerBytes();
        report.Note($"a late joiner receives {bytes} bytes ({bytes / 1024.0:0.0} kB) for {count} pick-ups, {(double)bytes / count:0.0} bytes each (aim: under 20 kB {(bytes < 20 * 1024 ? "met" : "MISSED")})");
    }

    /// <summary>A server on the island with 16 characters walking between the central town's loot places.</summary>
    private sealed class Server : IDisposable
    {
        private readonly Harness _h;
        private readonly NetSystem _net;
        private readonly List<CharacterSystem> _walkers = new();
        private readonly List<Vector3> _places;
        private int _frame;

        public Server(bool loot)
        {
            _h = Island("bench-loot", out _net);
            _net.StartServer(MemoryTransport.Listen());
            _h.Step();
            Laid = loot ? Lay(_h) : 0;
            var level = LevelScenes.Solids(LevelScenes.Island).Level;
            var town = level.Settlements[0];
            // Distance is measured on the ground plane: the town's centre is a 2D point whose Y
            // stands for the world's Z.
            _places = level.MarkersOf(MarkerKind.Loot).Where(m => Vector2.Distance(new Vector2(m.Position.X, m.Position.Z), town.Centre) < town.Radius).Select(static m => m.Position).ToList();
            // Both the start positions and the targets index with % _places.Count, so the list
            // must not be empty.
            if (_places.Count == 0) _places.Add(new Vector3(town.Centre.X, 0, town.Centre.Y));
            using (_h.World.Enter())
            {
                for (var i = 0; i < Walkers; i++)
                {
                    // Starts 1.5 to the side of a loot place on both axes and looks for the ground
                    // from 40 above it. With fewer places than walkers, the modulo makes some
                    // share a place.
                    var start = Vorna.Engine.Physics.Physics.GroundBelow(_places[i % _places.Count] + new Vector3(1.5f, 40f, 1.5f));
                    var e = _h.World.Instantiate(_h.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.All[i % CharacterSkin.All.Count]))!, start, Quaternion.Identity);
                    var c = e.GetComponent<CharacterSystem>()!;
                    c.isServerControl = true;
                    _net.Spawn(e);
                    _walkers.Add(c);
                }
            }
            // Two simulated seconds of walking before anything is timed; they also advance _frame,
            // so both servers enter the first round at frame 120.
            for (var i = 0; i < 120; i++) Step();
        }

        public int Laid { get; }

        /// <summary>Seconds per frame over <paramref name="frames"/> frames.</summary>
        public double Time(int frames)
        {
            // Collects before the clock starts, so garbage left by the other server's turn is not
            // charged to this one.
            GC.Collect();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) Step();
            return clock.Elapsed.TotalSeconds / frames;
        }

        private void Step()
        {
            using (_h.World.Enter())
                for (var i = 0; i < _walkers.Count; i++)
                {
                    // Each walker's target moves on one place every 240 frames, or 4 s. Walker 3
                    // heads for place 3 up to frame 239 and for place 4 from frame 240, wrapping
                    // at the end of the list.
                    var to = _places[(i + _frame / 240) % _places.Count] - _walkers[i].Transform.Position;
                    to.Y = 0;
                    // Skips the move within 0.1 of the target (0.01 squared), which also avoids
                    // normalizing a zero vector.
                    if (to.LengthSquared() > 0.01f) _walkers[i].MoveTo(Vector3.Normalize(to));
                }
            _frame++;
            _h.Step();
        }

        public void Dispose()
        {
            _net.StopServer();
            _h.Dispose();
        }
    }

    private static Harness Island(string name, out NetSystem net)
    {
        var h = new Harness(name, FrameTime);
        var w = h.World;
        net = w.AddSystem(new NetSystem());
        PhysicsSystem.Of(w);
        GameTemplates.Register(w.Templates);
        using (w.Enter())
        {
            w.Build(() =>
            {
                LevelBuilder.Build(w, LevelScenes.Solids(LevelScenes.Island));
                var managers = w.CreateEntity("Managers");
                var game = managers.AddComponent<GameManager>();
                game.IsPlaying = true;
                game.IsBattleStart = true;
                var slots = Vorna.Game.Vorna.Of(w);
                slots.gameManager = game;
                slots.itemManager = managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
            });
        }
        return h;
    }

    private static int Lay(Harness h)
    {
        using var scope = h.World.Enter();
        LootSpawner? loot = null;
        h.World.Build(() => loot = h.World.CreateEntity("Loot").AddComponent(new LootSpawner { Grades = LootTables.Grades(), Seed = Seed }));
        // The spawner gets one step before Laid is read.
        h.Step();
        return loot!.Laid;
    }

    /// <summary>
    /// Runs the same join twice, without and with loot, and subtracts. Traffic common to both
    /// joins, such as the connection itself, drops out and leaves the loot's bytes.
    /// </summary>
    private static (long Bytes, int Count) LateJoinerBytes()
    {
        long Received(bool loot, out int count)
        {
            using var server = Island("bench-loot-host", out var net);
            using var client = Island("bench-loot-client", out var clientNet);
            var memory = MemoryTransport.Listen();
            net.StartServer(memory);
            server.Step();
            // Loot is laid before the client connects, which is what makes the client a late
            // joiner.
            count = loot ? Lay(server) : 0;
            clientNet.StartClient(memory.Connect());
            var watch = Stopwatch.StartNew();
            // Gives up after 30 s of real time, not simulated time, so a join that never finishes
            // cannot hang the bench.
            while (!(clientNet.IsClientConnected && clientNet.ClientSpawnFinished) && watch.Elapsed.TotalSeconds < 30)
            {
                server.Step();
                client.Step();
            }
            // Thirty more frames let traffic that follows the spawn messages be counted too.
            for (var i = 0; i < 30; i++)
            {
                server.Step();
                client.Step();
            }
            var conn = net.Connections.Values.First(static c => !c.IsLocal);
            // The totals are brought up to date before the statistics are read.
            conn.UpdateTotals();
            return conn.Statistics.UserBytesSent;
        }
        var without = Received(false, out _);
        var with = Received(true, out var laid);
        return (with - without, laid);
    }
}
