using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// The networking layer of one world: server, client or both (a host). It polls its transports in the
/// receive phase, so every handler, notice and remote call runs on the main thread, and flushes replicated
/// state and queued messages in the send phase. Add one per world with <c>world.AddSystem(new NetSystem())</c>.
/// </summary>
public sealed partial class NetSystem : WorldSystem
{
    private readonly ServerSink _serverSink;
    private readonly ClientSink _clientSink;
    private readonly List<NetTransport> _serverTransports = new();
    private readonly Dictionary<int, NetConnection> _connections = new();
    private readonly Dictionary<uint, NetIdentity> _spawned = new();
    private readonly NetWriter _scratch = new(1024);
    private readonly NetWriter _stateScratch = new(256);
    private NetTransport? _clientTransport;
    private MemoryTransport? _localListener;
    private bool _pollingLocal;
    private int _nextConnectionId;
    private uint _nextNetId;
    private bool _sceneHooked;
    private bool _buildingScene;

    public NetSystem()
    {
        _serverSink = new ServerSink(this);
        _clientSink = new ClientSink(this);
    }

    /// <summary>This world runs a server.</summary>
    public bool IsServerActive { get; private set; }

    /// <summary>This world runs a client, connecting or connected.</summary>
    public bool IsClientActive { get; private set; }

    /// <summary>The client has been welcomed by its server.</summary>
    public bool IsClientConnected => ClientConnection is { HandshakeDone: true, IsConnected: true };

    /// <summary>Server and local client in this world.</summary>
    public bool IsHost => IsServerActive && IsClientActive && _localListener is not null;

    /// <summary>Client side: the connection to the server.</summary>
    public NetConnection? ClientConnection { get; private set; }

    /// <summary>Server side: the host's own client.</summary>
    public NetConnection? LocalConnection { get; private set; }

    /// <summary>Server side: every connection, by connection id (the host's own client has id 0).</summary>
    public IReadOnlyDictionary<int, NetConnection> Connections => _connections;

    /// <summary>Networked objects of this world by network id.</summary>
    public IReadOnlyDictionary<uint, NetIdentity> Spawned => _spawned;

    /// <summary>Totals over every connection this system has had.</summary>
    public NetStatistics Statistics { get; } = new();

    /// <summary>Server side: clients refused beyond this many (the host's own client not counted).</summary>
    public int MaxConnections { get; set; } = 16;

    /// <summary>Wall-clock seconds a new connection has to introduce itself before it is closed.</summary>
    public float HandshakeTimeout { get; set; } = 10f;

    /// <summary>Server side: a client sending more than this many bytes in a second is disconnected.</summary>
    public int MaxIncomingBytesPerSecond { get; set; } = 1 << 20;

    /// <summary>After a client is ready it asks for a player object (player controller 0).</summary>
    public bool AutoCreatePlayer { get; set; }

    /// <summary>Server side: template of the player object made when nobody handles <see cref="ServerAddPlayer"/>.</summary>
    public string PlayerTemplate { get; set; } = "";

    /// <summary>The matchmaking client whose answers this system delivers in its receive phase, if started.</summary>
    public MatchmakingClient? Matchmaker { get; private set; }

    // ---- notices (all raised on the main thread) ----

    public event Action? ServerStarted;
    public event Action? ServerStopped;
    public event Action? ClientStarted;
    public event Action? ClientStopped;
    /// <summary>Server: a client introduced itself.</summary>
    public event Action<NetConnection>? ServerConnected;
    /// <summary>Server: a client went away; its objects are destroyed right after the handlers ran.</summary>
    public event Action<NetConnection>? ServerDisconnected;
    /// <summary>Server: a client loaded the current scene and has been sent its objects.</summary>
    public event Action<NetConnection>? ServerReady;
    /// <summary>Server: a client asks for a player object with this player controller id.</summary>
    public event Action<NetConnection, short>? ServerAddPlayer;
    /// <summary>Server: a client asks to remove one of its players.</summary>
    public event Action<NetConnection, NetIdentity>? ServerRemovePlayer;
    /// <summary>Server: a lobby player's ready-to-begin flag arrived (connection, player controller id, flag).</summary>
    public event Action<NetConnection, short, bool>? ServerLobbyReady;
    /// <summary>Server: the scene asked for by <see cref="ServerChangeScene"/> has loaded.</summary>
    public event Action<string>? ServerSceneChanged;
    /// <summary>Client: welcomed by the server.</summary>
    public event Action<NetConnection>? ClientConnected;
    /// <summary>Client: the connection ended; the error is null when the server closed it on purpose.</summary>
    public event Action<NetConnection, string?>? ClientDisconnected;
    /// <summary>Client: the server's scene has loaded here and the client reported ready.</summary>
    public event Action<NetConnection>? ClientSceneChanged;

    /// <summary>Server side: connections that have not loaded the current scene yet.</summary>
    public IEnumerable<NetConnection> ConnectionsWaitingForScene => _connections.Values.Where(static c => c.HandshakeDone && !c.IsReady);

