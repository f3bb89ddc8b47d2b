using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// The networking layer of one world: server, client or both (a host). It polls its transports in the
/// receive phase, so every handler, notice and remote call runs on the main thread, and flushes replicated
/// state and queued messages in the send phase. Add one per world with <c>world.AddSystem(new NetSystem())</c>.
/// </summary>
/// <remarks>
/// This is the public face; each job lives in its own object: <see cref="NetServer"/> (connections,
/// handshake, what clients ask), <see cref="ServerSpawner"/> (spawning, owners, state updates, destruction),
/// <see cref="NetClient"/> (the connection to a server and what it sends), <see cref="SceneSync"/>,
/// <see cref="RemoteCalls"/> and <see cref="SpawnRegistry"/>.
/// </remarks>
public sealed class NetSystem : WorldSystem
{
    public NetSystem()
    {
        Server = new NetServer(this);
        Client = new NetClient(this);
        Spawner = new ServerSpawner(this);
        SceneSync = new SceneSync(this);
        Calls = new RemoteCalls(this);
    }

    /// <summary>
    /// Builds, on a worker thread, the remote-call tables (and their compiled invokers) of every concrete
    /// behaviour type in <paramref name="assembly"/>, so that the first call of a type does not pay for them
    /// in a frame: a server can do it while its lobby waits. Each type is built once per process.
    /// </summary>
    public static Task PrepareRemoteCalls(System.Reflection.Assembly assembly) => Task.Run(() =>
        RemoteCallTable.Prepare(assembly.GetTypes().Where(static t => !t.IsAbstract && typeof(NetBehaviour).IsAssignableFrom(t))));

    internal NetServer Server { get; }
    internal NetClient Client { get; }
    internal ServerSpawner Spawner { get; }
    internal SceneSync SceneSync { get; }
    internal RemoteCalls Calls { get; }
    internal SpawnRegistry Registry { get; } = new();

    /// <summary>This world runs a server.</summary>
    public bool IsServerActive => Server.IsActive;

    /// <summary>This world runs a client, connecting or connected.</summary>
    public bool IsClientActive => Client.IsActive;

    /// <summary>The client has been welcomed by its server.</summary>
    public bool IsClientConnected => ClientConnection is { HandshakeDone: true, IsConnected: true };

    /// <summary>Server and local client in this world.</summary>
    public bool IsHost => IsServerActive && IsClientActive && Server.ListensLocally;

    /// <summary>Client side: the connection to the server.</summary>
    public NetConnection? ClientConnection => Client.Connection;

    /// <summary>Server side: the host's own client.</summary>
    public NetConnection? LocalConnection => Server.LocalConnection;

    /// <summary>Server side: every connection, by connection id (the host's own client has id 0).</summary>
    public IReadOnlyDictionary<int, NetConnection> Connections => Server.Connections;

    /// <summary>Server side: connections from clients still connected, the host's own client not counted; 0 when not serving.</summary>
    public int RemoteClientsConnected
    {
        get
        {
            var count = 0;
            if (IsServerActive)
                foreach (var c in Server.AllConnections)
                    if (!c.IsLocal && c.IsConnected) count++;
            return count;
        }
    }

    /// <summary>Networked objects of this world by network id.</summary>
    public IReadOnlyDictionary<uint, NetIdentity> Spawned => Registry.All;

    /// <summary>Totals over every connection this system has had.</summary>
    public NetStatistics Statistics { get; } = new();

    /// <summary>Server side: clients refused beyond this many (the host's own client not counted).</summary>
    public int MaxConnections { get => Server.MaxConnections; set => Server.MaxConnections = value; }

    /// <summary>
    /// Server: seconds a frame spent sending the objects to clients that become ready (at least one object each a
    /// frame). Such a client is sent them oldest first over the frames it takes, with every update, call and
    /// destruction of those already sent, and becomes ready (<see cref="ServerReady"/>) after the last; 0, the
    /// default, sends a client everything in the frame it is ready. The host's own client is always sent at once.
    /// </summary>
    public double JoinBudget { get => Server.JoinBudget; set => Server.JoinBudget = value; }

