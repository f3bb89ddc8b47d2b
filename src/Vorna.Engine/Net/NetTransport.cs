namespace Vorna.Engine.Net;

/// <summary>
/// A source of links: a listener on the server side, or one outgoing connection on the client side.
/// Nothing is delivered until <see cref="Poll"/>, which the network system calls on the main thread.
/// </summary>
public abstract class NetTransport : IDisposable
{
    /// <summary>What the transport listens on or connects to, for log lines.</summary>
    public abstract string Describe { get; }

    /// <summary>Starts listening or connecting; false (with a log line) when it cannot.</summary>
    public abstract bool Start();

    /// <summary>Delivers every event that arrived since the last poll.</summary>
    public abstract void Poll(ITransportSink sink);

    /// <summary>The frame's datagrams are all queued; a transport that batches may put them on the wire now.</summary>
    public virtual void Flush() { }

    /// <summary>Closes every link and releases the medium; the links report down on no later poll.</summary>
    public abstract void Shutdown();

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }
}