    public NetIdentity? FindSpawned(uint netId) => netId != 0 && _spawned.TryGetValue(netId, out var id) && id.Exists() ? id : null;

    // ---- starting and stopping ----

    /// <summary>Starts a server listening on every given transport.</summary>
    public bool StartServer(params NetTransport[] transports)
    {
        if (IsServerActive)
        {
            Log.Warn("NetSystem", "The server is already running.");
            return false;
        }
        HookScenes();
        foreach (var t in transports)
        {
            if (t.Start())
            {
                _serverTransports.Add(t);
                continue;
            }
            foreach (var started in _serverTransports) started.Shutdown();
            _serverTransports.Clear();
            return false;
        }
        IsServerActive = true;
        _nextConnectionId = 0;
        Log.Info("NetSystem", "Server started on " + (transports.Length == 0 ? "no transport" : string.Join(", ", transports.Select(t => t.Describe))) + ".");
        ServerStarted?.Invoke();
        return true;
    }

    /// <summary>A running server listens on one more transport too (a LAN port beside a relay, say).</summary>
    public bool AddServerTransport(NetTransport transport)
    {
        if (!IsServerActive || !transport.Start()) return false;
        _serverTransports.Add(transport);
        return true;
    }

    /// <summary>Starts a server on <paramref name="transports"/> and this world's own client over the in-memory transport.</summary>
    public bool StartHost(params NetTransport[] transports)
    {
        if (!StartServer(transports)) return false;
        _localListener = MemoryTransport.Listen();
        _localListener.Start();
        _serverTransports.Add(_localListener);
        if (StartClient(_localListener.Connect())) return true;
        StopServer();
        return false;
    }

    /// <summary>Starts a client on <paramref name="transport"/> (made with a transport's Connect).</summary>
    public bool StartClient(NetTransport transport)
    {
        if (IsClientActive)
        {
            Log.Warn("NetSystem", "The client is already running.");
            return false;
        }
        HookScenes();
        if (!transport.Start()) return false;
        _clientTransport = transport;
        IsClientActive = true;
        Log.Info("NetSystem", $"Client started: {transport.Describe}.");
        ClientStarted?.Invoke();
        return true;
    }

    public void StopClient()
    {
        if (!IsClientActive) return;
        ClientConnection?.Disconnect("client stopped");
        _clientTransport?.Shutdown();
        _clientTransport = null;
        ClientConnection = null;
        IsClientActive = false;
        _clientLoadingScene = null;
        _clientSceneObjects.Clear();
        if (!IsServerActive) DestroyAllSpawned();
        Log.Info("NetSystem", "Client stopped.");
        ClientStopped?.Invoke();
    }

    public void StopServer()
    {
        if (!IsServerActive) return;
        foreach (var c in _connections.Values.ToArray()) c.Disconnect("server stopped");
        foreach (var t in _serverTransports) t.Shutdown();
        _serverTransports.Clear();
        _connections.Clear();
        _localListener = null;
        LocalConnection = null;
        IsServerActive = false;
        DestroyAllSpawned();
        Log.Info("NetSystem", "Server stopped.");
        ServerStopped?.Invoke();
        if (IsClientActive && _clientTransport is MemoryTransport) StopClient();
    }

    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    /// <summary>Starts the matchmaking client towards <paramref name="baseUrl"/>; its answers arrive in the receive phase.</summary>
    public MatchmakingClient StartMatchMaker(string baseUrl)
    {
        StopMatchMaker();
        Matchmaker = new MatchmakingClient(baseUrl);
        return Matchmaker;
    }

    public void StopMatchMaker()
    {
        Matchmaker?.Dispose();
        Matchmaker = null;
    }

    private void DestroyAllSpawned()
    {
        foreach (var id in _spawned.Values.ToArray())
        {
            if (!id.Exists()) continue;
            if (id.SceneId != 0) id.NetId = 0;
            else World.Destroy(id.Entity);
        }
        _spawned.Clear();
    }

    private void HookScenes()
    {
        if (_sceneHooked) return;
        _sceneHooked = true;
        World.Scenes.SceneBuilding += _ =>
        {
            _sceneCandidates.Clear();
            _buildingScene = true;
        };
    }

    // ---- frame phases ----

    public override void Receive()
    {
        foreach (var t in _serverTransports.ToArray())
        {
            _pollingLocal = ReferenceEquals(t, _localListener);
            t.Poll(_serverSink);
        }
        _pollingLocal = false;
        _clientTransport?.Poll(_clientSink);
        Matchmaker?.Poll();
        if (IsServerActive) CloseSilentConnections();
    }

    public override void Send()
    {
        if (IsServerActive) SendStateUpdates();
        foreach (var c in _connections.Values) c.Flush();
        ClientConnection?.Flush();
        foreach (var t in _serverTransports) t.Flush();
        _clientTransport?.Flush();
    }

