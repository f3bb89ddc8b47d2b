using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;
using Vorna.Protocol;

namespace Vorna.Engine.Net;

/// <summary>
/// Wraps LiteNetLib's datagrams for the relay. On a client every peer is the relay itself. On a host each
/// relayed client appears as its own virtual address (100.64.hi.lo, the slot in the last two bytes), so
/// LiteNetLib keeps one peer per client while every datagram really goes to the relay. A host also answers
/// the relay's pings (their numbers wait in <see cref="TryTakePing"/> until the transport answers with
/// <see cref="PongMessage"/>) and, when <see cref="PassesDirectDiscovery"/>, discovery requests sent to its
/// own port by anyone, and their replies.
/// </summary>
internal sealed class RelayPacketLayer : PacketLayerBase
{
    private volatile Target _target;
    private readonly bool _host;
    private readonly ConcurrentDictionary<ushort, IPEndPoint> _virtual = new();
    private readonly ConcurrentQueue<uint> _pings = new();
    private long _sent;
    private long _received;

    /// <summary>LiteNetLib's first byte of an unconnected message; the rest of the datagram is the message.</summary>
    private const byte Unconnected = 9;

    /// <summary>Most pings waiting for an answer; more before the transport polls are dropped.</summary>
    private const int MaxWaitingPings = 64;

    private static readonly byte[] PongMagic = "VRPO"u8.ToArray();
    private static readonly byte[] DiscoveryRequestMagic = "VRLQ"u8.ToArray();
    private static readonly byte[] DiscoveryReplyMagic = "VRLA"u8.ToArray();

    /// <summary>Host: whether discovery requests that come straight to this port (not through the relay) reach the transport, and its replies leave.</summary>
    public bool PassesDirectDiscovery { get; set; }

    public RelayPacketLayer(IPEndPoint relay, byte[] token, bool host) : base(host ? RelayProtocol.HostOverhead : RelayProtocol.ClientOverhead)
    {
        _target = new Target(relay, token);
        _host = host;
    }

    /// <summary>The relay and the token in use; both change together when a lost match is created anew.</summary>
    public IPEndPoint Relay => _target.Relay;

    /// <summary>Sends through <paramref name="relay"/> with <paramref name="token"/> from now on (called from the main thread, read by the network thread).</summary>
    public void Retarget(IPEndPoint relay, byte[] token) => _target = new Target(relay, token);

    private sealed record Target(IPEndPoint Relay, byte[] Token);

    /// <summary>Datagrams sent to the relay (the network thread counts them).</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Datagrams from the relay that were taken in.</summary>
    public long Received => Interlocked.Read(ref _received);

