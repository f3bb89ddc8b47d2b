using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Protocol;

namespace Vorna.Engine.Net;

/// <summary>
/// The network lobby: hosting and joining (by address or through a matchmaking match), the lobby slots
/// with their ready flags, one lobby player per connection and controller, the change from the lobby
/// scene to the play scene that every client follows, and the matchmaking calls. A game derives from it
/// and overrides the notices it needs; each base notice does the lobby's own part and may be called
/// from the override. It lives on a persistent entity and adds the world's <see cref="NetSystem"/>.
/// </summary>
public class LobbyCoordinator : Component
{
    /// <summary>Where the game finds the matchmaker unless configured otherwise.</summary>
    public const string DefaultMatchmakerUrl = "http://127.0.0.1:8787";

    private NetSystem? _net;
    private bool _addedLobbyPlayer;
    private UdpTransport? _relayHost;

    // ---- settings (construction defaults; the scene's object sets its own) ----

    public string NetworkAddress { get; set; } = "localhost";
    public int NetworkPort { get; set; } = 7777;
    public string MatchName { get; set; } = "default";
    /// <summary>The level of the game this process hosts, as players are shown it (discovery answers, the matchmaker's list).</summary>
    public string MatchLevel { get; set; } = "";
    public uint MatchSize { get; set; } = 4;
    public int MaxConnections { get; set; } = 4;
    public string LobbyScene { get; set; } = "";
    public string PlayScene { get; set; } = "";
    public string LobbyPlayerTemplate { get; set; } = "";
    public string GamePlayerTemplate { get; set; } = "";
    public int MaxPlayers { get; set; } = 4;
    public int MaxPlayersPerConnection { get; set; } = 1;
    public string MatchmakerUrl { get; set; } = DefaultMatchmakerUrl;
    /// <summary>Address a UDP host or server listens on: every address by default, the loopback one to keep a game on this machine.</summary>
    public string ListenAddress { get; set; } = AnyAddress;

    /// <summary>Every local address.</summary>
    public const string AnyAddress = "0.0.0.0";
    /// <summary>This machine only.</summary>
    public const string LoopbackAddress = "127.0.0.1";

    /// <summary>One entry per lobby player place; null (or a destroyed player) where the slot is free. Clients see the slots of the players they have.</summary>
    public LobbyMember?[] LobbySlots { get; private set; } = new LobbyMember?[4];

    /// <summary>Server: connections whose lobby players wait for the play scene (the list of connections waiting for their scene).</summary>
    public List<PendingPlayer> PendingPlayers { get; } = new();

    /// <summary>The match created or joined through the matchmaker, if any.</summary>
    public MatchInfo? MatchInfo { get; private set; }

    /// <summary>The last match list the matchmaker returned; null while none has arrived.</summary>
    public List<MatchInfoSnapshot>? Matches { get; private set; }

    public NetSystem Net => _net ??= World.GetSystem<NetSystem>() ?? World.AddSystem(new NetSystem());

    public MatchmakingClient? Matchmaker => Net.Matchmaker;

    public bool IsServer => Net.IsServerActive;
    public bool IsClientConnected => Net.IsClientConnected;

    /// <summary>Whether <paramref name="sceneName"/> (the active scene when empty) is the lobby scene; true when no lobby scene is set.</summary>
    public bool IsInLobbyScene(string sceneName = "")
    {
        if (LobbyScene.Length == 0) return true;
        return (sceneName.Length == 0 ? World.Scenes.ActiveScene : sceneName) == LobbyScene;
    }

    /// <summary>Client: a lobby player that arrived takes its replicated slot here too (the server fills the slots itself).</summary>
    internal void ShowInSlot(LobbyMember player)
    {
        if (Net.IsServerActive) return;
        if (player.Slot >= LobbySlots.Length) LobbySlots = LobbySlots.Concat(new LobbyMember?[player.Slot + 1 - LobbySlots.Length]).ToArray();
        LobbySlots[player.Slot] = player;
    }

