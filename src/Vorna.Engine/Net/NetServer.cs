using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// The server's side of the wire: its transports, one connection per client, the limits that protect it
/// from peers, and its answers to what clients ask (handshake, ready, add or remove a player, commands,
/// lobby flags).
/// </summary>
internal sealed class NetServer : ITransportSink, IMessageRoute
{
    private readonly NetSystem _net;
    private readonly List<NetTransport> _transports = new();
    private readonly Dictionary<int, NetConnection> _connections = new();
    private MemoryTransport? _localListener;
    private bool _pollingLocal;
    private int _nextConnectionId;
    private readonly List<NetConnection> _silent = new();
    /// <summary>Connections whose ready waits for the scene to be whole (see <see cref="MarkHeldReady"/>).</summary>
    private int _held;
    private const int HeldReadyPerFrame = 2;
    /// <summary>Connections being sent their objects over frames (see <see cref="JoinBudget"/>).</summary>
    private int _joining;
    private readonly List<NetConnection> _joined = new();
    private readonly List<bool> _slotsTaken = new();

    public NetServer(NetSystem net) => _net = net;

    public bool IsActive { get; private set; }

    /// <summary>The host's own client has an in-memory way in.</summary>
    public bool ListensLocally => _localListener is not null;

    public NetConnection? LocalConnection { get; private set; }

    public IReadOnlyDictionary<int, NetConnection> Connections => _connections;

    public Dictionary<int, NetConnection>.ValueCollection AllConnections => _connections.Values;

    public IEnumerable<NetConnection> ConnectionsWaitingForScene => _connections.Values.Where(static c => c.HandshakeDone && !c.IsReady);

    public int MaxConnections { get; set; } = 16;

    /// <summary>Seconds a frame of first spawns to clients becoming ready; 0 sends a client everything in the frame it is ready.</summary>
    public double JoinBudget { get; set; }

    /// <summary>
    /// Seconds a link may stay silent before its hello. A client connects while it is still starting, and on a
    /// busy machine its first frames can take seconds: 3 s closed honest clients' links before their hello.
    /// </summary>
    public float HandshakeTimeout { get; set; } = 10f;

    /// <summary>Connections from one address that may be introducing themselves at once; more are closed at once.</summary>
    public const int MaxPendingPerSource = 4;

    public int MaxIncomingBytesPerSecond { get; set; } = 1 << 20;

    public string PlayerTemplate { get; set; } = "";

    public string Password { get; set; } = "";

    public event Action<NetConnection>? Connected;
    public event Action<NetConnection>? Disconnected;
    public event Action<NetConnection>? Ready;
    public event Action<NetConnection, short>? AddPlayer;
    public event Action<NetConnection, NetIdentity>? RemovePlayer;
    public event Action<NetConnection, short, bool>? LobbyReady;

    private World World => _net.World;

    /// <summary>
    /// Wall-clock seconds for limits that protect against peers (handshake time, traffic rate): the world's
    /// clocks may run faster or slower than the wire.
    /// </summary>
    private static double WallSeconds => Environment.TickCount64 / 1000.0;

    // ---- transports ----

    /// <summary>Starts every transport; when one fails, those started are shut down again.</summary>
    public bool Start(NetTransport[] transports)
    {
        foreach (var t in transports)
        {
            if (t.Start())
            {
                _transports.Add(t);
                continue;
            }
            foreach (var started in _transports) started.Shutdown();
            _transports.Clear();
            return false;
        }
        IsActive = true;
        _nextConnectionId = 0;
        return true;
    }

    public bool AddTransport(NetTransport transport)
    {
        if (!IsActive || !transport.Start()) return false;
        _transports.Add(transport);
        return true;
    }

    /// <summary>Opens the in-memory way in for the host's own client and returns the client's end.</summary>
    public NetTransport ListenLocally()
    {
        _localListener = MemoryTransport.Listen();
        _localListener.Start();
        _transports.Add(_localListener);
        return _localListener.Connect();
    }

    public void Stop()
    {
        foreach (var c in _connections.Values.ToArray()) c.Disconnect("server stopped");
        foreach (var t in _transports) t.Shutdown();
        _transports.Clear();
        _connections.Clear();
        _slotsTaken.Clear();
        _localListener = null;
        LocalConnection = null;
        IsActive = false;
    }

    public void Poll()
    {
        // By index: a transport added by a handler is polled from the next frame, and no copy is made each frame.
        for (var i = 0; i < _transports.Count; i++)
        {
            var t = _transports[i];
            _pollingLocal = ReferenceEquals(t, _localListener);
            t.Poll(this);
        }
        _pollingLocal = false;
        if (_held > 0) MarkHeldReady();
        if (_joining > 0) SendJoinSlices();
    }

