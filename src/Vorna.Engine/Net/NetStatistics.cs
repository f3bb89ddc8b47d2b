namespace Vorna.Engine.Net;

/// <summary>
/// Traffic counters. User bytes are message bodies as the sender wrote them; total bytes are what went
/// over the transport, with message framing and the transport's own headers.
/// </summary>
public sealed class NetStatistics
{
    public long UserBytesSent { get; internal set; }
    public long UserBytesReceived { get; internal set; }
    public long TotalBytesSent { get; internal set; }
    public long TotalBytesReceived { get; internal set; }
    public long MessagesSent { get; internal set; }
    public long MessagesReceived { get; internal set; }

    /// <summary>Messages the server refused: malformed, oversized, without a handler, or well-formed but impossible.</summary>
    public long Refused { get; internal set; }

    internal void Add(NetStatistics other)
    {
        UserBytesSent += other.UserBytesSent;
        UserBytesReceived += other.UserBytesReceived;
        TotalBytesSent += other.TotalBytesSent;
        TotalBytesReceived += other.TotalBytesReceived;
        MessagesSent += other.MessagesSent;
        MessagesReceived += other.MessagesReceived;
        Refused += other.Refused;
    }

    public override string ToString() =>
        $"sent {MessagesSent} msgs, {UserBytesSent} user / {TotalBytesSent} total bytes; received {MessagesReceived} msgs, {UserBytesReceived} user / {TotalBytesReceived} total bytes";
}
