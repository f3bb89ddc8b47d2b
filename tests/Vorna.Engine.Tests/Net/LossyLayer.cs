using System.Net;
using LiteNetLib.Layers;

namespace Vorna.Engine.Tests.Net;

/// <summary>Loses every datagram arriving while <see cref="Losing"/> is set (and leaving, with <see cref="LosingOutgoing"/>), below LiteNetLib, as a bad network would.</summary>
public sealed class LossyLayer() : PacketLayerBase(0)
{
    private int _lost;

    public volatile bool Losing;
    public volatile bool LosingOutgoing;

    public int Lost => Volatile.Read(ref _lost);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!Losing) return;
        Interlocked.Increment(ref _lost);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (!LosingOutgoing) return;
        Interlocked.Increment(ref _lost);
        length = 0;
    }
}