    public void FlushConnections()
    {
        foreach (var c in _connections.Values) c.Flush();
    }

    public void FlushTransports()
    {
        foreach (var t in _transports) t.Flush();
    }

    // ---- connections ----

    public void LinkUp(TransportLink link)
    {
        var isLocal = _pollingLocal;
        var id = isLocal ? 0 : ++_nextConnectionId;
        var conn = new NetConnection(_net, link, id, isToServer: false, isLocal) { OpenedAt = WallSeconds };
        conn.RateWindowStart = conn.OpenedAt;
        link.Tag = conn;
        _connections[id] = conn;
        if (isLocal)
        {
            LocalConnection = conn;
            return;
        }
        conn.Slot = TakeSlot();
        var source = link.Source;
        if (_connections.Values.Count(c => !c.HandshakeDone && !c.IsLocal && c.IsConnected && c.Link.Source == source) > MaxPendingPerSource)
            conn.Refuse($"more than {MaxPendingPerSource} unfinished handshakes from {source}");
    }

    /// <summary>The lowest slot no current connection holds: per-connection records stay as few as the connections.</summary>
    private int TakeSlot()
    {
        var slot = _slotsTaken.IndexOf(false);
        if (slot < 0)
        {
            slot = _slotsTaken.Count;
            _slotsTaken.Add(true);
        }
        else
        {
            _slotsTaken[slot] = true;
        }
        return slot;
    }

    public void Received(TransportLink link, ReadOnlySpan<byte> datagram)
    {
        if (link.Tag is NetConnection conn && conn.IsConnected) conn.Receive(datagram, this);
    }

    public void LinkDown(TransportLink link, string reason, bool isError)
    {
        if (link.Tag is not NetConnection conn || !_connections.Remove(conn.ConnectionId)) return;
        if (conn.Slot >= 0) _slotsTaken[conn.Slot] = false;
        conn.IsConnected = false;
        conn.IsReady = false;
        conn.DroppedByError = isError;
        if (ReferenceEquals(conn, LocalConnection)) LocalConnection = null;
        if (!conn.HandshakeDone) return;
        _net.PeerLog.Info($"Server: {conn} disconnected ({reason}).");
        Disconnected?.Invoke(conn);
        _net.Spawner.DestroyObjectsOf(conn);
    }

    public void CloseSilentConnections()
    {
        var now = WallSeconds;
        _silent.Clear();
        foreach (var c in _connections.Values)
            if (!c.HandshakeDone && now - c.OpenedAt > HandshakeTimeout) _silent.Add(c);
        foreach (var c in _silent) c.Refuse("no handshake");
        _silent.Clear();
    }

    public bool Admit(NetConnection conn, int bytes)
    {
        if (conn.IsLocal) return true;
        var now = WallSeconds;
        if (now - conn.RateWindowStart >= 1.0)
        {
            conn.RateWindowStart = now;
            conn.RateWindowBytes = 0;
        }
        conn.RateWindowBytes += bytes;
        if (conn.RateWindowBytes <= MaxIncomingBytesPerSecond) return true;
        conn.Refuse("too much traffic");
        return false;
    }

    // ---- what clients ask ----

    public void Route(NetConnection conn, short type, NetReader body)
    {
        if (!conn.HandshakeDone && type != MessageIds.Hello) throw new MalformedMessageException($"message type {type} before the handshake");
        if (type > MessageIds.Highest)
        {
            conn.RunHandler(type, body);
            return;
        }
        switch (type)
        {
            case MessageIds.Hello:
                OnHello(conn, body);
                break;
            case MessageIds.Ready:
                // A client quicker than this server's own scene change would be sent half a scene.
                if (!_net.SceneSync.ServerChanging) MarkReady(conn);
                else if (!conn.ReadyAfterScene)
                {
                    conn.ReadyAfterScene = true;
                    _held++;
                }
                break;
            case MessageIds.AddPlayer:
                OnAddPlayer(conn, ReadPlayerControllerId(body));
                break;
            case MessageIds.RemovePlayer:
                OnRemovePlayer(conn, ReadPlayerControllerId(body));
                break;
            case MessageIds.ToServerCall:
                _net.Calls.ReceiveToServer(conn, body);
                break;
            case MessageIds.LobbyReady:
            {
                var msg = new LobbyReadyMessage();
                msg.Deserialize(body);
                var controllerId = CheckedControllerId(msg.PlayerControllerId);
                LobbyReady?.Invoke(conn, controllerId, msg.Ready);
                break;
            }
            default:
                throw new MalformedMessageException($"message type {type} is not for a server");
        }
    }

