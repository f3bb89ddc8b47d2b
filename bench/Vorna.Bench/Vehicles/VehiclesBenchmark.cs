using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Levels;
using Vorna.Game.Core;
using Vorna.Game.Vehicles;

namespace Vorna.Bench.Vehicles;

/// <summary>
/// Vehicles: the server's frame cost on the island with 8 cars driven by seated drivers (wheels, engine,
/// seat keeping, pose replication) against the island alone, and the bytes a client receives each second
/// for one moving car against the payload minimum of its pose and steering updates.
/// </summary>
internal sealed class VehiclesBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "vehicles";

    public void Run(Report report)
    {
        var alone = IslandFrame(0);
        var eight = IslandFrame(8);
        report.Cost("server frame on the island, no cars", alone);
        report.Cost("server frame on the island, 8 cars driven", eight, aim: 0.25);
        report.Cost("share of the 8 driven cars", eight - alone);
        CarTraffic(report);
    }

    private sealed record Peer(Harness Harness, NetSystem Net);

    private static Peer MakePeer(string name, string user, Action<World> ground)
    {
        var h = new Harness(name, FrameTime);
        var w = h.World;
        var net = w.AddSystem(new NetSystem());
        PhysicsSystem.Of(w);
        GameTemplates.Register(w.Templates);
        using (w.Enter())
        {
            w.Build(() =>
            {
                ground(w);
                var game = w.CreateEntity("Managers").AddComponent<GameManager>();
                game.UserID = user;
                game.IsPlaying = true;
                game.IsBattleStart = true;
                Vorna.Game.Vorna.Of(w).gameManager = game;
            });
        }
        return new Peer(h, net);
    }

    /// <summary>A car at <paramref name="at"/> with a bot seated at its wheel.</summary>
    private static Car DrivenCar(Peer server, string template, Vector3 at, Quaternion rotation, int index)
    {
        var w = server.Harness.World;
        using var scope = w.Enter();
        var e = w.Instantiate(w.Templates.Get(template)!, at, rotation);
        server.Net.Spawn(e);
        var car = e.GetComponent<Car>()!;
        var bot = w.Instantiate(w.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!, at + new Vector3(0, 0, -4), Quaternion.Identity);
        bot.GetComponent<CharacterSystem>()!.UserID = "driver-" + index;
        server.Net.Spawn(bot);
        car.GetInTheVehicle(bot.GetComponent<CharacterDriver>(), 0);
        return car;
    }

    /// <summary>Full throttle, weaving: each car steers along its own slow wave.</summary>
    private static void Drive(List<Car> cars, World world)
    {
        using var scope = world.Enter();
        var t = world.Time.Time;
        for (var i = 0; i < cars.Count; i++) cars[i].Drive(new Vector2(MathF.Sin(t * 0.7f + i) * 0.6f, 1f), false);
    }

    private static double IslandFrame(int cars)
    {
        var solids = LevelScenes.Solids(LevelScenes.Island);
        var server = MakePeer("bench-island", "server", w => LevelBuilder.Build(w, solids));
        using var _ = server.Harness;
        server.Net.StartServer(MemoryTransport.Listen());
        var w = server.Harness.World;
        List<Car> driven;
        using (w.Enter())
        {
            // The markers would park a car each; the benchmark places exactly its own.
            foreach (var spawn in w.FindAll<VehicleSpawn>()) w.Destroy(spawn);
            var places = solids.Level.MarkersOf(MarkerKind.Vehicle).Take(cars).ToArray();
            driven = places.Select((m, i) => DrivenCar(server, VehicleTemplates.Cars[i % 2], m.Position + VehicleSpawn.Lift, Rotations.Yaw(m.Yaw), i)).ToList();
        }
        if (driven.Count < cars) throw new InvalidOperationException($"the island has {driven.Count} vehicle markers, not {cars}");
        for (var i = 0; i < 120; i++)
        {
            Drive(driven, w);
            server.Harness.Step();
        }
        var cost = Measure.PerCall(() =>
        {
            Drive(driven, w);
            server.Harness.Step();
        }, callsPerRound: 60, rounds: 7, warmupRounds: 1);
        server.Net.StopServer();
        return cost;
    }

    private static void CarTraffic(Report report)
    {
        static void Floor(World w)
        {
            var floor = w.CreateEntity("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        }
        var host = MakePeer("bench-host", "host", Floor);
        var client = MakePeer("bench-client", "client", Floor);
        using var _h = host.Harness;
        using var _c = client.Harness;
        var memory = MemoryTransport.Listen();
        host.Net.StartHost(memory);
        client.Net.StartClient(memory.Connect());
        var watch = Stopwatch.StartNew();
        while (!(client.Net.IsClientConnected && client.Net.ClientSpawnFinished) && watch.Elapsed.TotalSeconds < 10)
        {
            host.Harness.Step();
            client.Harness.Step();
        }
        var conn = host.Net.Connections.Values.First(c => !c.IsLocal);
        var car = DrivenCar(host, VehicleTemplates.Saloon, new Vector3(0, 0.4f, 0), Quaternion.Identity, 0);
        // A steady circle: always moving, never leaving the floor.
        void Circle()
        {
            using var scope = host.Harness.World.Enter();
            car.Drive(new Vector2(0.5f, 0.6f), false);
        }
        for (var i = 0; i < 240; i++)
        {
            Circle();
            host.Harness.Step();
            client.Harness.Step();
        }

        const float seconds = 20f;
        conn.UpdateTotals();
        var before = conn.Statistics.UserBytesSent;
        for (var i = 0; i < (int)(seconds / FrameTime); i++)
        {
            Circle();
            host.Harness.Step();
            client.Harness.Step();
        }
        conn.UpdateTotals();
        var perSecond = (conn.Statistics.UserBytesSent - before) / (double)seconds;
        var control = car.GetComponent<CarControl>()!;
        var updates = 1.0 / car.SendInterval;
        // A moving car changes its position (3 floats) and rotation (4 floats) at every update; steering and
        // engine pitch go out only when they change, and the seated driver's pose adds its own few.
        var minimum = updates * 7 * 4;
        report.Ratio($"traffic to a client for one moving car with its seated driver: {perSecond:0} B/s at {control.Speed:0} km/h", perSecond / minimum,
            $"the payload minimum of {minimum:0} B/s ({updates:0} poses/s x 28 B)");
        host.Net.StopHost();
        client.Net.StopClient();
    }
}
