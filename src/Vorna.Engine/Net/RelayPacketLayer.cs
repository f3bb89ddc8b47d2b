using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;
using Vorna.Protocol;

namespace Vorna.Engine.Net;

/// <summary>
/// Wraps LiteNetLib's datagrams for the relay. On a client every peer is the relay itself. On a host each
/// relayed client appears as its own virtual address (100.64.hi.lo, the slot in the last two bytes), so
/// LiteNetLib keeps one peer per client while every datagram really goes to the relay.
/// </summary>
internal sealed class RelayPacketLayer : PacketLayerBase
{
    private volatile Target _target;
    private readonly bool _host;
    private readonly ConcurrentDictionary<ushort, IPEndPoint> _virtual = new();
    private long _sent;
    private long _received;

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

    private IPEndPoint VirtualEndPoint(ushort slot) =>
        _virtual.GetOrAdd(slot, static s => new IPEndPoint(new IPAddress(new byte[] { 100, 64, (byte)(s >> 8), (byte)s }), 7));

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var span = data.AsSpan(0, length);
        if (!endPoint.Equals(_target.Relay))
        {
            length = 0;
            return;
        }
        var kind = RelayProtocol.KindOf(span);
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

    private static void Strip(byte[] data, ref int length, int count)
    {
        Buffer.BlockCopy(data, count, data, 0, length - count);
        length -= count;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        // The original buffer may be resent later, so the wrapped copy goes into a new one.
        var target = _target;
        byte[] wrapped;
        if (_host)
        {
            ushort slot = 0;
            if (!endPoint.Equals(target.Relay) && !TryGetSlot(endPoint, out slot))
            {
                length = 0;
                return;
            }
            wrapped = new byte[length + RelayProtocol.HostOverhead];
            RelayProtocol.WriteHeader(wrapped, RelayProtocol.HostToRelay);
            target.Token.CopyTo(wrapped, RelayProtocol.HeaderBytes);
            RelayProtocol.WriteSlot(wrapped.AsSpan(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes), slot);
            Buffer.BlockCopy(data, offset, wrapped, RelayProtocol.HostOverhead, length);
        }
        else
        {
            wrapped = new byte[length + RelayProtocol.ClientOverhead];
            RelayProtocol.WriteHeader(wrapped, RelayProtocol.ClientToRelay);
            target.Token.CopyTo(wrapped, RelayProtocol.HeaderBytes);
            Buffer.BlockCopy(data, offset, wrapped, RelayProtocol.ClientOverhead, length);
        }
        endPoint = target.Relay;
        data = wrapped;
        offset = 0;
        length = wrapped.Length;
        Interlocked.Increment(ref _sent);
    }
}