    /// <summary>
    /// The client has loaded the current scene: it is sent every object, oldest first, and told when that is done; then
    /// it is ready. With a <see cref="JoinBudget"/> a remote client is sent them over the next frames.
    /// </summary>
    public void MarkReady(NetConnection conn)
    {
        if (conn.IsReady || conn.Joining is not null) return;
        if (JoinBudget > 0 && !conn.IsLocal)
        {
            _net.Spawner.BeginJoin(conn);
            _joining++;
            return;
        }
        _net.Spawner.SendAllTo(conn);
        Joined(conn);
    }

    private void Joined(NetConnection conn)
    {
        conn.Joining = null;
        conn.IsReady = true;
        conn.Send(MessageIds.SpawnFinished, BlankMessage.Instance);
        Ready?.Invoke(conn);
    }

    private void SendJoinSlices()
    {
        _joined.Clear();
        _net.Spawner.SendJoinSlices(JoinBudget, _joined);
        foreach (var c in _joined) Joined(c);
        _joining = 0;
        foreach (var c in _connections.Values)
            if (c.Joining is not null) _joining++;
    }

    /// <summary>
    /// Once the scene is whole, makes ready the connections that reported ready while it was changing,
    /// <see cref="HeldReadyPerFrame"/> a frame (the rest from <see cref="Poll"/> in the next frames): each is
    /// sent every object at once, and a whole match's players at once would make one long frame.
    /// </summary>
    public void MarkHeldReady()
    {
        if (_held == 0 || _net.SceneSync.ServerChanging) return;
        var released = 0;
        foreach (var c in _connections.Values.ToArray())
        {
            if (!c.ReadyAfterScene) continue;
            if (released == HeldReadyPerFrame) return;
            c.ReadyAfterScene = false;
            _held--;
            released++;
            if (c.IsConnected) MarkReady(c);
        }
        // Every connection was seen: none is held any more (those that left took their count with them).
        _held = 0;
    }

    private static short ReadPlayerControllerId(NetReader body)
    {
        var msg = new AddPlayerMessage();
        msg.Deserialize(body);
        return CheckedControllerId(msg.PlayerControllerId);
    }

    private static short CheckedControllerId(short id) =>
        id is < 0 or > 31 ? throw new MalformedMessageException($"player controller id {id}") : id;

    private void OnHello(NetConnection conn, NetReader body)
    {
        if (conn.HandshakeDone) throw new MalformedMessageException("a second hello");
        var hello = new HelloMessage();
        hello.Deserialize(body);
        if (hello.Version != MessageIds.ProtocolVersion)
        {
            conn.Refuse($"protocol version {hello.Version}, this server speaks {MessageIds.ProtocolVersion}");
            return;
        }
        if (!conn.IsLocal && Password.Length > 0 && !SamePassword(Password, hello.Password))
        {
            conn.Refuse(hello.Password.Length == 0 ? NetSystem.PasswordRequired : NetSystem.WrongPassword);
            return;
        }
        if (!conn.IsLocal && _connections.Values.Count(static c => c.HandshakeDone && !c.IsLocal) >= MaxConnections)
        {
            conn.Refuse("server full");
            return;
        }
        conn.HandshakeDone = true;
        conn.Send(MessageIds.Welcome, new WelcomeMessage { ConnectionId = conn.ConnectionId, Scene = World.Scenes.ActiveScene });
        _net.PeerLog.Info($"Server: {conn} connected.");
        Connected?.Invoke(conn);
    }

    /// <summary>Compares digests in constant time, so the time of a refusal tells nothing about the password.</summary>
    private static bool SamePassword(string expected, string given) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(expected)),
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(given)));

    private void OnAddPlayer(NetConnection conn, short controllerId)
    {
        if (conn.GetPlayer(controllerId) is not null)
        {
            conn.WarnDropped($"{conn} already has player {controllerId}.");
            return;
        }
        if (AddPlayer is not null)
        {
            AddPlayer(conn, controllerId);
            return;
        }
        var template = World.Templates.Get(PlayerTemplate);
        if (template is null)
        {
            conn.WarnDropped($"No player template '{PlayerTemplate}' to add a player for {conn}.");
            return;
        }
        _net.Spawner.AddPlayerForConnection(conn, World.Instantiate(template, Vector3.Zero, Quaternion.Identity), controllerId);
    }

    private void OnRemovePlayer(NetConnection conn, short controllerId)
    {
        var player = conn.GetPlayer(controllerId);
        if (player is null)
        {
            conn.WarnDropped($"{conn} has no player {controllerId} to remove.");
            return;
        }
        if (RemovePlayer is not null) RemovePlayer(conn, player);
        else World.Destroy(player.Entity);
    }
}
