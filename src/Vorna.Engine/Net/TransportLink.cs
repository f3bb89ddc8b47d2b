namespace Vorna.Engine.Net;

/// <summary>
/// One live connection of a transport: reliable, ordered datagrams to the other end. Byte counters are
/// what the transport put on or took off its medium, its own headers included.
/// </summary>
public abstract class TransportLink
{
    /// <summary>The other end, as text ("127.0.0.1:7777", "memory:3", "relay:2").</summary>
    public abstract string Address { get; }

    /// <summary>The other end's machine, for limits per address: the address without its port where it has one.</summary>
    public virtual string Source => Address;

    public abstract long BytesSent { get; }
    public abstract long BytesReceived { get; }

    /// <summary>Round-trip time in milliseconds where the transport measures it, else 0.</summary>
    public virtual int RoundTripMilliseconds => 0;

    /// <summary>Queues a datagram; false when the link is closed.</summary>
    public abstract bool Send(ReadOnlySpan<byte> datagram);

    /// <summary>
    /// Queues a datagram whose content the next one replaces: it may be lost and is never sent again, and
    /// one older than a datagram already delivered this way is dropped. Reliable where the medium is.
    /// </summary>
    public virtual bool SendSuperseding(ReadOnlySpan<byte> datagram) => Send(datagram);

    /// <summary>Largest datagram <see cref="SendSuperseding"/> takes (it is never split).</summary>
    public virtual int MaxSupersedingBytes => NetConnection.MaxMessageBytes;

    /// <summary>Closes the link; both ends see <see cref="ITransportSink.LinkDown"/> with <paramref name="reason"/>.</summary>
    public abstract void Close(string reason);

    /// <summary>Owner's slot for its own record of the link.</summary>
    public object? Tag { get; set; }

    public override string ToString() => Address;
}
