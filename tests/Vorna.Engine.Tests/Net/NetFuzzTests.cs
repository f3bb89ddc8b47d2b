/*
 * Floods a running server with random, mutated and misframed datagrams and checks that it stays
 * up, closes bad connections and still serves a well-behaved client. In the large test the good
 * client plays over UDP while eight fuzzing connections use an extra in-memory listener on the
 * same server. Frame builds valid messages, Datagram spoils or imitates them, and Attacker
 * supplies an open link, reconnecting whenever the server has closed the last one. The second test
 * sends junk to the UDP port and checks how many of the library's lines reach the log. Both use
 * fixed random seeds, so the generated input repeats from run to run.
 */
using System.Net;
using System.Net.Sockets;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public sealed class NetFuzzTests
{
    /// <summary>
    /// Ignores traffic and remembers only that the link went down. Down never returns to false, so
    /// each connection needs a Drain of its own.
    /// </summary>
    private sealed class Drain : ITransportSink
    {
        public bool Down { get; private set; }
        public void LinkUp(TransportLink link) { }
        public void Received(TransportLink link, ReadOnlySpan<byte> datagram) { }
        public void LinkDown(TransportLink link, string reason, bool isError) => Down = true;
    }

    private sealed class Attacker(MemoryTransport listener)
    {
        private MemoryTransport? _side;
        private Drain _drain = new();

        public int Connections { get; private set; }

        /// <summary>
        /// Polls first, because a close by the server shows up only through the sink; without the
        /// poll a dead link would be handed out again. The hello argument matters only when a new
        /// connection is opened and is ignored while the current one lives.
        /// </summary>
        public TransportLink Link(bool hello)
        {
            _side?.Poll(_drain);
            if (_side is null || _drain.Down || _side.Link is null)
            {
                _side = listener.Connect();
                _side.Start();
                _drain = new Drain();
                Connections++;
                if (hello) _side.Link!.Send(Frame(MessageIds.Hello, w => { w.WriteUInt16(MessageIds.ProtocolVersion); w.WriteString(""); }));
            }
            return _side.Link!;
        }
    }

    /// <summary>
    /// Layout is packed type, packed body length, body. The body goes into its own writer first
    /// because its length has to be written ahead of it, and that length does not count the header.
    /// </summary>
    private static byte[] Frame(short type, Action<NetWriter> body)
    {
        var b = new NetWriter();
        body(b);
        var w = new NetWriter();
        w.WritePackedUInt32((uint)type);
        w.WritePackedUInt32((uint)b.Length);
        w.WriteRaw(b.Span);
        return w.ToArray();
    }

    [Fact]
    public void A_server_under_100000_random_and_mutated_datagrams_stays_up_and_keeps_serving_a_good_client()
    {
        using var rig = new NetRig(RigTransport.Udp);
        var attackListener = MemoryTransport.Listen();
        rig.StartHost();
        var good = rig.Join();
        var goodConn = rig.Host.Net.Connections[good.Net.ClientConnection!.ConnectionId];
        var server = rig.SpawnSample(owner: goodConn).GetComponent<SampleState>()!;
        Assert.True(rig.StepUntil(() => good.Net.FindSpawned(server.NetId) is not null));

        // A second listener on the same server for the attackers, so the fuzz runs at memory speed.
        Assert.True(rig.Host.Net.AddServerTransport(attackListener));

        // Well-formed messages that serve as raw material for the mutations. The first call names
        // the object owned by the good client, so any command accepted from another connection
        // would show up in server.Commands; the second names net id 999.
        var templates = new[]
        {
            Frame(MessageIds.Ready, _ => { }),
            Frame(MessageIds.AddPlayer, w => w.WriteInt16(0)),
            Frame(MessageIds.ToServerCall, w => { w.WritePackedUInt32(server.NetId); w.WriteByte(0); w.WritePackedUInt32(0); w.WriteString("forged"); }),
            Frame(MessageIds.ToServerCall, w => { w.WritePackedUInt32(999); w.WriteByte(0); w.WritePackedUInt32(0); w.WriteString("x"); }),
            Frame(MessageIds.LobbyReady, w => { w.WriteInt16(0); w.WriteBool(true); }),
            Frame(MessageIds.Kick, _ => { }),
            Frame(MessageIds.State, w => { w.WritePackedUInt32(server.NetId); w.WriteByte(0); w.WriteByte(1); w.WriteByte(5); }),
            Frame(MessageIds.Hello, w => { w.WriteUInt16(MessageIds.ProtocolVersion); w.WriteString(""); }),
        };
        var random = new Random(1234);
        var attackers = Enumerable.Range(0, 8).Select(_ => new Attacker(attackListener)).ToArray();
        // The setting is static and shared with other tests, so it is put back in the finally
        // block even when the flood throws.
        var consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var sent = 0;
        try
        {
            // A round sends 8 x 25 = 200 datagrams and then steps once, so 500 rounds reach
            // exactly 100,000. The step lets the server handle the batch and close links, which
            // the next Link call notices.
            while (sent < 100_000)
            {
                foreach (var attacker in attackers)
                {
                    for (var i = 0; i < 25; i++, sent++)
                    {
                        // Next(4) gives 0 one time in four, so about a quarter of new connections
                        // skip the hello and open with fuzz data. The number is drawn on every
                        // pass, whether or not a connection is opened, which keeps the random
                        // sequence independent of when links close.
                        var link = attacker.Link(hello: random.Next(4) != 0);
                        link.Send(Datagram(random, templates));
                    }
                }
                rig.Step();
            }
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }

        // The flood above went through memory, so this sends 2000 datagrams of 1 to 63 bytes to
        // the real socket that the good client is using.
        using (var udp = new UdpClient())
        {
            var junk = new byte[64];
            for (var i = 0; i < 2000; i++)
            {
                random.NextBytes(junk);
                udp.Send(junk, random.Next(1, junk.Length), new IPEndPoint(IPAddress.Loopback, rig.UdpPort));
            }
        }

        Assert.True(sent >= 100_000);
        // Eight connections would do if none were closed, so a count above 1000 shows that the
        // server kept dropping them.
        Assert.True(attackers.Sum(a => a.Connections) > 1000, $"malformed input closed attacking connections ({attackers.Sum(a => a.Connections)})");
        Assert.True(rig.Host.Harness.Logged("malformed message"));
        Assert.True(good.Net.IsClientConnected);
        Assert.DoesNotContain(server.Commands, c => c.ConnectionId != goodConn.ConnectionId);

        // Starts from an empty list so that a count of exactly one below can only be the new
        // command.
        server.Commands.Clear();
        using (good.World.Enter()) good.Net.FindSpawned(server.NetId)!.GetComponent<SampleState>()!.Say("still here");
        server.Label = "alive";
        Assert.True(rig.StepUntil(() => server.Commands.Count == 1 && good.Net.FindSpawned(server.NetId)!.GetComponent<SampleState>()!.Label == "alive"));
        Assert.Equal((goodConn.ConnectionId, "still here"), server.Commands[0]);
    }

    [Fact]
    public void Junk_datagrams_make_the_udp_library_log_through_the_log_a_few_lines_a_minute()
    {
        using var rig = new NetRig(RigTransport.Udp);
        rig.StartHost();
        var lines = new List<LogEntry>();
        // Seen is a running static count that other tests may have raised already, so only the
        // difference from here on is judged.
        var seen = LiteNetLogBridge.Seen;
        // The lock guards the list in case a line is written from a thread other than the test's,
        // and the final count takes the same lock.
        void Keep(LogEntry e)
        {
            if (e.Tag == "LiteNetLib")
                lock (lines) lines.Add(e);
        }
        Log.Written += Keep;
        try
        {
            using var udp = new UdpClient();
            var random = new Random(99);
            var target = new IPEndPoint(IPAddress.Loopback, rig.UdpPort);
            // Every LiteNetLib header kind with a random body, as a flood would send them.
            for (var i = 0; i < 20_000; i++)
            {
                var junk = new byte[random.Next(1, 80)];
                random.NextBytes(junk);
                // Cycles the first byte through 0 to 31, so 20,000 datagrams give each value 625
                // times.
                junk[0] = (byte)(i % 32);
                udp.Send(junk, junk.Length, target);
            }
            rig.Settle();
        }
        finally
        {
            Log.Written -= Keep;
        }
        // The library had plenty to say; at most a minute's lines (and one count) reached the log.
        Assert.True(LiteNetLogBridge.Seen - seen > LiteNetLogBridge.LinesPerMinute, $"{LiteNetLogBridge.Seen - seen} lines");
        lock (lines) Assert.InRange(lines.Count, 0, LiteNetLogBridge.LinesPerMinute + 1);
        Assert.True(rig.Host.Net.IsClientConnected);
    }

    /// <summary>
    /// Three draws in ten give pure noise, four give a damaged template and three give a frame with
    /// a readable header, so both the outer framing and the handlers behind it are exercised.
    /// </summary>
    private static byte[] Datagram(Random random, byte[][] templates)
    {
        switch (random.Next(10))
        {
            case < 3:
            {
                // One time in twenty the limit is 3000 bytes, otherwise 64. The upper bound is
                // exclusive and zero is possible, so empty datagrams occur too.
                var bytes = new byte[random.Next(random.Next(20) == 0 ? 3000 : 64)];
                random.NextBytes(bytes);
                return bytes;
            }
            case < 7:
            {
                // ToList copies the template, so the damage done below does not carry over to
                // later datagrams.
                var bytes = templates[random.Next(templates.Length)].ToList();
                for (var flips = random.Next(1, 4); flips > 0 && bytes.Count > 0; flips--)
                    bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                // Keeps the first cut bytes and drops the rest; cut may be 0, which leaves
                // nothing. The later steps therefore check the count again before they pick an
                // index.
                if (random.Next(3) == 0 && bytes.Count > 0)
                {
                    var cut = random.Next(bytes.Count);
                    bytes.RemoveRange(cut, bytes.Count - cut);
                }
                if (random.Next(3) == 0 && bytes.Count > 1) bytes.RemoveAt(random.Next(bytes.Count));
                if (random.Next(3) == 0) bytes.AddRange(Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256)));
                return bytes.ToArray();
            }
            default:
            {
                var body = new byte[random.Next(40)];
                random.NextBytes(body);
                var w = new NetWriter();
                w.WritePackedUInt32((uint)random.Next(100));
                // One frame in five claims a length from 0 to 99,999 that has nothing to do with
                // its body of at most 39 bytes; the others state the true length.
                w.WritePackedUInt32((uint)(random.Next(5) == 0 ? random.Next(100_000) : body.Length));
                w.WriteRaw(body);
                return w.ToArray();
            }
        }
    }
}