    /// <summary>Wall-clock seconds a new connection has to introduce itself before it is closed. Until then it holds neither a slot nor a place under <see cref="MaxConnections"/>.</summary>
    public float HandshakeTimeout { get => Server.HandshakeTimeout; set => Server.HandshakeTimeout = value; }

    /// <summary>Server side: a client sending more than this many bytes in a second is disconnected.</summary>
    public int MaxIncomingBytesPerSecond { get => Server.MaxIncomingBytesPerSecond; set => Server.MaxIncomingBytesPerSecond = value; }

    /// <summary>
    /// Server side: the password every client but the host's own must give when it connects; "" lets
    /// everyone in. A client without it is refused with <see cref="PasswordRequired"/>, a wrong one with
    /// <see cref="WrongPassword"/>. Never logged.
    /// </summary>
    public string ServerPassword { get => Server.Password; set => Server.Password = value ?? ""; }

    /// <summary>Client side: the password the next connection gives the server; never logged.</summary>
    public string ClientPassword { get => Client.Password; set => Client.Password = value ?? ""; }

    /// <summary>Refusal of a server that has a password when the client gave none.</summary>
    public const string PasswordRequired = "password required";

    /// <summary>Refusal of a server that has a password when the client gave another one.</summary>
    public const string WrongPassword = "wrong password";

    /// <summary>After a client is ready it asks for a player object (player controller 0).</summary>
    public bool AutoCreatePlayer { get => Client.AutoCreatePlayer; set => Client.AutoCreatePlayer = value; }

    /// <summary>Server side: template of the player object made when nobody handles <see cref="ServerAddPlayer"/>.</summary>
    public string PlayerTemplate { get => Server.PlayerTemplate; set => Server.PlayerTemplate = value; }

    /// <summary>
    /// Lines about peers (connections opening and closing, refused or dropped messages), the game's own
    /// included: they share this throttle, so a flood of peers cannot flood the console.
    /// </summary>
    public LogThrottle PeerLog { get; } = new("NetSystem", 40);

    /// <summary>The matchmaking client whose answers this system delivers in its receive phase, if started.</summary>
    public MatchmakingClient? Matchmaker { get; private set; }

    /// <summary>Client: the server has sent every object of the current scene.</summary>
    public bool ClientSpawnFinished => Client.SpawnFinished;

    /// <summary>Server side: connections that have not loaded the current scene yet.</summary>
    public IEnumerable<NetConnection> ConnectionsWaitingForScene => Server.ConnectionsWaitingForScene;

    // ---- notices (all raised on the main thread) ----

    public event Action? ServerStarted;
    public event Action? ServerStopped;
    public event Action? ClientStarted;
    public event Action? ClientStopped;

    /// <summary>Server: a client introduced itself.</summary>
    public event Action<NetConnection>? ServerConnected { add => Server.Connected += value; remove => Server.Connected -= value; }

    /// <summary>Server: a client went away; its objects are destroyed right after the handlers ran.</summary>
    public event Action<NetConnection>? ServerDisconnected { add => Server.Disconnected += value; remove => Server.Disconnected -= value; }

    /// <summary>Server: a client loaded the current scene and has been sent its objects.</summary>
    public event Action<NetConnection>? ServerReady { add => Server.Ready += value; remove => Server.Ready -= value; }

    /// <summary>Server: a client asks for a player object with this player controller id.</summary>
    public event Action<NetConnection, short>? ServerAddPlayer { add => Server.AddPlayer += value; remove => Server.AddPlayer -= value; }

    /// <summary>Server: a client asks to remove one of its players.</summary>
    public event Action<NetConnection, NetIdentity>? ServerRemovePlayer { add => Server.RemovePlayer += value; remove => Server.RemovePlayer -= value; }

    /// <summary>Server: a lobby player's ready-to-begin flag arrived (connection, player controller id, flag).</summary>
    public event Action<NetConnection, short, bool>? ServerLobbyReady { add => Server.LobbyReady += value; remove => Server.LobbyReady -= value; }

    /// <summary>Server: the scene asked for by <see cref="ServerChangeScene"/> has loaded.</summary>
    public event Action<string>? ServerSceneChanged { add => SceneSync.ServerSceneChanged += value; remove => SceneSync.ServerSceneChanged -= value; }