    /// <summary>Occupied lobby slots (on clients, as far as they have arrived).</summary>
    public int LobbyPlayerCount => LobbySlots.Count(static s => s.Exists());

    protected internal override void OnCreate()
    {
        Entity.Persistent = true;
        var net = Net;
        net.ServerStarted += OnStartServer;
        net.ServerStopped += ServerStopped;
        net.ClientStarted += OnStartClient;
        net.ClientStopped += OnStopClient;
        net.ServerConnected += OnServerConnect;
        net.ServerDisconnected += OnServerDisconnect;
        net.ServerReady += OnServerReady;
        net.ServerAddPlayer += OnServerAddPlayer;
        net.ServerRemovePlayer += OnServerRemovePlayer;
        net.ServerLobbyReady += ServerLobbyReady;
        net.ServerSceneChanged += OnServerSceneChanged;
        net.ClientConnected += ClientConnected;
        net.ClientDisconnected += OnClientDisconnect;
        net.ClientSceneChanged += OnClientSceneChanged;
    }

    protected internal override void OnDestroy()
    {
        var net = _net;
        if (net is null) return;
        net.ServerStarted -= OnStartServer;
        net.ServerStopped -= ServerStopped;
        net.ClientStarted -= OnStartClient;
        net.ClientStopped -= OnStopClient;
        net.ServerConnected -= OnServerConnect;
        net.ServerDisconnected -= OnServerDisconnect;
        net.ServerReady -= OnServerReady;
        net.ServerAddPlayer -= OnServerAddPlayer;
        net.ServerRemovePlayer -= OnServerRemovePlayer;
        net.ServerLobbyReady -= ServerLobbyReady;
        net.ServerSceneChanged -= OnServerSceneChanged;
        net.ClientConnected -= ClientConnected;
        net.ClientDisconnected -= OnClientDisconnect;
        net.ClientSceneChanged -= OnClientSceneChanged;
    }

    // ---- hosting and joining ----

    /// <summary>Server and local client, listening for clients on UDP <see cref="ListenAddress"/>:<see cref="NetworkPort"/>.</summary>
    public bool StartHost()
    {
        var transport = UdpTransport.Listen(NetworkPort, ListenAddress, MaxConnections);
        transport.LanAnswer = DescribeForLan;
        return StartHostOn(transport);
    }

    /// <summary>What a UDP host or server answers a local-network discovery request with; null answers nothing.</summary>
    public virtual LanGameInfo? DescribeForLan() => null;

    /// <summary>Server and local client whose clients arrive through the relay of a created match.</summary>
    public bool StartHost(MatchInfo match)
    {
        if (!RelayOf(match, out var relay, out var token)) return false;
        MatchInfo = match;
        _relayHost = UdpTransport.ListenThroughRelay(relay, token, MaxConnections, AnswersDirectPings);
        _relayHost.LanAnswer = DescribeForLan;
        if (!StartHostOn(_relayHost)) return false;
        // The service hears the host's own port and its players now, not a heartbeat later.
        Matchmaker?.BeatSoon();
        return true;
    }

    /// <summary>
    /// Whether a host of an internet match answers pings on its own UDP port, which the matchmaker then lists
    /// with the address the host reaches it from. Off by default: a player hosting from home keeps his
    /// address to the relay; a dedicated server, whose address is public anyway, turns it on.
    /// </summary>
    public bool AnswersDirectPings { get; set; }

    /// <summary>
    /// The players in the game this process hosts, as the matchmaker lists them: every connection that has
    /// introduced itself, the host's own included. A game whose own client is no player says so here.
    /// </summary>
    public virtual int HostedPlayerCount() => Net.Connections.Values.Count(static c => c.HandshakeDone);

    /// <summary>Starts a host on transports made elsewhere (tests, other media); on none, a host that only its own client can join.</summary>
    public bool StartHostOn(params NetTransport[] transports)
    {
        // The host's own client asks for its lobby player again in every new lobby.
        _addedLobbyPlayer = false;
        PrepareServer();
        if (!Net.StartHost(transports)) return false;
        OnStartHost();
        EnterLobbyScene();
        return true;
    }

