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
    private const int MaxDatagramBytes = MaxMessageBytes + 1024;

    private readonly Dictionary<short, NetMessageHandler> _handlers = new();
    private readonly NetWriter _batch = new(1024);
    private readonly NetWriter _superseding = new(512);
    private readonly NetWriter _body = new(256);
    private readonly List<NetIdentity> _players = new();
    private readonly HashSet<NetIdentity> _owned = new();
    private byte[] _received = new byte[1024];
    private readonly NetReader _datagramReader = new(ReadOnlyMemory<byte>.Empty);
    private readonly NetReader _bodyReader = new(ReadOnlyMemory<byte>.Empty);
    private bool _reading;
    private long _linkSentSeen;
    private long _linkReceivedSeen;

    private readonly Dictionary<string, int> _refused = new(StringComparer.Ordinal);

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

    /// <summary>The transport's latest measured round trip in milliseconds; 0 where it measures none (in memory).</summary>
    public int RoundTripMilliseconds => Link.RoundTripMilliseconds;
    /// <summary>The handshake finished: the far side accepted this connection (a failed join never gets here).</summary>
    public bool HandshakeDone { get; internal set; }
    internal double OpenedAt { get; set; }
    internal double RateWindowStart { get; set; }
    internal int RateWindowBytes { get; set; }
    private long _lastReceivedTick = Environment.TickCount64;

    /// <summary>Wall-clock seconds since the far side last sent anything (or since the connection opened).</summary>
    public double SecondsSinceReceived => (Environment.TickCount64 - _lastReceivedTick) / 1000.0;
    private int _warnings;

    /// <summary>
    /// Server side: a small index of this connection among the server's current ones, taken again by a later
    /// connection once this one is gone; -1 for the host's own client and on a client.
    /// </summary>
    internal int Slot { get; set; } = -1;

    /// <summary>On a server the id it gave the client; on a client the id the server gave it (0 until welcomed).</summary>
    public int ConnectionId { get; internal set; }

    public string Address { get; }

    /// <summary>A client's connection to its server.</summary>
    public bool IsToServer { get; }

    /// <summary>The host's own client, carried by the in-memory transport.</summary>
    public bool IsLocal { get; }

    public bool IsConnected { get; internal set; } = true;

    /// <summary>The link went down through a failure (a time-out, a lost network) rather than a close by either side.</summary>
    public bool DroppedByError { get; internal set; }

    /// <summary>Server side: the client has loaded the current scene and receives objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>Server: the client reported ready while this server's scene was still changing; it is made ready once the scene is whole.</summary>
    internal bool ReadyAfterScene { get; set; }

    /// <summary>
    /// Server: the objects a client becoming ready is sent over frames, oldest first (see
    /// <see cref="NetSystem.JoinBudget"/>), those spawned meanwhile added at the end; null when it is not joining.
    /// </summary>
    internal List<NetIdentity>? Joining { get; set; }

    /// <summary>Server: how far a joining client's objects have been sent: the next index, and the network id of the last one.</summary>
    internal int JoinCursor { get; set; }
    internal uint JoinSentUpTo { get; set; }

    /// <summary>
    /// Server: this client has been sent the object, so its updates, calls and destruction may follow: the client
    /// is ready, or it is joining and the object's turn has come (objects go oldest first).
    /// </summary>
    internal bool Sees(NetIdentity identity) => IsReady || (Joining is not null && identity.NetId <= JoinSentUpTo);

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

    /// <summary>Handles messages of <paramref name="messageId"/> arriving on this connection; replaces an earlier handler.</summary>
    public void RegisterHandler(short messageId, NetMessageHandler handler) => _handlers[messageId] = handler;

    public void UnregisterHandler(short messageId) => _handlers.Remove(messageId);

    /// <summary>Runs the handler registered for a message type; one that fails is logged, one missing drops the message.</summary>
    internal void RunHandler(short messageId, NetReader body)
    {
        var handler = _handlers.GetValueOrDefault(messageId);
        if (handler is null)
        {
            WarnDropped($"No handler for message type {messageId} on {this}; dropped.");
            return;
        }
        try
        {
            handler(this, body);
        }
        catch (MalformedMessageException)
        {
            throw;
        }
        catch (Exception ex)
        {
            Log.Error("NetSystem", $"Handler of message type {messageId} failed: {ex}");
        }
    }

    /// <summary>Splits a datagram into messages and hands them to <paramref name="route"/>; a malformed one closes the connection.</summary>
    internal void Receive(ReadOnlySpan<byte> datagram, IMessageRoute route)
    {
        if (datagram.Length > MaxDatagramBytes)
        {
            Refuse($"datagram of {datagram.Length} bytes");
            return;
        }
        if (!route.Admit(this, datagram.Length)) return;
        _lastReceivedTick = Environment.TickCount64;
        // Read from a buffer the connection keeps, not a copy per datagram; a datagram handled while
        // another is being read (a handler that polls) gets its own copy.
        var reading = _reading;
        _reading = true;
        if (!reading && _received.Length < datagram.Length) _received = new byte[Math.Max(datagram.Length, _received.Length * 2)];
        NetReader reader;
        if (reading)
        {
            reader = new NetReader(datagram.ToArray());
        }
        else
        {
            datagram.CopyTo(_received);
            reader = _datagramReader;
            reader.Reset(_received.AsMemory(0, datagram.Length));
        }
        try
        {
            while (reader.Remaining > 0 && IsConnected)
            {
                var type = reader.ReadPackedUInt32();
                if (type > (uint)short.MaxValue) throw new MalformedMessageException($"message type {type}");
                var count = reader.ReadCount(MaxMessageBytes);
                // A message is read before the next is taken, so one kept reader serves them all.
                var body = reading ? reader.Slice(count) : reader.SliceInto(_bodyReader, count);
                Statistics.CountReceived((short)type, body.Remaining);
                System.Statistics.CountReceived((short)type, body.Remaining);
                route.Route(this, (short)type, body);
            }
        }
        catch (MalformedMessageException ex)
        {
            Refuse("malformed message: " + ex.Message);
        }
        finally
        {
            _reading = reading;
        }
        UpdateTotals();
    }

    /// <summary>Logs a dropped message; a connection that keeps sending junk gets 20 lines, then silence, and all peers together share the system's throttle.</summary>
    internal void WarnDropped(string message)
    {
        System.Statistics.Refused++;
        _warnings++;
        if (_warnings <= 20) System.PeerLog.Warn(message);
        else if (_warnings == 21) System.PeerLog.Warn($"Further dropped messages from {this} are not logged.");
    }

    /// <summary>
    /// Server: something this peer sent was well-formed but impossible (a pose outside the level, a move too
    /// fast) and was ignored. Counted per kind; the first and every hundredth go to the log.
    /// </summary>
    public void CountRefused(string kind)
    {
        var n = _refused.TryGetValue(kind, out var had) ? had + 1 : 1;
        _refused[kind] = n;
        System.Statistics.Refused++;
        if (n == 1 || n % 100 == 0) System.PeerLog.Warn($"Refused {kind} from {this} ({n} so far).");
    }

    /// <summary>How many times <see cref="CountRefused"/> was called for <paramref name="kind"/>.</summary>
    public int RefusedCount(string kind) => _refused.TryGetValue(kind, out var n) ? n : 0;

    /// <summary>Tells the other end why and closes the connection.</summary>
    internal void Refuse(string reason)
    {
        if (!IsConnected) return;
        System.Statistics.Refused++;
        System.PeerLog.Warn($"Closing {this}: {reason}.");
        if (!IsToServer) Send(MessageIds.Refuse, new TextMessage { Value = reason });
        Disconnect(reason);
    }

    /// <summary>Queues <paramref name="message"/> for this frame's send; false when disconnected or too large.</summary>
    public bool Send(short messageId, INetMessage message)
    {
        _body.Clear();
        message.Serialize(_body);
        return SendBytes(messageId, _body.Span);
    }

    /// <summary>
    /// Queues a message whose body is already written. A <paramref name="superseding"/> one (a pose the next
    /// replaces) goes on the link's superseding channel: never sent again when lost, and not kept in order
    /// with the reliable messages.
    /// </summary>
    public bool SendBytes(short messageId, ReadOnlySpan<byte> body, bool superseding = false)
    {
        if (!IsConnected) return false;
        if (messageId < 0)
        {
            Log.Error("NetConnection", $"Message type {messageId} is negative.");
            return false;
        }
        if (body.Length > MaxMessageBytes)
        {
            Log.Error("NetConnection", $"Message type {messageId} of {body.Length} bytes is over the {MaxMessageBytes}-byte limit; not sent.");
            return false;
        }
        var limit = Link.MaxSupersedingBytes;
        // One that could never fit a superseding datagram goes reliably instead.
        if (superseding && body.Length + 8 > limit) superseding = false;
        var batch = superseding ? _superseding : _batch;
        if (batch.Length > 0 && batch.Length + body.Length + 8 > (superseding ? limit : BatchBytes))
        {
            if (superseding) FlushSuperseding();
            else Flush();
        }
        batch.WritePackedUInt32((uint)messageId);
        batch.WritePackedUInt32((uint)body.Length);
        batch.WriteRaw(body);
        Statistics.CountSent(messageId, body.Length);
        System.Statistics.CountSent(messageId, body.Length);
        return true;
    }

    /// <summary>Hands the batched messages to the transport, the reliable ones first.</summary>
    internal void Flush()
    {
        if (_batch.Length > 0 && IsConnected) Link.Send(_batch.Span);
        _batch.Clear();
        FlushSuperseding();
        UpdateTotals();
    }

    private void FlushSuperseding()
    {
        if (_superseding.Length > 0 && IsConnected) Link.SendSuperseding(_superseding.Span);
        _superseding.Clear();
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
