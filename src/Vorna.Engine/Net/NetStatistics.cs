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

    // One count per engine message type; every type of the game's (48 and up) shares the last.
    private readonly long[] _sentOf = new long[MessageIds.Highest + 2];
    private readonly long[] _receivedOf = new long[MessageIds.Highest + 2];

    /// <summary>Body bytes sent in messages of <paramref name="messageId"/>; the game's own types (above <see cref="MessageIds.Highest"/>) are counted together.</summary>
    public long UserBytesSentOf(short messageId) => _sentOf[Kind(messageId)];

    /// <summary>Body bytes received in messages of <paramref name="messageId"/>, counted as <see cref="UserBytesSentOf"/>.</summary>
    public long UserBytesReceivedOf(short messageId) => _receivedOf[Kind(messageId)];

    internal void CountSent(short messageId, int bytes)
    {
        MessagesSent++;
        UserBytesSent += bytes;
        _sentOf[Kind(messageId)] += bytes;
    }

    internal void CountReceived(short messageId, int bytes)
    {
        MessagesReceived++;
        UserBytesReceived += bytes;
        _receivedOf[Kind(messageId)] += bytes;
    }

    private static int Kind(short messageId) => Math.Clamp((int)messageId, 0, MessageIds.Highest + 1);

    internal void Add(NetStatistics other)
    {
        UserBytesSent += other.UserBytesSent;
        UserBytesReceived += other.UserBytesReceived;
        TotalBytesSent += other.TotalBytesSent;
        TotalBytesReceived += other.TotalBytesReceived;
        MessagesSent += other.MessagesSent;
        MessagesReceived += other.MessagesReceived;
        Refused += other.Refused;
        for (var i = 0; i < _sentOf.Length; i++)
        {
            _sentOf[i] += other._sentOf[i];
            _receivedOf[i] += other._receivedOf[i];
        }
    }

    public override string ToString() =>
        $"sent {MessagesSent} msgs, {UserBytesSent} user / {TotalBytesSent} total bytes; received {MessagesReceived} msgs, {UserBytesReceived} user / {TotalBytesReceived} total bytes";
}