    /// <summary>A server without a local client, listening on UDP <see cref="ListenAddress"/>:<see cref="NetworkPort"/>.</summary>
    public bool StartServer()
    {
        PrepareServer();
        var transport = UdpTransport.Listen(NetworkPort, ListenAddress, MaxConnections);
        transport.LanAnswer = DescribeForLan;
        if (!Net.StartServer(transport)) return false;
        EnterLobbyScene();
        return true;
    }

    /// <summary>A client towards <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>.</summary>
    public bool StartClient() => StartClientOn(UdpTransport.Connect(NetworkAddress == "localhost" ? "127.0.0.1" : NetworkAddress, NetworkPort));

    /// <summary>A client of a joined matchmaking match, through its relay.</summary>
    public bool StartClient(MatchInfo match)
    {
        if (!RelayOf(match, out var relay, out var token)) return false;
        MatchInfo = match;
        return StartClientOn(UdpTransport.ConnectThroughRelay(relay, token));
    }

    public bool StartClientOn(NetTransport transport)
    {
        _addedLobbyPlayer = false;
        return Net.StartClient(transport);
    }

    public void StopHost()
    {
        var wasHost = Net.IsHost;
        Net.StopHost();
        if (wasHost) OnStopHost();
    }

    public void StopClient() => Net.StopClient();

    public void StopServer() => Net.StopServer();

    private void PrepareServer()
    {
        LobbySlots = new LobbyMember?[Math.Max(1, MaxPlayers)];
        PendingPlayers.Clear();
        Net.MaxConnections = MaxConnections;
    }

    private void EnterLobbyScene()
    {
        if (LobbyScene.Length > 0 && World.Scenes.ActiveScene != LobbyScene) Net.ServerChangeScene(LobbyScene);
    }

    private static bool RelayOf(MatchInfo match, out System.Net.IPEndPoint relay, out byte[] token)
    {
        relay = match.RelayEndPoint()!;
        token = RelayProtocol.ParseToken(match.Token)!;
        if (relay is not null && token is not null) return true;
        Log.Error("LobbyCoordinator", $"The {match} has no usable relay address or token.");
        return false;
    }

    /// <summary>
    /// Server: changes to <paramref name="sceneName"/>; every client follows. Leaving the lobby scene puts
    /// every lobby player's connection on <see cref="PendingPlayers"/>.
    /// </summary>
    public bool ServerChangeScene(string sceneName)
    {
        PendingPlayers.Clear();
        if (!IsInLobbyScene(sceneName))
            foreach (var slot in LobbySlots)
                if (slot.Exists() && slot.ConnectionToClient is { } conn) PendingPlayers.Add(new PendingPlayer(conn, slot));
        return Net.ServerChangeScene(sceneName);
    }

    /// <summary>Server: tells every waiting connection that its scene has loaded, then empties the list.</summary>
    public void SceneLoadedForWaitingPlayers()
    {
        foreach (var p in PendingPlayers.ToArray()) SceneLoadedForPlayer(p);
        PendingPlayers.Clear();
    }

    /// <summary>Server: the play scene is loaded for one waiting player; makes its game player when there is one.</summary>
    public void SceneLoadedForPlayer(PendingPlayer pending)
    {
        PendingPlayers.Remove(pending);
        if (!pending.LobbyPlayer.Exists() || !pending.Connection.IsConnected) return;
        var controllerId = pending.LobbyPlayer.Identity?.PlayerControllerId ?? 0;
        var game = OnLobbyServerCreateGamePlayer(pending.Connection, controllerId) ?? MakeFromTemplate(GamePlayerTemplate);
        if (game is null) return;
        if (!OnLobbyServerSceneLoadedForPlayer(pending.LobbyPlayer.Entity, game)) return;
        Net.ReplacePlayerForConnection(pending.Connection, game, controllerId);
    }