    /// <summary>Client: welcomed by the server.</summary>
    public event Action<NetConnection>? ClientConnected { add => Client.Connected += value; remove => Client.Connected -= value; }

    /// <summary>Client: the connection ended; the error is null when the server closed it on purpose.</summary>
    public event Action<NetConnection, string?>? ClientDisconnected { add => Client.Disconnected += value; remove => Client.Disconnected -= value; }

    /// <summary>Client: the server's scene has loaded here and the client reported ready.</summary>
    public event Action<NetConnection>? ClientSceneChanged { add => SceneSync.ClientSceneChanged += value; remove => SceneSync.ClientSceneChanged -= value; }

    public NetIdentity? FindSpawned(uint netId) => Registry.Find(netId);

    // ---- starting and stopping ----

    /// <summary>Starts a server listening on every given transport.</summary>
    public bool StartServer(params NetTransport[] transports)
    {
        if (IsServerActive)
        {
            Log.Warn("NetSystem", "The server is already running.");
            return false;
        }
        SceneSync.Hook();
        if (!Server.Start(transports)) return false;
        Log.Info("NetSystem", "Server started on " + (transports.Length == 0 ? "no transport" : string.Join(", ", transports.Select(t => t.Describe))) + ".");
        ServerStarted?.Invoke();
        return true;
    }

    /// <summary>A running server listens on one more transport too (a LAN port beside a relay, say).</summary>
    public bool AddServerTransport(NetTransport transport) => Server.AddTransport(transport);

    /// <summary>Starts a server on <paramref name="transports"/> and this world's own client over the in-memory transport.</summary>
    public bool StartHost(params NetTransport[] transports)
    {
        if (!StartServer(transports)) return false;
        if (StartClient(Server.ListenLocally())) return true;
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
        SceneSync.Hook();
        if (!Client.Start(transport)) return false;
        Log.Info("NetSystem", $"Client started: {transport.Describe}.");
        ClientStarted?.Invoke();
        return true;
    }

    public void StopClient()
    {
        if (!IsClientActive) return;
        Client.Stop();
        SceneSync.ClientStopped();
        if (!IsServerActive) Registry.DestroyAll(World);
        Log.Info("NetSystem", "Client stopped.");
        ClientStopped?.Invoke();
    }

