using System.Diagnostics;
using System.Numerics;
using Vorna.Bench.Characters;
using Vorna.Engine.Net;
using Vorna.Game.Characters;

namespace Vorna.Bench.Net;

/// <summary>
/// Garbage per steady-state server tick: a server and 16 clients over UDP on the loopback, each client
/// walking its own character (poses up, poses and state down); the heap allocated on the server's thread
/// is counted around each of its frames once everyone has joined and warmed up. The aim is 0 B. The dedicated
/// server's own figure, with its level, vehicles, HUD and the players' saves, is the B/frame column of
/// bench/match-bench.sh.
/// </summary>
internal sealed class ServerGarbageBenchmark : IBenchmark
{
    private const int Clients = 16;
    private const int Frames = 600;

    public string Name => "garbage";

    public void Run(Report report)
    {
        var server = CharactersBenchmark.MakePeer("garbage-server", "server");
        var udp = UdpTransport.Listen(0, "127.0.0.1", Clients);
        server.Net.StartServer(udp);
        var clients = new List<CharactersBenchmark.Peer>();
        var characters = new List<CharacterSystem>();
        try
        {
            for (var i = 0; i < Clients; i++)
            {
                var client = CharactersBenchmark.MakePeer($"garbage-client{i}", $"client{i}");
                client.Net.StartClient(UdpTransport.Connect("127.0.0.1", udp.LocalPort));
                clients.Add(client);
            }
            StepAll(server, clients, () => clients.All(static c => c.Net.IsClientConnected && c.Net.ClientSpawnFinished), 30);
            foreach (var (conn, i) in server.Net.Connections.Values.Select((c, i) => (c, i)))
            {
                using var scope = server.Harness.World.Enter();
                var e = server.Harness.World.Instantiate(server.Harness.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.All[i % CharacterSkin.All.Count]))!,
                    new Vector3(i % 4 * 3f, 0, i / 4 * 3f), Quaternion.Identity);
                var c = e.GetComponent<CharacterSystem>()!;
                c.NetID = conn.ConnectionId;
                c.UserID = "client" + clients.FindIndex(p => p.Net.ClientConnection!.ConnectionId == conn.ConnectionId);
                server.Net.AddPlayerForConnection(conn, e);
                characters.Add(c);
            }
            // Warm up: every client sees its character and walks; the JIT settles.
            var frame = 0;
            void Walk()
            {
                frame++;
                foreach (var client in clients)
                {
                    using var scope = client.Harness.World.Enter();
                    foreach (var own in client.Harness.World.FindAll<CharacterSystem>())
                        if (own.HasAuthority) own.MoveTo(new Vector3(MathF.Cos(frame * 0.01f), 0, MathF.Sin(frame * 0.01f)));
                }
            }
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 8)
            {
                Walk();
                StepOnce(server, clients);
            }
            long total = 0;
            long worst = 0;
            var withGarbage = 0;
            for (var i = 0; i < Frames; i++)
            {
                Walk();
                foreach (var c in clients) c.Harness.Step();
                var before = GC.GetAllocatedBytesForCurrentThread();
                server.Harness.Step();
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                total += spent;
                worst = Math.Max(worst, spent);
                if (spent > 0) withGarbage++;
            }
            report.Note($"heap allocated per steady-state server tick with {Clients} clients walking (UDP): {total / (double)Frames:0.#} B on average, {worst} B at most, "
                + $"{withGarbage} of {Frames} ticks allocating (aim 0 B in every tick: {(total == 0 ? "met" : "MISSED")})");
        }
        finally
        {
            foreach (var c in clients) c.Harness.Dispose();
            server.Net.StopServer();
            server.Harness.Dispose();
        }
    }

    private static void StepOnce(CharactersBenchmark.Peer server, List<CharactersBenchmark.Peer> clients)
    {
        server.Harness.Step();
        foreach (var c in clients) c.Harness.Step();
    }

    private static void StepAll(CharactersBenchmark.Peer server, List<CharactersBenchmark.Peer> clients, Func<bool> until, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!until() && watch.Elapsed.TotalSeconds < seconds) StepOnce(server, clients);
    }
}