    private Entity? MakeFromTemplate(string name)
    {
        if (name.Length == 0) return null;
        var t = World.Templates.Get(name);
        if (t is not null) return World.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Log.Error("LobbyCoordinator", $"Template '{name}' is not registered.");
        return null;
    }

    // ---- matchmaking ----

    /// <summary>Seconds between the heartbeats of a hosted match.</summary>
    public double MatchHeartbeatSeconds { get; set; } = 5;

    public MatchmakingClient StartMatchMaker()
    {
        var mm = Net.StartMatchMaker(MatchmakerUrl);
        mm.CurrentSize = HostedPlayerCount;
        mm.Level = MatchLevel;
        mm.DirectPort = () => AnswersDirectPings && Net.IsServerActive && _relayHost is { LocalPort: > 0 } host ? host.LocalPort : null;
        mm.HeartbeatSeconds = MatchHeartbeatSeconds;
        mm.HostedMatchRenewed += HostedMatchRenewed;
        return mm;
    }

    /// <summary>A create that fails while the matchmaker is down or full is tried again until it succeeds (a server that must be listed).</summary>
    public bool KeepTryingCreate { get; set; }

    private void HostedMatchRenewed(MatchInfo match)
    {
        if (!RelayOf(match, out var relay, out var token)) return;
        MatchInfo = match;
        if (Net.IsServerActive) _relayHost?.UseRelay(relay, token);
        OnMatchRenewed(match);
    }

    /// <summary>The matchmaker had lost the hosted match and it is listed again under a new id; the host already uses the new relay token.</summary>
    public virtual void OnMatchRenewed(MatchInfo matchInfo) { }

    public void StopMatchMaker() => Net.StopMatchMaker();

    /// <summary>Creates a match; the answer arrives at <see cref="OnMatchCreate"/>.</summary>
    public void CreateMatch(string name, uint size, bool advertise, string password) =>
        (Matchmaker ?? StartMatchMaker()).CreateMatch(name, size, advertise, password, OnMatchCreate, KeepTryingCreate);

    /// <summary>Lists matches; the answer arrives at <see cref="OnMatchList"/>.</summary>
    public void ListMatches(int page, int pageSize, string nameFilter, bool includePrivate)
    {
        Matches = null;
        (Matchmaker ?? StartMatchMaker()).ListMatches(page, pageSize, nameFilter, includePrivate, OnMatchList);
    }

    /// <summary>Joins a match; the answer arrives at <see cref="OnMatchJoined"/>.</summary>
    public void JoinMatch(ulong networkId, string password) =>
        (Matchmaker ?? StartMatchMaker()).JoinMatch(networkId, password, OnMatchJoined);

    /// <summary>Destroys the hosted match; the answer arrives at <see cref="OnDestroyMatch"/>.</summary>
    public void DestroyMatch(ulong networkId) => (Matchmaker ?? StartMatchMaker()).DestroyMatch(networkId, OnDestroyMatch);

    /// <summary>The service answered a create; the base starts the host on the match when it succeeded.</summary>
    public virtual void OnMatchCreate(bool success, string extendedInfo, MatchInfo? matchInfo)
    {
        if (success && matchInfo is not null) StartHost(matchInfo);
    }

    /// <summary>The service answered a join; the base starts the client on the match when it succeeded.</summary>
    public virtual void OnMatchJoined(bool success, string extendedInfo, MatchInfo? matchInfo)
    {
        if (success && matchInfo is not null) StartClient(matchInfo);
    }

    public virtual void OnMatchList(bool success, string extendedInfo, List<MatchInfoSnapshot>? matches) => Matches = matches;

    public virtual void OnDestroyMatch(bool success, string extendedInfo) { }

    // ---- notices: hosting ----