    public void StopServer()
    {
        if (!IsServerActive) return;
        Server.Stop();
        Registry.DestroyAll(World);
        Log.Info("NetSystem", "Server stopped.");
        ServerStopped?.Invoke();
        if (IsClientActive && Client.IsInMemory) StopClient();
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

    // ---- server: objects and scenes ----

    /// <summary>
    /// Server: gives <paramref name="entity"/> a network id and sends it with its complete state to every
    /// ready client. The entity needs a <see cref="NetIdentity"/> and must come from a registered template
    /// (or a scene). False, with a log line, when it cannot be spawned.
    /// </summary>
    public bool Spawn(Entity entity, NetConnection? owner = null) => Spawner.Spawn(entity, owner);

    /// <summary>Server: builds <paramref name="templateName"/> from the world's catalogue at the pose and spawns it.</summary>
    public Entity? SpawnTemplate(string templateName, Vector3 position, Quaternion rotation, NetConnection? owner = null) =>
        Spawner.SpawnTemplate(templateName, position, rotation, owner);

    /// <summary>Server: makes <paramref name="entity"/> the player object <paramref name="playerControllerId"/> of <paramref name="conn"/> and spawns it.</summary>
    public bool AddPlayerForConnection(NetConnection conn, Entity entity, short playerControllerId = 0) =>
        Spawner.AddPlayerForConnection(conn, entity, playerControllerId);

    /// <summary>Server: <paramref name="entity"/> replaces the connection's player <paramref name="playerControllerId"/>; the old one stays, still owned by the connection.</summary>
    public bool ReplacePlayerForConnection(NetConnection conn, Entity entity, short playerControllerId = 0) =>
        Spawner.ReplacePlayerForConnection(conn, entity, playerControllerId);

    /// <summary>Server: hands a spawned object to <paramref name="owner"/> (null: the server's own) and tells both clients.</summary>
    public void SetOwner(NetIdentity identity, NetConnection? owner, short playerControllerId = -1) =>
        Spawner.SetOwner(identity, owner, playerControllerId);

    /// <summary>Server: destroys a spawned object here and on every client.</summary>
    public void Destroy(Entity? entity)
    {
        if (entity.Exists()) World.Destroy(entity);
    }

    /// <summary>Destroys, on every peer, the objects a connection owns.</summary>
    public void DestroyObjectsOf(NetConnection conn) => Spawner.DestroyObjectsOf(conn);

    /// <summary>
    /// Server: loads <paramref name="sceneName"/> here and tells every client to load it; each is sent the
    /// scene's objects once it reports ready. While stepping, the load happens at the end of the frame.
    /// </summary>
    public bool ServerChangeScene(string sceneName) => SceneSync.ServerChangeScene(sceneName);

    // ---- client requests ----

    /// <summary>Client: asks the server for player object <paramref name="playerControllerId"/>.</summary>
    public bool ClientAddPlayer(short playerControllerId = 0) => Client.AddPlayer(playerControllerId);

    /// <summary>Client: asks the server to remove player object <paramref name="playerControllerId"/>.</summary>
    public bool ClientRemovePlayer(short playerControllerId) => Client.RemovePlayer(playerControllerId);

    /// <summary>Client: sends a lobby player's ready-to-begin flag.</summary>
    internal bool ClientSendLobbyReady(short playerControllerId, bool ready) => Client.SendLobbyReady(playerControllerId, ready);

    // ---- identities ----

    internal void IdentityCreated(NetIdentity identity)
    {
        if (!Client.AdoptArriving(identity)) SceneSync.IdentityCreated(identity);
    }

    internal void IdentityDestroyed(NetIdentity identity)
    {
        SceneSync.IdentityDestroyed(identity);
        if (Registry.Remove(identity) && IsServerActive) Spawner.Destroyed(identity);
    }

    // ---- frame phases ----

    public override void Receive()
    {
        Server.Poll();
        Client.Poll();
        Matchmaker?.Poll();
        if (IsServerActive) Server.CloseSilentConnections();
    }

    /// <summary>
    /// Network ticks a second: what the frames queued for a connection leaves together, once a tick, as one
    /// datagram. The send intervals decide what is queued, the tick when it leaves. 0 sends every frame.
    /// </summary>
    public float TickRate
    {
        get => _tickRate;
        set => _tickRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 120f) : _tickRate;
    }

    private float _tickRate = 30f;
    private double _nextTick;

    /// <summary>Whether this frame sends; tick times are fixed, so the rate holds whatever the frame rate.</summary>
    private bool TickDue()
    {
        if (_tickRate <= 0f) return true;
        var now = World.Time.RealtimeSinceStartup;
        // A frame within a tenth of a frame of the tick goes now: a 60 Hz loop then sends every other frame, not at a drifting beat.
        if (now + 0.1 * World.Time.UnscaledDeltaTime < _nextTick) return false;
        var period = 1.0 / _tickRate;
        _nextTick = now - _nextTick > period ? now + period : _nextTick + period;
        return true;
    }

    public override void Send()
    {
        // State is written every frame, in order with the calls and spawns of the frame, so a peer sees
        // them in the order they happened; only the datagram waits for the tick.
        var profile = World.Profile;
        var timed = profile.Enabled;
        var start = timed ? FrameProfile.Now() : default;
        if (IsServerActive) Spawner.SendStateUpdates(World.Time.UnscaledDeltaTime);
        if (timed) start = profile.Split(typeof(NetSystem), "StateUpdates", start);
        if (!TickDue()) return;
        Server.FlushConnections();
        ClientConnection?.Flush();
        if (timed) start = profile.Split(typeof(NetSystem), "FlushConnections", start);
        Server.FlushTransports();
        Client.FlushTransport();
        if (timed) profile.Split(typeof(NetSystem), "FlushTransports", start);
    }

    public override void SceneLoaded(string sceneName) => SceneSync.SceneLoaded(sceneName);

    public override void Shutdown()
    {
        StopHost();
        StopMatchMaker();
    }
}
