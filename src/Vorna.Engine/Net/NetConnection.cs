using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// One connection as the network system sees it: on a server, one per client (the host's own client
/// included); on a client, the single connection to the server (<see cref="IsToServer"/>). Messages are
/// batched per frame and flushed in the network send phase.
/// </summary>
public sealed class NetConnection
{
    /// <summary>Largest message body accepted or sent.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private const int BatchBytes = 16 * 1024;

    private readonly Dictionary<short, NetMessageHandler> _handlers = new();
    private readonly NetWriter _batch = new(1024);
    private readonly NetWriter _body = new(256);
    private readonly List<NetIdentity> _players = new();
    private readonly HashSet<NetIdentity> _owned = new();
    private long _linkSentSeen;
    private long _linkReceivedSeen;

    internal NetConnection(NetSystem system, TransportLink link, int connectionId, bool isToServer, bool isLocal)
    {
        System = system;
        Link = link;
        ConnectionId = connectionId;
        IsToServer = isToServer;
        IsLocal = isLocal;
        Address = link.Address;
    }

    internal NetSystem System { get; }
    internal TransportLink Link { get; }
    internal bool HandshakeDone { get; set; }
    internal double OpenedAt { get; set; }
    internal double RateWindowStart { get; set; }
    internal int RateWindowBytes { get; set; }
    internal int Warnings { get; set; }

    /// <summary>On a server the id it gave the client; on a client the id the server gave it (0 until welcomed).</summary>
    public int ConnectionId { get; internal set; }

    public string Address { get; }

    /// <summary>A client's connection to its server.</summary>
    public bool IsToServer { get; }

    /// <summary>The host's own client, carried by the in-memory transport.</summary>
    public bool IsLocal { get; }

    public bool IsConnected { get; internal set; } = true;

    /// <summary>Server side: the client has loaded the current scene and receives objects.</summary>
    public bool IsReady { get; internal set; }

    public NetStatistics Statistics { get; } = new();

    /// <summary>Player objects of this connection in the order they were added.</summary>
    public IReadOnlyList<NetIdentity> Players => _players;

    /// <summary>The first player object, if any.</summary>
    public NetIdentity? PlayerObject => _players.Count > 0 ? _players[0] : null;

    /// <summary>Every networked object this connection owns (its players included).</summary>
    public IReadOnlyCollection<NetIdentity> OwnedObjects => _owned;

    internal void AddOwned(NetIdentity identity) => _owned.Add(identity);

    internal void RemoveOwned(NetIdentity identity)
    {
        _owned.Remove(identity);
        _players.Remove(identity);
    }

    internal void AddPlayer(NetIdentity identity)
    {
        if (!_players.Contains(identity)) _players.Add(identity);
        _owned.Add(identity);
    }

    public NetIdentity? GetPlayer(short playerControllerId)
    {
        foreach (var p in _players)
            if (p.PlayerControllerId == playerControllerId && p.Exists()) return p;
        return null;
    }

    /// <summary>Handles messages of <paramref name="msgType"/> arriving on this connection; replaces an earlier handler.</summary>
    public void RegisterHandler(short msgType, NetMessageHandler handler) => _handlers[msgType] = handler;

    public void UnregisterHandler(short msgType) => _handlers.Remove(msgType);

    internal NetMessageHandler? GetHandler(short msgType) => _handlers.GetValueOrDefault(msgType);

    /// <summary>Queues <paramref name="message"/> for this frame's send; false when disconnected or too large.</summary>
    public bool Send(short msgType, INetMessage message)
    {
        _body.Clear();
        message.Serialize(_body);
        return SendBytes(msgType, _body.Span);
    }

    /// <summary>Queues a message whose body is already written.</summary>
    public bool SendBytes(short msgType, ReadOnlySpan<byte> body)
    {
        if (!IsConnected) return false;
        if (msgType < 0)
        {
            Log.Error("NetConnection", $"Message type {msgType} is negative.");
            return false;
        }
        if (body.Length > MaxMessageBytes)
        {
            Log.Error("NetConnection", $"Message type {msgType} of {body.Length} bytes is over the {MaxMessageBytes}-byte limit; not sent.");
            return false;
        }
        if (_batch.Length > 0 && _batch.Length + body.Length + 8 > BatchBytes) Flush();
        _batch.WritePackedUInt32((uint)msgType);
        _batch.WritePackedUInt32((uint)body.Length);
        _batch.WriteRaw(body);
        Statistics.MessagesSent++;
        Statistics.UserBytesSent += body.Length;
        System.Statistics.MessagesSent++;
        System.Statistics.UserBytesSent += body.Length;
        return true;
    }

    /// <summary>Hands the batched messages to the transport.</summary>
    internal void Flush()
    {
        if (_batch.Length > 0 && IsConnected) Link.Send(_batch.Span);
        _batch.Clear();
        UpdateTotals();
    }

    internal void UpdateTotals()
    {
        var sent = Link.BytesSent;
        var received = Link.BytesReceived;
        Statistics.TotalBytesSent += sent - _linkSentSeen;
        Statistics.TotalBytesReceived += received - _linkReceivedSeen;
        System.Statistics.TotalBytesSent += sent - _linkSentSeen;
        System.Statistics.TotalBytesReceived += received - _linkReceivedSeen;
        _linkSentSeen = sent;
        _linkReceivedSeen = received;
    }

    /// <summary>Sends what is queued and closes the connection; both sides see it disconnect with <paramref name="reason"/>.</summary>
    public void Disconnect(string reason = "disconnected")
    {
        if (!IsConnected) return;
        Flush();
        IsConnected = false;
        Link.Close(reason);
    }

    public override string ToString() => IsToServer ? $"connection to server ({Address})" : $"connection {ConnectionId} ({Address})";
}
