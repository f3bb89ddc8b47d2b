/*
 * Client half of the network system: it answers the server's messages by building, updating and
 * removing local copies of the server's objects. ClientLinkUp sends the hello; the welcome leads
 * either straight to ClientReady or first to a scene load, after which ClientSceneLoaded collects
 * the scene's networked objects and reports ready. DispatchClient hands each message to its
 * handler: OnSpawn fills _spawned, and the state, owner, destroy and call messages look their
 * object up there. With a server active in the same system, most handlers return early, because
 * both halves then share one _spawned and one World.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

public sealed partial class NetSystem
{
    /// <summary>
    /// Scene objects waiting for their spawn message, keyed by the number ClientSceneLoaded gave
    /// them; OnSpawn takes an entry out when it uses it.
    /// </summary>
    private readonly Dictionary<uint, NetIdentity> _clientSceneObjects = new();
    /// <summary>
    /// Set only while OnSpawn instantiates a template, so that IdentityCreated can give the new
    /// identity its network id and flags during the build.
    /// </summary>
    private SpawnMessage? _pendingSpawn;
    /// <summary>
    /// The scene the server asked for, until its load is reported. ClientSceneLoaded reports ready
    /// only for this name.
    /// </summary>
    private string? _clientLoadingScene;
    /// <summary>
    /// Text of the server's Refuse message, held until the link goes down and then reported in
    /// place of the transport's reason.
    /// </summary>
    private string? _refusal;

    /// <summary>Client: the server has sent every object of the current scene.</summary>
    public bool ClientSpawnFinished { get; private set; }

    /// <summary>
    /// The connection is stored both on the link and in ClientConnection before the hello goes out,
    /// so later link events can find it.
    /// </summary>
    private void ClientLinkUp(TransportLink link)
    {
        // The id stays 0 until OnWelcome fills in the number the server assigned.
        var conn = new NetConnection(this, link, 0, isToServer: true, isLocal: link.Address.StartsWith("memory:", StringComparison.Ordinal));
        link.Tag = conn;
        ClientConnection = conn;
        _refusal = null;
        conn.Send(MessageIds.Hello, new HelloMessage());
    }

    /// <summary>
    /// Handlers get the refusal text if there is one, else the reason when the link failed, else
    /// null for an ordinary close. StopClient comes last, after the handlers have run.
    /// </summary>
    private void ClientLinkDown(TransportLink link, string reason, bool isError)
    {
        var conn = link.Tag as NetConnection ?? ClientConnection;
        var error = _refusal ?? (isError ? reason : null);
        if (conn is null)
        {
            // The connection never came up; the notice still gets a connection to name.
            Log.Warn("NetSystem", $"Client could not connect: {reason}.");
            var failed = new NetConnection(this, link, 0, isToServer: true, isLocal: false) { IsConnected = false };
            // Here the error falls back to the plain reason, so a failed connect is not reported
            // as null even when isError is false.
            ClientDisconnected?.Invoke(failed, error ?? reason);
            StopClient();
            return;
        }
        conn.IsConnected = false;
        Log.Info("NetSystem", $"Client: {conn} closed ({error ?? reason}).");
        ClientDisconnected?.Invoke(conn, error);
        StopClient();
    }

    /// <summary>Client: asks the server for player object <paramref name="playerControllerId"/>.</summary>
    public bool ClientAddPlayer(short playerControllerId = 0) =>
        IsClientConnected && ClientConnection!.Send(MessageIds.AddPlayer, new AddPlayerMessage { PlayerControllerId = playerControllerId });

    /// <summary>Client: asks the server to remove player object <paramref name="playerControllerId"/>.</summary>
    public bool ClientRemovePlayer(short playerControllerId) =>
        IsClientConnected && ClientConnection!.Send(MessageIds.RemovePlayer, new AddPlayerMessage { PlayerControllerId = playerControllerId });

    /// <summary>Client: sends a lobby player's ready-to-begin flag.</summary>
    internal bool ClientSendLobbyReady(short playerControllerId, bool ready) =>
        IsClientConnected && ClientConnection!.Send(MessageIds.LobbyReady, new LobbyReadyMessage { PlayerControllerId = playerControllerId, Ready = ready });

    private void DispatchClient(NetConnection conn, short type, NetReader body)
    {
        // Until the welcome arrives only Welcome and Refuse are accepted; other types throw before
        // their body is read.
        if (!conn.HandshakeDone && type is not (MessageIds.Welcome or MessageIds.Refuse)) throw new MalformedMessageException($"message type {type} before the welcome");
        switch (type)
        {
            case MessageIds.Welcome:
                OnWelcome(conn, body);
                break;
            case MessageIds.Refuse:
                var refuse = new TextMessage();
                refuse.Deserialize(body);
                // The text is only stored here; ClientDisconnected follows when the link closes.
                _refusal = refuse.Value;
                Log.Warn("NetSystem", $"Server refused the connection: {refuse.Value}.");
                break;
            case MessageIds.Scene:
                var scene = new TextMessage();
                scene.Deserialize(body);
                OnSceneMessage(scene.Value);
                break;
            case MessageIds.Spawn:
                var spawn = new SpawnMessage();
                spawn.Deserialize(body);
                OnSpawn(spawn);
                break;
            case MessageIds.SpawnFinished:
                ClientSpawnFinished = true;
                break;
            case MessageIds.Destroy:
                // An id that is not spawned here is ignored. On a host the server's own
                // World.Destroy does the work.
                if (!IsServerActive && FindSpawned(body.ReadPackedUInt32()) is { } gone) World.Destroy(gone.Entity);
                break;
            case MessageIds.State:
                OnState(body);
                break;
            case MessageIds.ToClientsCall:
            case MessageIds.ToOwnerCall:
            {
                // ReadCall leaves the reader at the first argument, where RunCall carries on. A
                // null pair means the object is unknown here, and the call is dropped.
                var (behaviour, method) = ReadCall(conn, body, type == MessageIds.ToClientsCall ? RemoteCallKind.ToClients : RemoteCallKind.ToOwner);
                if (behaviour is not null && method is not null) RunCall(behaviour, method, body);
                break;
            }
            case MessageIds.Owner:
                var owner = new OwnerMessage();
                owner.Deserialize(body);
                OnOwner(owner);
                break;
            default:
                throw new MalformedMessageException($"message type {type} is not for a client");
        }
    }

    private void OnWelcome(NetConnection conn, NetReader body)
    {
        if (conn.HandshakeDone) throw new MalformedMessageException("a second welcome");
        var welcome = new WelcomeMessage();
        welcome.Deserialize(body);
        conn.ConnectionId = welcome.ConnectionId;
        conn.HandshakeDone = true;
        Log.Info("NetSystem", $"Client connected as connection {conn.ConnectionId}.");
        ClientConnected?.Invoke(conn);
        // A ClientConnected handler may have closed the connection, and then no ready must be
        // sent.
        if (!conn.IsConnected) return;
        // Ready goes out at once when there is nothing to load: on a host, when the server names
        // no scene, or when its scene is already active. Otherwise it waits for ClientSceneLoaded.
        if (IsServerActive || welcome.Scene.Length == 0 || welcome.Scene == World.Scenes.ActiveScene) ClientReady();
        else OnSceneMessage(welcome.Scene);
    }

    private void OnSceneMessage(string sceneName)
    {
        if (IsServerActive) return;
        if (!World.Scenes.Contains(sceneName))
        {
            Log.Error("NetSystem", $"The server's scene '{sceneName}' is not registered here.");
            ClientConnection?.Disconnect("unknown scene");
            return;
        }
        ClientSpawnFinished = false;
        // Set before Load, so the name already matches whenever ClientSceneLoaded is called.
        _clientLoadingScene = sceneName;
        World.Scenes.Load(sceneName);
    }

    private void ClientSceneLoaded(string sceneName)
    {
        _clientSceneObjects.Clear();
        // World.Destroy can lead to IdentityDestroyed, which removes from this list, so the loop
        // runs over a copy.
        foreach (var id in _sceneCandidates.ToArray())
        {
            if (!id.Exists()) continue;
            if (id.ServerOnly)
            {
                World.Destroy(id.Entity);
                continue;
            }
            // Networked scene objects wait, switched off, until the server sends them.
            id.SceneId = (uint)(_clientSceneObjects.Count + 1);
            _clientSceneObjects[id.SceneId] = id;
            id.Entity.SetActive(false);
        }
        _sceneCandidates.Clear();
        // A load the server did not ask for ends here: its objects are collected and switched off,
        // but no ready is sent.
        if (_clientLoadingScene != sceneName || ClientConnection is not { } conn) return;
        _clientLoadingScene = null;
        ClientReady();
        ClientSceneChanged?.Invoke(conn);
    }

    private void ClientReady()
    {
        if (ClientConnection is not { } conn) return;
        // Ready makes the server send its spawned objects. The player request follows it, so a
        // server handling both in order already counts this client as ready when it spawns the
        // player.
        conn.Send(MessageIds.Ready, BlankMessage.Instance);
        if (AutoCreatePlayer) ClientAddPlayer(0);
    }

    private void OnSpawn(SpawnMessage msg)
    {
        if (msg.NetId == 0) throw new MalformedMessageException("spawn of network id 0");
        // A spawn for an id that already exists refreshes that object in place instead of building
        // a second one.
        if (_spawned.TryGetValue(msg.NetId, out var known) && known.Exists())
        {
            if (IsServerActive)
            {
                // The host's own client shares the server's objects.
                known.NotifyStartClient();
                return;
            }
            // Read before the flags change, so NotifyAuthority receives the earlier value.
            var had = known.HasAuthority;
            ApplySpawnFlags(known, msg);
            known.Transform.SetPositionAndRotation(msg.Position, msg.Rotation);
            known.ReadCompleteState(msg.State);
            known.NotifyAuthority(had);
            return;
        }
        if (IsServerActive) return;
        NetIdentity? identity;
        if (msg.SceneId != 0)
        {
            // Remove also takes the entry out, so each waiting scene object can be claimed once; a
            // number already used or never given ends in the warning.
            if (!_clientSceneObjects.Remove(msg.SceneId, out identity) || !identity.Exists())
            {
                Log.Warn("NetSystem", $"Scene object {msg.SceneId} of network id {msg.NetId} is not in this scene.");
                return;
            }
            // Flags and pose are set before activation, so code that runs on activation sees the
            // server's values.
            ApplySpawnFlags(identity, msg);
            identity.Transform.SetPositionAndRotation(msg.Position, msg.Rotation);
            identity.Entity.SetActive(true);
        }
        else
        {
            var template = World.Templates.Get(msg.Template);
            if (template is null)
            {
                Log.Error("NetSystem", $"Spawn of network id {msg.NetId}: template '{msg.Template}' is not registered here.");
                return;
            }
            _pendingSpawn = msg;
            Entity entity;
            try
            {
                entity = World.Instantiate(template, msg.Position, msg.Rotation);
            }
            finally
            {
                // Cleared even when the build throws; otherwise the next identity created would
                // receive this message's id and flags.
                _pendingSpawn = null;
            }
            identity = entity.GetComponent<NetIdentity>();
            if (identity is null)
            {
                Log.Error("NetSystem", $"Template '{msg.Template}' builds no NetIdentity.");
                World.Destroy(entity);
                return;
            }
            ApplySpawnFlags(identity, msg);
        }
        // Registered before the state is read; on malformed state the object is destroyed, and
        // IdentityDestroyed takes the entry out again.
        _spawned[msg.NetId] = identity;
        try
        {
            identity.ReadCompleteState(msg.State);
        }
        catch (MalformedMessageException)
        {
            World.Destroy(identity.Entity);
            throw;
        }
        // Comes last, when id, flags, pose and state are all in place.
        identity.NotifyStartClient();
    }

    private static void ApplySpawnFlags(NetIdentity identity, SpawnMessage msg)
    {
        identity.NetId = msg.NetId;
        // SendSpawn leaves the template name empty for scene objects, which then keep the name
        // they have.
        identity.TemplateName = msg.Template.Length > 0 ? msg.Template : identity.TemplateName;
        ApplyOwnerFlags(identity, msg.Flags, msg.PlayerControllerId);
    }

    /// <summary>Flags as the server writes them: bit 0 this client owns the object, bit 1 it is one of its players.</summary>
    private static void ApplyOwnerFlags(NetIdentity identity, byte flags, short playerControllerId)
    {
        identity.ClientOwned = (flags & 1) != 0;
        identity.ClientIsPlayer = (flags & 2) != 0;
        // Flags 3 keep the sent number; flags 1 (owned, not a player) and 0 give -1, the value for
        // an object that is no player.
        identity.PlayerControllerId = identity.ClientIsPlayer ? playerControllerId : (short)-1;
    }

    /// <summary>
    /// Reads in the order SendStateUpdates writes: packed network id, behaviour index, then the
    /// behaviour's changes.
    /// </summary>
    private void OnState(NetReader body)
    {
        var identity = FindSpawned(body.ReadPackedUInt32());
        var index = body.ReadByte();
        if (identity is null || IsServerActive) return;
        var behaviour = identity.GetBehaviour(index) ?? throw new MalformedMessageException($"behaviour {index} of {identity}");
        try
        {
            behaviour.OnDeserialize(body, false);
        }
        catch (MalformedMessageException)
        {
            // Malformed data goes on to the caller, while any other exception from the behaviour
            // is logged and the rest of the message dropped.
            throw;
        }
        catch (Exception ex)
        {
            Log.Error(behaviour.GetType().Name, $"Reading state failed: {ex}");
            return;
        }
        // Leftover bytes mean that OnDeserialize read less than the server's OnSerialize wrote.
        if (body.Remaining != 0) throw new MalformedMessageException($"{body.Remaining} bytes after {behaviour.GetType().Name}'s update");
    }

    private void OnOwner(OwnerMessage msg)
    {
        // An owner change for an object not spawned here is dropped; on a host, SetOwner notifies
        // the identity directly.
        if (IsServerActive || FindSpawned(msg.NetId) is not { } identity) return;
        var had = identity.HasAuthority;
        ApplyOwnerFlags(identity, msg.Flags, msg.PlayerControllerId);
        identity.NotifyAuthority(had);
    }
}
