namespace Vorna.Engine.Net;

/// <summary>Receives a transport's events during <see cref="NetTransport.Poll"/>, on the polling thread.</summary>
public interface ITransportSink
{
    void LinkUp(TransportLink link);

    /// <summary><paramref name="datagram"/> is valid only during the call.</summary>
    void Received(TransportLink link, ReadOnlySpan<byte> datagram);

    /// <summary><paramref name="isError"/> is false when the other end closed the link on purpose.</summary>
    void LinkDown(TransportLink link, string reason, bool isError);
}
