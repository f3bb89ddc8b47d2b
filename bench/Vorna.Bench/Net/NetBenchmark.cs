/*
 * Measures networking between a host world and a client world stepped by hand in one process. Pair
 * builds the two worlds, a transport links them, and StepUntil steps them in turn until a
 * condition holds or ten seconds pass. WireBytes and Measure1 read the host connection's byte
 * counters before and after a run of changes. RelayRate uses raw sockets instead of worlds, so
 * that it loads only the relay, while RelayLatency compares two RoundTrip results. In each
 * exchange the host must be listening and the client's spawn finished before messages or objects
 * are measured.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Matchmaker;
using Vorna.Protocol;

namespace Vorna.Bench.Net;

/// <summary>
/// Networking figures: bytes on the wire per replicated update against the update's own payload,
/// serialisation cost per update, the relay's forwarding rate on its one thread, and the latency the
/// relay adds on loopback as a ratio to a direct connection.
/// </summary>
internal sealed class NetBenchmark : IBenchmark
{
    /// <summary>
    /// Message type that RoundTrip registers on both ends: the host's handler sends the body back
    /// under the same number, and the client's handler counts it.
    /// </summary>
    private const short EchoType = 200;

    public string Name => "net";

    public void Run(Report report)
    {
        // The arguments are evaluated first, so the client's end is already connected to the
        // listener when the host starts on it.
        WireBytes(report, "memory", (host, client) => { var l = MemoryTransport.Listen(); Start(host, client, l, l.Connect()); });
        WireBytes(report, "udp", (host, client) =>
        {
            // Port 0 lets the system pick a free port, which LocalPort then gives to the client.
            // The null passed to Start leaves the client for the next line, once the host is
            // running.
            var udp = UdpTransport.Listen(0, "127.0.0.1");
            Start(host, client, udp, null);
            client.StartClient(UdpTransport.Connect("127.0.0.1", udp.LocalPort));
        });
        SerialisationCost(report);
        RelayRate(report);
        RelayLatency(report);
    }

    private static void Start(NetSystem host, NetSystem client, NetTransport server, NetTransport? clientSide)
    {
        host.StartHost(server);
        if (clientSide is not null) client.StartClient(clientSide);
    }

    /// <summary>
    /// Both worlds register the same template, since the host spawns by the name "Bench" and the
    /// client must hold a matching copy with a BenchState. The caller owns both harnesses and
    /// disposes them.
    /// </summary>
    private static (Harness Host, Harness Client, NetSystem HostNet, NetSystem ClientNet) Pair()
    {
        var host = new Harness("bench-host");
        var client = new Harness("bench-client");
        foreach (var h in new[] { host, client })
            h.World.Templates.Register("Bench", e =>
            {
                e.AddComponent<NetIdentity>();
                e.AddComponent<BenchState>();
            });
        return (host, client, host.World.AddSystem(new NetSystem()), client.World.AddSystem(new NetSystem()));
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no step, and
    /// one met in the last round wins over the time limit. Worlds step in the order given; false
    /// means that ten seconds passed.
    /// </summary>
    private static bool StepUntil(Func<bool> condition, params Harness[] worlds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 10) return false;
            foreach (var w in worlds) w.Step();
        }
        return true;
    }

    private static void WireBytes(Report report, string medium, Action<NetSystem, NetSystem> start)
    {
        var (host, client, hostNet, clientNet) = Pair();
        using var _h = host;
        using var _c = client;
        start(hostNet, clientNet);
        if (!StepUntil(() => clientNet.ClientSpawnFinished, host, client))
        {
            report.Note($"{medium}: client never got ready; skipped");
            return;
        }
        var state = hostNet.SpawnTemplate("Bench", Vector3.Zero, Quaternion.Identity)!.GetComponent<BenchState>()!;
        // Zero replaces the default interval of 0.1 s, which would merge the changes of several
        // frames into one update. Measure1 divides by one update per change.
        state.SendInterval = 0;
        StepUntil(() => clientNet.FindSpawned(state.NetId) is not null, host, client);
        var copy = clientNet.FindSpawned(state.NetId)!.GetComponent<BenchState>()!;
        // The host's view of the client is looked up by the client's own connection id. The host
        // sends the updates, so its counters are the ones to read.
        var conn = hostNet.Connections[clientNet.ClientConnection!.ConnectionId];

        // 300 increments run past 255, where the cast wraps to 0, so the value still differs from
        // the previous one in each frame.
        Measure1(report, medium, "one byte field", 1, () => state.Health = (byte)(state.Health + 1), host, client, conn, copy);
        // The payload is 21 bytes: one for Health, one for Kills, seven for the six-letter name
        // and twelve for the three floats of Position. Every field must change in every call, or
        // the ratio would be taken against bytes that were not due. Kills runs from 1 to 200 and
        // then returns to 1, and the name changes only in case, which keeps its length.
        Measure1(report, medium, "all four fields", 1 + 1 + 7 + 12, () =>
        {
            state.Health = (byte)(state.Health + 1);
            state.Kills = 1 + state.Kills % 200;
            state.PlayerName = state.PlayerName == "player" ? "Player" : "player";
            state.Position += Vector3.UnitX;
        }, host, client, conn, copy);
        hostNet.StopHost();
        clientNet.StopClient();
    }

    /// <summary>
    /// Takes the growth of the connection's counters over 300 changes, one per frame, and divides
    /// it by 300. UpdateTotals comes before each of the two readings so that both are taken from
    /// refreshed totals.
    /// </summary>
    private static void Measure1(Report report, string medium, string what, int payload, Action change, Harness host, Harness client, NetConnection conn, BenchState copy)
    {
        const int updates = 300;
        conn.UpdateTotals();
        var user0 = conn.Statistics.UserBytesSent;
        var total0 = conn.Statistics.TotalBytesSent;
        var received0 = copy.Received;
        for (var i = 0; i < updates; i++)
        {
            change();
            host.Step();
            client.Step();
        }
        // Updates may still be on their way when the loop ends. Bytes the host sends during these
        // extra steps count too, as the second reading comes afterwards.
        StepUntil(() => copy.Received - received0 >= updates, host, client);
        conn.UpdateTotals();
        // The divisor is cast to double to keep fractions: 4,650 bytes over 300 updates give 15.5
        // B, not 15.
        var user = (conn.Statistics.UserBytesSent - user0) / (double)updates;
        var total = (conn.Statistics.TotalBytesSent - total0) / (double)updates;
        report.Ratio($"{medium}, update of {what}: message body {user:0.#} B", user / payload, $"the {payload}-byte payload");
        report.Ratio($"{medium}, update of {what}: on the transport {total:0.#} B", total / payload, $"the {payload}-byte payload");
        // 28 is the 20-byte IPv4 header plus the 8-byte UDP header, added once per update, which
        // treats each update as one datagram. A total of 35 B becomes 63 B, three times a 21-byte
        // payload.
        if (medium == "udp") report.Ratio($"{medium}, update of {what}: with IPv4 and UDP headers {total + 28:0.#} B", (total + 28) / payload, $"the {payload}-byte payload");
    }

    private static void SerialisationCost(Report report)
    {
        var (host, client, hostNet, clientNet) = Pair();
        using var _h = host;
        using var _c = client;
        var listener = MemoryTransport.Listen();
        hostNet.StartHost(listener);
        clientNet.StartClient(listener.Connect());
        StepUntil(() => clientNet.ClientSpawnFinished, host, client);
        var state = hostNet.SpawnTemplate("Bench", Vector3.Zero, Quaternion.Identity)!.GetComponent<BenchState>()!;
        StepUntil(() => clientNet.FindSpawned(state.NetId) is not null, host, client);
        var copy = clientNet.FindSpawned(state.NetId)!.GetComponent<BenchState>()!;
        var w = new NetWriter();
        var n = 0;
        // Each call changes two fields, writes them and reads them into the client's copy
        // directly, with no transport between. Both fields use the same n: at 300, Health is 44
        // and Position.X is 300. The array from ToArray and the new reader are part of the timed
        // cost.
        var cost = Measure.PerCall(() =>
        {
            state.Health = (byte)n;
            state.Position = new Vector3(n++, 0, 0);
            // The one writer is reused, so it must be emptied or each call would carry the earlier
            // updates as well.
            w.Clear();
            state.OnSerialize(w, false);
            state.ClearAllDirtyBits();
            copy.OnDeserialize(new NetReader(w.ToArray()), false);
        }, callsPerRound: 100_000);
        report.Cost("write and read one two-field update", cost);

        const int objects = 1000;
        var states = Enumerable.Range(0, objects).Select(_ => hostNet.SpawnTemplate("Bench", Vector3.Zero, Quaternion.Identity)!.GetComponent<BenchState>()!).ToArray();
        // The object from the first part is still spawned, so the client is complete at 1,001, the
        // first count above 1,000.
        StepUntil(() => clientNet.Spawned.Count > objects, host, client);
        var frame = Measure.PerCall(() =>
        {
            foreach (var s in states) s.Position += Vector3.UnitX;
            host.Step();
            client.Step();
        }, callsPerRound: 20);
        report.Cost($"host and client frame with {objects} objects moving every frame (updates at the default 0.1 s interval)", frame, aim: 0.25);
        hostNet.StopHost();
        clientNet.StopClient();
    }

    private static void RelayRate(Report report)
    {
        var directory = new MatchDirectory(new MatchmakerOptions(), TimeProvider.System);
        using var relay = new RelayServer(directory, IPAddress.Loopback, 0);
        var (match, hostToken) = directory.Create("bench", 8, "")!.Value;
        var (_, joinToken) = directory.Join(match.NetworkId, "");
        var relayEnd = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var hostSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        hostSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The host registers with a datagram of header and token but no payload. It leaves from
        // hostSocket, the same socket on which the forwarded datagrams are later received.
        var register = new byte[RelayProtocol.HostOverhead];
        RelayProtocol.WriteHeader(register, RelayProtocol.HostToRelay);
        Write(register.AsSpan(RelayProtocol.HeaderBytes), hostToken);
        hostSocket.SendTo(register, relayEnd);

        // Header and token are written once and the 64 payload bytes stay zero. The same buffer is
        // sent every time, so building datagrams takes nothing from the sending rate.
        var datagram = new byte[RelayProtocol.ClientOverhead + 64];
        RelayProtocol.WriteHeader(datagram, RelayProtocol.ClientToRelay);
        Write(datagram.AsSpan(RelayProtocol.HeaderBytes), joinToken);
        using var clientSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendBufferSize = 4 << 20 };
        var received = 0L;
        var stop = false;
        var drain = new Thread(() =>
        {
            var buffer = new byte[2048];
            // Receive throws a SocketException after 200 ms of silence, which the loop swallows
            // before it looks at stop again. Without the timeout, Join could wait forever once the
            // sending ends.
            hostSocket.ReceiveTimeout = 200;
            while (!Volatile.Read(ref stop))
            {
                try { hostSocket.Receive(buffer); Interlocked.Increment(ref received); }
                catch (SocketException) { }
            }
        })
        { IsBackground = true };
        drain.Start();
        while (relay.Forwarded == 0 && relay.Dropped < 1000) clientSocket.SendTo(datagram, relayEnd);

        // Read after the opening loop has ended, on the first forwarded datagram or after 1,000
        // drops, so that start-up does not count towards the rate.
        var forwarded0 = relay.Forwarded;
        var watch = Stopwatch.StartNew();
        // The clock is read once per 64 sends to keep its cost small. The run can therefore
        // overshoot two seconds, and the rate is divided by the time really taken.
        while (watch.Elapsed.TotalSeconds < 2)
            for (var i = 0; i < 64; i++) clientSocket.SendTo(datagram, relayEnd);
        var seconds = watch.Elapsed.TotalSeconds;
        var rate = (relay.Forwarded - forwarded0) / seconds;
        Volatile.Write(ref stop, true);
        // Joining the thread first means that received no longer changes when it is reported. That
        // count also includes datagrams from the opening loop, which the rate leaves out.
        drain.Join();
        // 1,920 datagrams a second: 16 players, 60 each, in two directions. A rate of 192,000
        // would be reported as 100.
        const double match16 = 16 * 60 * 2;
        report.Note($"relay forwarded {rate:N0} datagrams/s of 64-byte payload on its one thread ({received:N0} reached the host)");
        report.Ratio("relay forwarding rate", rate / match16, "the traffic of one 16-player match at 60 datagrams/s each way");
    }

    /// <summary>
    /// Fills the first 16 bytes of the span and throws if it is shorter. The raw sockets and the
    /// transports both get their tokens through here, so the byte order is the same for both.
    /// </summary>
    private static void Write(Span<byte> into, UInt128 token) => System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(into, token);

    private static void RelayLatency(Report report)
    {
        var direct = RoundTrip(relayed: false);
        var relayed = RoundTrip(relayed: true);
        // RoundTrip returns -1 when the client does not join or an echo does not come back. One
        // such result is enough to drop the ratio.
        if (direct <= 0 || relayed <= 0)
        {
            report.Note("round trips not measured");
            return;
        }
        report.Note($"message round trip on loopback: direct {direct * 1e3:0.###} ms, through the relay {relayed * 1e3:0.###} ms");
        report.Ratio("round trip through the relay", relayed / direct, "a direct connection");
    }

    /// <summary>Median seconds for a message to go client → host → client, with both worlds stepping as fast as they can.</summary>
    private static double RoundTrip(bool relayed)
    {
        var (host, client, hostNet, clientNet) = Pair();
        using var _h = host;
        using var _c = client;
        RelayServer? relay = null;
        try
        {
            if (relayed)
            {
                var directory = new MatchDirectory(new MatchmakerOptions(), TimeProvider.System);
                relay = new RelayServer(directory, IPAddress.Loopback, 0);
                var (match, hostToken) = directory.Create("bench", 8, "")!.Value;
                var (_, joinToken) = directory.Join(match.NetworkId, "");
                var end = new IPEndPoint(IPAddress.Loopback, relay.Port);
                hostNet.StartHost(UdpTransport.ListenThroughRelay(end, Bytes(hostToken)));
                clientNet.StartClient(UdpTransport.ConnectThroughRelay(end, Bytes(joinToken)));
            }
            else
            {
                var udp = UdpTransport.Listen(0, "127.0.0.1");
                hostNet.StartHost(udp);
                clientNet.StartClient(UdpTransport.Connect("127.0.0.1", udp.LocalPort));
            }
            if (!StepUntil(() => clientNet.ClientSpawnFinished, host, client)) return -1;
            // The host has a connection to put the handler on only after the client has joined, so
            // this must follow the wait above.
            foreach (var c in hostNet.Connections.Values)
                c.RegisterHandler(EchoType, (conn, r) => conn.SendBytes(EchoType, r.ReadRest().Span));
            var back = 0;
            clientNet.ClientConnection!.RegisterHandler(EchoType, (_, _) => back++);
            var samples = new List<double>();
            // One message is under way at a time. The first ten trips are warm-up and are not
            // kept, which leaves 50 samples; the result is the one at index 25 after sorting, so a
            // few slow trips hardly move it.
            for (var i = 0; i < 60; i++)
            {
                var watch = Stopwatch.StartNew();
                clientNet.ClientConnection.SendBytes(EchoType, new byte[16]);
                var expected = back + 1;
                if (!StepUntil(() => back >= expected, client, host)) return -1;
                if (i >= 10) samples.Add(watch.Elapsed.TotalSeconds);
            }
            samples.Sort();
            return samples[samples.Count / 2];
        }
        finally
        {
            // Also reached by the early returns of -1. Both ends stop before the relay between
            // them is disposed, and the harnesses go last, when the method's using declarations
            // end.
            hostNet.StopHost();
            clientNet.StopClient();
            relay?.Dispose();
        }
    }

    private static byte[] Bytes(UInt128 token)
    {
        var b = new byte[16];
        Write(b, token);
        return b;
    }
}