    public virtual void OnStartHost() { }
    public virtual void OnStopHost() { }
    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }

    private void ServerStopped()
    {
        _relayHost = null;
        foreach (var s in LobbySlots)
            if (s.Exists()) World.Destroy(s.Entity);
        Array.Clear(LobbySlots);
        PendingPlayers.Clear();
        OnStopServer();
    }

    // ---- notices: server side ----

    /// <summary>A client connected. The base refuses it beyond <see cref="MaxConnections"/>, then calls <see cref="OnLobbyServerConnect"/>.</summary>
    public virtual void OnServerConnect(NetConnection conn)
    {
        if (!conn.IsLocal && Net.Connections.Values.Count(static c => !c.IsLocal && c.IsConnected && c.HandshakeDone) > MaxConnections)
        {
            conn.Disconnect("lobby full");
            return;
        }
        OnLobbyServerConnect(conn);
    }

    /// <summary>A client left. The base empties its lobby slots (destroying their players), then calls <see cref="OnLobbyServerDisconnect"/>.</summary>
    public virtual void OnServerDisconnect(NetConnection conn)
    {
        for (var i = 0; i < LobbySlots.Length; i++)
        {
            var s = LobbySlots[i];
            if (!s.Exists() || s.ConnectionToClient != conn) continue;
            LobbySlots[i] = null;
            World.Destroy(s.Entity);
        }
        PendingPlayers.RemoveAll(p => p.Connection == conn);
        OnLobbyServerDisconnect(conn);
    }

    /// <summary>A client asks for a player (controller ids below <see cref="MaxPlayersPerConnection"/> only). In the lobby scene the base makes a lobby player in a free slot; elsewhere a game player at the origin.</summary>
    public virtual void OnServerAddPlayer(NetConnection conn, short playerControllerId)
    {
        // A connection has the controllers of the players on it, no more: each would bring its own character.
        if (playerControllerId >= MaxPlayersPerConnection)
        {
            conn.WarnDropped("NetworkLobbyManager no more players for this connection.");
            return;
        }
        if (!IsInLobbyScene())
        {
            var game = OnLobbyServerCreateGamePlayer(conn, playerControllerId) ?? MakeFromTemplate(GamePlayerTemplate);
            if (game is not null) Net.AddPlayerForConnection(conn, game, playerControllerId);
            return;
        }
        if (conn.Players.Count(static p => p.GetComponent<LobbyMember>() is not null) >= MaxPlayersPerConnection)
        {
            Log.Warn("LobbyCoordinator", "NetworkLobbyManager no more players for this connection.");
            return;
        }
        var slot = Array.FindIndex(LobbySlots, static s => !s.Exists());
        if (slot < 0)
        {
            Log.Warn("LobbyCoordinator", "NetworkLobbyManager no space for more players");
            return;
        }
        var entity = OnLobbyServerCreateLobbyPlayer(conn, playerControllerId) ?? MakeFromTemplate(LobbyPlayerTemplate);
        var lobbyPlayer = entity?.GetComponent<LobbyMember>();
        if (entity is null || lobbyPlayer is null)
        {
            Log.Error("LobbyCoordinator", "The lobby player template builds no LobbyMember.");
            if (entity is not null) World.Destroy(entity);
            return;
        }
        entity.Persistent = true;
        lobbyPlayer.Slot = (byte)slot;
        LobbySlots[slot] = lobbyPlayer;
        Net.AddPlayerForConnection(conn, entity, playerControllerId);
    }

    /// <summary>A client removes one of its players. The base frees its slot, destroys it and calls <see cref="OnLobbyServerPlayerRemoved"/>.</summary>
    public virtual void OnServerRemovePlayer(NetConnection conn, NetIdentity player)
    {
        var controllerId = player.PlayerControllerId;
        var lobbyPlayer = player.GetComponent<LobbyMember>();
        if (lobbyPlayer is not null)
        {
            var i = Array.IndexOf(LobbySlots, lobbyPlayer);
            if (i >= 0) LobbySlots[i] = null;
        }
        World.Destroy(player.Entity);
        OnLobbyServerPlayerRemoved(conn, controllerId);
    }

    /// <summary>A client has loaded the current scene. Outside the lobby the base handles its waiting entry.</summary>
    public virtual void OnServerReady(NetConnection conn)
    {
        if (IsInLobbyScene() || conn.IsLocal) return;
        var pending = PendingPlayers.Find(p => p.Connection == conn);
        if (pending is not null) SceneLoadedForPlayer(pending);
    }

    private void ServerLobbyReady(NetConnection conn, short playerControllerId, bool ready)
    {
        var lobbyPlayer = conn.GetPlayer(playerControllerId)?.GetComponent<LobbyMember>();
        if (lobbyPlayer is null)
        {
            Log.Warn("LobbyCoordinator", $"Ready message from {conn} for player {playerControllerId}, which it does not have.");
            return;
        }
        lobbyPlayer.ReadyToBegin = ready;
        if (ready && LobbySlots.Where(static s => s.Exists()).All(static s => s!.ReadyToBegin)) OnLobbyServerPlayersReady();
    }

    /// <summary>The scene asked for by <see cref="ServerChangeScene"/> has loaded on the server; the base calls <see cref="OnLobbyServerSceneChanged"/>.</summary>
    public virtual void OnServerSceneChanged(string sceneName) => OnLobbyServerSceneChanged(sceneName);

    // ---- notices: client side ----

    private void ClientConnected(NetConnection conn)
    {
        OnClientConnect(conn);
        TryAddLobbyPlayer();
    }

    /// <summary>Connected to the server (the base calls <see cref="OnLobbyClientConnect"/>); the lobby player is asked for afterwards.</summary>
    public virtual void OnClientConnect(NetConnection conn) => OnLobbyClientConnect(conn);

    /// <summary>The connection to the server ended; <paramref name="error"/> is null when the server closed it on purpose.</summary>
    public virtual void OnClientDisconnect(NetConnection conn, string? error) => OnLobbyClientDisconnect(conn);

    /// <summary>The server's scene has loaded here. The base tells the lobby players they entered or left the lobby.</summary>
    public virtual void OnClientSceneChanged(NetConnection conn)
    {
        var inLobby = IsInLobbyScene();
        foreach (var p in World.FindAll<LobbyMember>(includeInactive: true))
        {
            if (inLobby) p.OnClientEnterLobby();
            else p.OnClientExitLobby();
        }
        if (inLobby) OnLobbyClientEnter();
        else OnLobbyClientExit();
        TryAddLobbyPlayer();
        OnLobbyClientSceneChanged(conn);
    }

    private void TryAddLobbyPlayer()
    {
        if (_addedLobbyPlayer || !Net.IsClientConnected || !IsInLobbyScene()) return;
        _addedLobbyPlayer = Net.ClientAddPlayer(0);
    }

    // ---- lobby notices for the game ----

    public virtual void OnLobbyServerConnect(NetConnection conn) { }
    public virtual void OnLobbyServerDisconnect(NetConnection conn) { }

    /// <summary>Makes the lobby player for a connection; null uses <see cref="LobbyPlayerTemplate"/>.</summary>
    public virtual Entity? OnLobbyServerCreateLobbyPlayer(NetConnection conn, short playerControllerId) => null;

    /// <summary>Makes the game player for a connection; null uses <see cref="GamePlayerTemplate"/> (none when it is empty).</summary>
    public virtual Entity? OnLobbyServerCreateGamePlayer(NetConnection conn, short playerControllerId) => null;

    public virtual void OnLobbyServerPlayerRemoved(NetConnection conn, short playerControllerId) { }
    public virtual void OnLobbyServerSceneChanged(string sceneName) { }

    /// <summary>A waiting player's game player exists; false keeps the lobby player as the connection's player.</summary>
    public virtual bool OnLobbyServerSceneLoadedForPlayer(Entity lobbyPlayer, Entity gamePlayer) => true;

    /// <summary>Every occupied slot is ready.</summary>
    public virtual void OnLobbyServerPlayersReady() { }

    public virtual void OnLobbyClientConnect(NetConnection conn) { }
    public virtual void OnLobbyClientDisconnect(NetConnection conn) { }
    public virtual void OnLobbyClientEnter() { }
    public virtual void OnLobbyClientExit() { }
    public virtual void OnLobbyClientSceneChanged(NetConnection conn) { }
}