    public override void SceneLoaded(string sceneName)
    {
        _buildingScene = false;
        if (IsServerActive) ServerSceneLoaded(sceneName);
        else if (IsClientActive) ClientSceneLoaded(sceneName);
    }

    public override void Shutdown()
    {
        StopHost();
        StopMatchMaker();
    }

    // ---- incoming datagrams ----

    private const int MaxDatagramBytes = NetConnection.MaxMessageBytes + 1024;

    /// <summary>Splits a datagram into messages and dispatches them; a malformed one closes the connection.</summary>
    private void ProcessDatagram(NetConnection conn, ReadOnlySpan<byte> datagram, bool asServer)
    {
        if (datagram.Length > MaxDatagramBytes)
        {
            Refuse(conn, $"datagram of {datagram.Length} bytes");
            return;
        }
        if (asServer && !conn.IsLocal && !WithinRate(conn, datagram.Length)) return;
        var reader = new NetReader(datagram.ToArray());
        try
        {
            while (reader.Remaining > 0 && conn.IsConnected)
            {
                var type = reader.ReadPackedUInt32();
                if (type > (uint)short.MaxValue) throw new MalformedMessageException($"message type {type}");
                var body = reader.Slice(reader.ReadCount(NetConnection.MaxMessageBytes));
                conn.Statistics.MessagesReceived++;
                conn.Statistics.UserBytesReceived += body.Remaining;
                Statistics.MessagesReceived++;
                Statistics.UserBytesReceived += body.Remaining;
                Dispatch(conn, (short)type, body, asServer);
            }
        }
        catch (MalformedMessageException ex)
        {
            Refuse(conn, "malformed message: " + ex.Message);
        }
        conn.UpdateTotals();
    }

    private void Dispatch(NetConnection conn, short type, NetReader body, bool asServer)
    {
        if (asServer && !conn.HandshakeDone && type != MessageIds.Hello) throw new MalformedMessageException($"message type {type} before the handshake");
        if (type <= MessageIds.Highest)
        {
            if (asServer) DispatchServer(conn, type, body);
            else DispatchClient(conn, type, body);
            return;
        }
        var handler = conn.GetHandler(type);
        if (handler is null)
        {
            Warn(conn, $"No handler for message type {type} on {conn}; dropped.");
            return;
        }
        try
        {
            handler(conn, body);
        }
        catch (MalformedMessageException)
        {
            throw;
        }
        catch (Exception ex)
        {
            Log.Error("NetSystem", $"Handler of message type {type} failed: {ex}");
        }
    }

    /// <summary>
    /// Wall-clock seconds for limits that protect against peers (handshake time, traffic rate): the world's
    /// clocks may run faster or slower than the wire.
    /// </summary>
    private static double WallSeconds => Environment.TickCount64 / 1000.0;

    private bool WithinRate(NetConnection conn, int bytes)
    {
        var now = WallSeconds;
        if (now - conn.RateWindowStart >= 1.0)
        {
            conn.RateWindowStart = now;
            conn.RateWindowBytes = 0;
        }
        conn.RateWindowBytes += bytes;
        if (conn.RateWindowBytes <= MaxIncomingBytesPerSecond) return true;
        Refuse(conn, "too much traffic");
        return false;
    }

    /// <summary>Logs a dropped message; a connection that keeps sending junk gets 20 lines, then silence.</summary>
    private static void Warn(NetConnection conn, string message)
    {
        conn.Warnings++;
        if (conn.Warnings <= 20) Log.Warn("NetSystem", message);
        else if (conn.Warnings == 21) Log.Warn("NetSystem", $"Further dropped messages from {conn} are not logged.");
    }

    /// <summary>Tells the other end why and closes the connection.</summary>
    private void Refuse(NetConnection conn, string reason)
    {
        if (!conn.IsConnected) return;
        Log.Warn("NetSystem", $"Closing {conn}: {reason}.");
        if (!conn.IsToServer) conn.Send(MessageIds.Refuse, new TextMessage { Value = reason });
        conn.Disconnect(reason);
    }

    private sealed class ServerSink(NetSystem system) : ITransportSink
    {
        public void LinkUp(TransportLink link) => system.ServerLinkUp(link);

        public void Received(TransportLink link, ReadOnlySpan<byte> datagram)
        {
            if (link.Tag is NetConnection conn && conn.IsConnected) system.ProcessDatagram(conn, datagram, asServer: true);
        }

        public void LinkDown(TransportLink link, string reason, bool isError) => system.ServerLinkDown(link, reason);
    }

    private sealed class ClientSink(NetSystem system) : ITransportSink
    {
        public void LinkUp(TransportLink link) => system.ClientLinkUp(link);

        public void Received(TransportLink link, ReadOnlySpan<byte> datagram)
        {
            if (link.Tag is NetConnection conn && conn.IsConnected) system.ProcessDatagram(conn, datagram, asServer: false);
        }

        public void LinkDown(TransportLink link, string reason, bool isError) => system.ClientLinkDown(link, reason, isError);
    }
}
