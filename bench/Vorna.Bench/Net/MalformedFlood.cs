using System.Net;
using LiteNetLib;
using Vorna.Engine.Net;

namespace Vorna.Bench.Net;

/// <summary>
/// Peers that make a real connection, introduce themselves with a valid hello and then send one malformed
/// message; the server must close each of them, and they come back for more. Each attacker has a
/// loopback address of its own, as distinct machines would.
/// </summary>
internal sealed class MalformedFlood
{
    private long _closedAsMalformed;
    private long _closedOtherwise;

    /// <summary>Connections the server closed for a malformed message after their handshake.</summary>
    public long ClosedAsMalformed => Interlocked.Read(ref _closedAsMalformed);

    /// <summary>Connections closed for another reason (server full, timeout).</summary>
    public long ClosedOtherwise => Interlocked.Read(ref _closedOtherwise);

    private static byte[] Frame(int type, Action<NetWriter> body, int? claimedLength = null)
    {
        var b = new NetWriter();
        body(b);
        var w = new NetWriter();
        w.WritePackedUInt32((uint)type);
        w.WritePackedUInt32((uint)(claimedLength ?? b.Length));
        w.WriteRaw(b.Span);
        return w.ToArray();
    }

    private static readonly byte[] Hello = Frame(MessageIds.Hello, w => new HelloMessage().Serialize(w));

    /// <summary>Kinds of malformed message, each after a good hello in the same datagram.</summary>
    private static readonly byte[][] Malformed =
    [
        Frame(40_000, _ => { }),
        Frame(MessageIds.Welcome, w => w.WriteInt32(1)),
        Frame(MessageIds.AddPlayer, w => w.WriteInt16(999)),
        Frame(MessageIds.ToServerCall, w => w.WriteByte(1), claimedLength: 500),
        Frame(MessageIds.Hello, w => new HelloMessage().Serialize(w)),
    ];

    /// <summary>Runs <paramref name="attackers"/> peers until <paramref name="count"/> malformed messages were answered by a close, or the time is up.</summary>
    public void Send(int port, long count, int attackers, TimeSpan limit)
    {
        var target = ClosedAsMalformed + count;
        var deadline = DateTime.UtcNow + limit;
        var workers = Enumerable.Range(0, attackers).Select(a => new Thread(() => Attack(port, a, () => ClosedAsMalformed >= target || DateTime.UtcNow > deadline)) { IsBackground = true, Name = "malformed-" + a }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
    }

    private void Attack(int port, int index, Func<bool> done)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 3000 };
        var kind = index;
        var waiting = false;
        listener.PeerConnectedEvent += peer =>
        {
            var message = Malformed[kind++ % Malformed.Length];
            var datagram = new byte[Hello.Length + message.Length];
            Hello.CopyTo(datagram, 0);
            message.CopyTo(datagram, Hello.Length);
            peer.Send(datagram, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var reason = info.AdditionalData is { AvailableBytes: > 0 } extra ? System.Text.Encoding.UTF8.GetString(extra.GetRemainingBytesSpan()) : info.Reason.ToString();
            if (reason.Contains("malformed", StringComparison.Ordinal)) Interlocked.Increment(ref _closedAsMalformed);
            else Interlocked.Increment(ref _closedOtherwise);
            waiting = false;
        };
        manager.Start(IPAddress.Parse($"127.0.{10 + index / 200}.{index % 200 + 1}"), IPAddress.IPv6Any, 0);
        try
        {
            while (!done())
            {
                if (!waiting)
                {
                    waiting = true;
                    manager.Connect("127.0.0.1", port, "Vorna");
                }
                manager.PollEvents();
                Thread.Sleep(1);
            }
        }
        finally
        {
            manager.Stop();
        }
    }
}
