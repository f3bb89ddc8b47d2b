/*
 * Measures the frame cost of crowds of server-driven characters and the traffic they cause.
 * ServerFrame times a server without clients at two crowd sizes, and PoseTraffic runs a host and
 * one client over the in-memory transport and counts the payload sent to that client. Both build
 * their worlds with MakePeer, start the network, and only then spawn characters through Bot. Walk
 * has to run before each step, since it gives the bots their direction for that frame from the
 * world's clock.
 */
using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Bench.Characters;

/// <summary>
/// Characters: the server's frame cost with 10 and 100 walking characters (movement, motor, pose
/// synchronisation, animation, meters and pills), and the pose bytes a client receives each second
/// with 30 characters walking near it, against the payload minimum of the send rates.
/// </summary>
internal sealed class CharactersBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "characters";

    public void Run(Report report)
    {
        var ten = ServerFrame(10);
        var hundred = ServerFrame(100);
        report.Cost("server frame, 10 walking characters", ten);
        report.Cost("server frame, 100 walking characters", hundred, aim: 0.5);
        // Dividing the two costs shows how the work scales: 10 means each character costs the same
        // in both crowds, and a higher figure means characters cost more as the crowd grows.
        report.Ratio("growth of the frame cost from 10 to 100 characters", hundred / ten, "the cost with 10 (10 would be linear)");
        PoseTraffic(report, 30);
    }

    internal sealed record Peer(Harness Harness, NetSystem Net);

    /// <summary>
    /// Builds a world with physics, templates, a floor and a running match, but leaves the network
    /// stopped so that the caller can choose server, host or client. The caller owns the returned
    /// harness and must dispose it.
    /// </summary>
    internal static Peer MakePeer(string name, string user)
    {
        var h = new Harness(name, FrameTime);
        var w = h.World;
        var net = w.AddSystem(new NetSystem());
        PhysicsSystem.Of(w);
        CharacterTemplates.Register(w.Templates);
        using (w.Enter())
        {
            w.Build(() =>
            {
                var floor = w.CreateEntity("Floor");
                // The box is 1 m thick, so a centre at -0.5 puts its top face at height 0, where
                // the characters are placed.
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
                var game = w.CreateEntity("Managers").AddComponent<GameManager>();
                game.UserID = user;
                game.IsPlaying = true;
                game.IsBattleStart = true;
                Vorna.Game.Vorna.Of(w).gameManager = game;
            });
        }
        return new Peer(h, net);
    }

    /// <summary>A bot walking towards a point that moves on every few seconds, as the server drives opponents.</summary>
    private static CharacterSystem Bot(Peer server, Vector3 at, int seed)
    {
        using var scope = server.Harness.World.Enter();
        // The remainder wraps the seed round the list of skins, so a crowd may be larger than the
        // number of skins.
        var template = server.Harness.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.All[seed % CharacterSkin.All.Count]))!;
        var e = server.Harness.World.Instantiate(template, at, Quaternion.Identity);
        var c = e.GetComponent<CharacterSystem>()!;
        // Set before the spawn, so the character is already under server control when the network
        // system receives it.
        c.isServerControl = true;
        server.Net.Spawn(e);
        return c;
    }

    /// <summary>
    /// Targets sit on a circle, 2.4 radians apart from one bot to the next, and turn at 0.3 radians
    /// a second, a full turn in about 21 s. MoveTo is handed a unit direction, not the target
    /// itself.
    /// </summary>
    private static void Walk(List<CharacterSystem> bots, World world, Vector3 centre, float radius)
    {
        using var scope = world.Enter();
        var t = world.Time.Time;
        for (var i = 0; i < bots.Count; i++)
        {
            var angle = i * 2.4f + t * 0.3f;
            var target = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            var to = target - bots[i].Transform.Position;
            to.Y = 0;
            // Within 0.1 m of its target (0.01 is the square) a bot gets no new direction, which
            // also keeps Normalize away from a zero vector.
            if (to.LengthSquared() > 0.01f) bots[i].MoveTo(Vector3.Normalize(to));
        }
    }

    private static double ServerFrame(int count)
    {
        var server = MakePeer("bench-server", "server");
        using var _ = server.Harness;
        server.Net.StartServer(MemoryTransport.Listen());
        var bots = new List<CharacterSystem>();
        // The smallest square grid that holds the crowd: 10 characters give a side of 4, and 100
        // give 10. Spacing stays at 6 m and the walking circle grows with the side, so the larger
        // crowd also has more room.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++) bots.Add(Bot(server, new Vector3((i % side) * 6f - side * 3f, 0, (i / side) * 6f - side * 3f), i));
        // Two simulated seconds of walking come first, so spawning and setting off stay out of the
        // measured frames.
        for (var i = 0; i < 120; i++)
        {
            Walk(bots, server.Harness.World, Vector3.Zero, side * 3f);
            server.Harness.Step();
        }
        var cost = Measure.PerCall(() =>
        {
            Walk(bots, server.Harness.World, Vector3.Zero, side * 3f);
            server.Harness.Step();
        }, callsPerRound: 60, rounds: 7, warmupRounds: 1);
        server.Net.StopServer();
        return cost;
    }

    private static void PoseTraffic(Report report, int count)
    {
        var host = MakePeer("bench-host", "host");
        var client = MakePeer("bench-client", "client");
        using var _h = host.Harness;
        using var _c = client.Harness;
        var memory = MemoryTransport.Listen();
        host.Net.StartHost(memory);
        client.Net.StartClient(memory.Connect());
        var watch = Stopwatch.StartNew();
        // Both worlds must be stepped for the handshake to advance. The limit of 10 s is
        // wall-clock time and ends the loop even without a connection.
        while (!(client.Net.IsClientConnected && client.Net.ClientSpawnFinished) && watch.Elapsed.TotalSeconds < 10)
        {
            host.Harness.Step();
            client.Harness.Step();
        }
        // The host also has a local connection to itself, which must be passed over to find the
        // client's.
        var conn = host.Net.Connections.Values.First(c => !c.IsLocal);

        // The client's own character stands in the middle; the others walk within a few metres of it.
        using (host.Harness.World.Enter())
        {
            var e = host.Harness.World.Instantiate(host.Harness.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!, Vector3.Zero, Quaternion.Identity);
            var own = e.GetComponent<CharacterSystem>()!;
            own.NetID = conn.ConnectionId;
            own.UserID = "client";
            host.Net.AddPlayerForConnection(conn, e, 1);
        }
        var bots = Enumerable.Range(0, count).Select(i => Bot(host, new Vector3(MathF.Cos(i) * 4f, 0, MathF.Sin(i) * 4f), i)).ToList();
        for (var i = 0; i < 180; i++)
        {
            Walk(bots, host.Harness.World, Vector3.Zero, 6f);
            host.Harness.Step();
            client.Harness.Step();
        }

        const float seconds = 20f;
        // The totals are brought up to date before each of the two readings, and only their
        // difference counts, so joining and spawning traffic is left out.
        conn.UpdateTotals();
        var before = conn.Statistics.UserBytesSent;
        var frames = (int)(seconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            Walk(bots, host.Harness.World, Vector3.Zero, 6f);
            host.Harness.Step();
            client.Harness.Step();
        }
        conn.UpdateTotals();
        // Divided by simulated seconds, so the rate does not depend on how fast the machine runs
        // the loop.
        var perSecond = (conn.Statistics.UserBytesSent - before) / (double)seconds;
        var rate = bots[0].SendRate;
        // A pose is a position (3 floats) and a yaw (1 float), sent at the near rate.
        var minimum = count * rate * (3 * 4 + 4);
        // With 30 characters, a send rate of 10 would make the minimum 30 x 10 x 16 = 4800 B/s.
        // Anything above a ratio of 1 is payload beyond the bare poses.
        report.Ratio($"pose traffic to a client with {count} characters walking near it: {perSecond:0} B/s", perSecond / minimum,
            $"the payload minimum of {minimum:0} B/s ({count} x {rate} poses/s x 16 B)");
        host.Net.StopHost();
        client.Net.StopClient();
    }
}