    public static bool TryGetSlot(IPEndPoint endPoint, out ushort slot)
    {
        slot = 0;
        if (endPoint.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return false;
        Span<byte> b = stackalloc byte[4];
        if (!endPoint.Address.TryWriteBytes(b, out _) || b[0] != 100 || b[1] != 64) return false;
        slot = (ushort)(b[2] << 8 | b[3]);
        return slot != 0;
    }

    /// <summary>Host: the number of a relay's ping waiting for its answer, oldest first; false when none waits.</summary>
    public bool TryTakePing(out uint id) => _pings.TryDequeue(out id);

    /// <summary>The unconnected message that answers ping <paramref name="id"/>; sent to the relay, it leaves as the host's pong.</summary>
    public static byte[] PongMessage(uint id)
    {
        var message = new byte[PongMagic.Length + 4];
        PongMagic.CopyTo(message, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(PongMagic.Length), id);
        return message;
    }

    private IPEndPoint VirtualEndPoint(ushort slot) =>
        _virtual.GetOrAdd(slot, static s => new IPEndPoint(new IPAddress(new byte[] { 100, 64, (byte)(s >> 8), (byte)s }), 7));

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var span = data.AsSpan(0, length);
        if (!endPoint.Equals(_target.Relay))
        {
            if (!(_host && PassesDirectDiscovery && IsUnconnected(span, DiscoveryRequestMagic, LanDiscoveryWire.RequestBytes))) length = 0;
            return;
        }
        var kind = RelayProtocol.KindOf(span);
        if (_host && kind == RelayProtocol.RelayPing && length == RelayProtocol.RelayPingBytes)
        {
            if (_pings.Count < MaxWaitingPings) _pings.Enqueue(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span[RelayProtocol.HeaderBytes..]));
            length = 0;
            return;
        }
        if (_host && kind == RelayProtocol.RelayToHost && length > RelayProtocol.HeaderBytes + 2)
        {
            var slot = RelayProtocol.ReadSlot(span[RelayProtocol.HeaderBytes..]);
            if (slot == 0)
            {
                length = 0;
                return;
            }
            endPoint = VirtualEndPoint(slot);
            Strip(data, ref length, RelayProtocol.HeaderBytes + 2);
            Interlocked.Increment(ref _received);
        }
        else if (!_host && kind == RelayProtocol.RelayToClient && length > RelayProtocol.HeaderBytes)
        {
            Strip(data, ref length, RelayProtocol.HeaderBytes);
            Interlocked.Increment(ref _received);
        }
        else
        {
            length = 0;
        }
    }

    private static bool IsUnconnected(ReadOnlySpan<byte> datagram, byte[] magic, int messageBytes) =>
        datagram.Length == 1 + messageBytes && datagram[0] == Unconnected && datagram[1..].StartsWith(magic);

    // The original buffer may be resent later, so the wrapped copy goes elsewhere: into a buffer of the
    // sending thread's own, which the socket has sent from before the next datagram of that thread is
    // wrapped (a new array for every datagram was garbage at the rate of the traffic).
    [ThreadStatic] private static byte[]? _wrapBuffer;

    private static byte[] WrapBuffer(int length)
    {
        if (_wrapBuffer is null || _wrapBuffer.Length < length) _wrapBuffer = new byte[Math.Max(length, RelayProtocol.MaxDatagram + RelayProtocol.HostOverhead)];
        return _wrapBuffer;
    }

    private static void Strip(byte[] data, ref int length, int count)
    {
        Buffer.BlockCopy(data, count, data, 0, length - count);
        length -= count;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var target = _target;
        byte[] wrapped;
        int wrappedLength;
        var span = data.AsSpan(offset, length);
        if (_host && endPoint.Equals(target.Relay) && IsUnconnected(span, PongMagic, PongMagic.Length + 4))
        {
            wrappedLength = RelayProtocol.HostPongBytes;
            wrapped = WrapBuffer(wrappedLength);
            RelayProtocol.WriteHeader(wrapped, RelayProtocol.HostPong);
            target.Token.CopyTo(wrapped, RelayProtocol.HeaderBytes);
            span[(1 + PongMagic.Length)..].CopyTo(wrapped.AsSpan(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes));
        }
        else if (_host)
        {
            ushort slot = 0;
            if (!endPoint.Equals(target.Relay) && !TryGetSlot(endPoint, out slot))
            {
                // A reply to a discovery request that came straight here goes straight back.
                if (!(PassesDirectDiscovery && span.Length > 1 + DiscoveryReplyMagic.Length && span[0] == Unconnected && span[1..].StartsWith(DiscoveryReplyMagic))) length = 0;
                return;
            }
            wrappedLength = length + RelayProtocol.HostOverhead;
            wrapped = WrapBuffer(wrappedLength);
            RelayProtocol.WriteHeader(wrapped, RelayProtocol.HostToRelay);
            target.Token.CopyTo(wrapped, RelayProtocol.HeaderBytes);
            RelayProtocol.WriteSlot(wrapped.AsSpan(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes), slot);
            Buffer.BlockCopy(data, offset, wrapped, RelayProtocol.HostOverhead, length);
        }
        else
        {
            wrappedLength = length + RelayProtocol.ClientOverhead;
            wrapped = WrapBuffer(wrappedLength);
            RelayProtocol.WriteHeader(wrapped, RelayProtocol.ClientToRelay);
            target.Token.CopyTo(wrapped, RelayProtocol.HeaderBytes);
            Buffer.BlockCopy(data, offset, wrapped, RelayProtocol.ClientOverhead, length);
        }
        endPoint = target.Relay;
        data = wrapped;
        offset = 0;
        length = wrappedLength;
        Interlocked.Increment(ref _sent);
    }
}
