/*
 * Runs the client end of a server connection and turns arriving messages into changes of the local
 * world. Start opens a transport and Poll hands it this object as its sink: LinkUp makes the
 * connection and queues the hello, Received passes datagrams to the connection, which splits them
 * and calls Route, and LinkDown reports the end and stops the client. OnWelcome completes the
 * handshake, and ReportReady then tells the server that its scene is in place. When a server runs
 * in the same NetSystem, spawns, state, destruction and owner changes leave the shared objects'
 * data alone. A MalformedMessageException thrown under Route is caught by NetConnection.Receive,
 * which closes the connection.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// The client's side of the wire: one connection to a server, the requests a client makes, and what it
/// does with what the server sends (welcome, refusal, spawns, state, owner changes, calls).
/// </summary>
internal sealed class NetClient : ITransportSink, IMessageRoute
{
    private readonly NetSystem _net;
    private NetTransport? _transport;
    /// <summary>
    /// Set only while Build instantiates a template, so that AdoptArriving can give the identity
    /// being created its network id.
    /// </summary>
    private SpawnMessage? _pendingSpawn;
    /// <summary>
    /// The server's reason, held from its refuse message until LinkDown reports it; a new link
    /// clears it.
    /// </summary>
    private string? _refusal;

    public NetClient(NetSystem net) => _net = net;

    public bool IsActive { get; private set; }

    public NetConnection? Connection { get; private set; }

    /// <summary>The server has sent every object of the current scene.</summary>
    public bool SpawnFinished { get; set; }

    public bool AutoCreatePlayer { get; set; }

    /// <summary>
    /// Read when the link comes up, so it must be set before then to reach the hello.
    /// </summary>
    public string Password { get; set; } = "";

    /// <summary>This is the host's own client, over the in-memory transport.</summary>
    public bool IsInMemory => _transport is MemoryTransport;

    public event Action<NetConnection>? Connected;
    /// <summary>
    /// The text is null for an ordinary close after the welcome, otherwise the reason; raised
    /// before the client is stopped.
    /// </summary>
    public event Action<NetConnection, string?>? Disconnected;

    private World World => _net.World;

    private bool HostSide => _net.IsServerActive;

    public bool Start(NetTransport transport)
    {
        // A transport that fails to start is not kept, and the client stays as it was.
        if (!transport.Start()) return false;
        _transport = transport;
        IsActive = true;
        return true;
    }

    public void Stop()
    {
        // Disconnect flushes the queued messages through the link, so it has to come before the
        // transport shuts down.
        Connection?.Disconnect("client stopped");
        _transport?.Shutdown();
        _transport = null;
        Connection = null;
        IsActive = false;
    }

    public void Poll() => _transport?.Poll(this);

    public void FlushTransport() => _transport?.Flush();

    // ---- the link ----

    public void LinkUp(TransportLink link)
    {
        var conn = new NetConnection(_net, link, 0, isToServer: true, isLocal: link.Address.StartsWith("memory:", StringComparison.Ordinal));
        // Received and LinkDown get only the link, and find its connection again through this tag.
        link.Tag = conn;
        Connection = conn;
        _refusal = null;
        // Send only queues; the hello leaves with the connection's next flush.
        conn.Send(MessageIds.Hello, new HelloMessage { Password = Password });
    }

    public void Received(TransportLink link, ReadOnlySpan<byte> datagram)
    {
        // Datagrams for a link without a connection, or after the connection was closed, are
        // dropped here.
        if (link.Tag is NetConnection conn && conn.IsConnected) conn.Receive(datagram, this);
    }

    /// <summary>
    /// Picks the error to report: the refusal text if one came, else the link's reason when it
    /// failed or the welcome had not arrived, else null. A time-out after the welcome gives its
    /// reason; a plain close at that point gives null.
    /// </summary>
    public void LinkDown(TransportLink link, string reason, bool isError)
    {
        var conn = link.Tag as NetConnection ?? Connection;
        // Closed before the welcome is a refusal even when its message was overtaken by the close (UDP).
        var error = _refusal ?? (isError || conn is { HandshakeDone: false } ? reason : null);
        if (conn is null)
        {
            // The connection never came up; the notice still gets a connection to name.
            Log.Warn("NetSystem", $"Client could not connect: {reason}.");
            var failed = new NetConnection(_net, link, 0, isToServer: true, isLocal: false) { IsConnected = false };
            Disconnected?.Invoke(failed, error ?? reason);
            _net.StopClient();
            return;
        }
        // Marked closed before the event, so a subscriber that tries to send gets false instead of
        // queueing on a dead link.
        conn.IsConnected = false;
        Log.Info("NetSystem", $"Client: {conn} closed ({error ?? reason}).");
        Disconnected?.Invoke(conn, error);
        _net.StopClient();
    }

    public bool Admit(NetConnection conn, int bytes) => true;

    // ---- requests ----

    public bool AddPlayer(short playerControllerId) =>
        _net.IsClientConnected && Connection!.Send(MessageIds.AddPlayer, new AddPlayerMessage { PlayerControllerId = playerControllerId });

    public bool RemovePlayer(short playerControllerId) =>
        _net.IsClientConnected && Connection!.Send(MessageIds.RemovePlayer, new AddPlayerMessage { PlayerControllerId = playerControllerId });

    /// <summary>
    /// True means the message was queued, not that the server accepted it; false when not
    /// connected.
    /// </summary>
    public bool SendLobbyReady(short playerControllerId, bool ready) =>
        _net.IsClientConnected && Connection!.Send(MessageIds.LobbyReady, new LobbyReadyMessage { PlayerControllerId = playerControllerId, Ready = ready });

    /// <summary>Reports the current scene loaded and, when asked to, requests the player object.</summary>
    public void ReportReady()
    {
        if (Connection is not { } conn) return;
        // Both messages go into the same ordered batch, so the server reads the ready report
        // before the request for player 0.
        conn.Send(MessageIds.Ready, BlankMessage.Instance);
        if (AutoCreatePlayer) AddPlayer(0);
    }

    // ---- what the server sends ----

    public void Route(NetConnection conn, short type, NetReader body)
    {
        // Types above the built-in range belong to handlers registered on the connection.
        if (type > MessageIds.Highest)
        {
            conn.RunHandler(type, body);
            return;
        }
        if (!conn.HandshakeDone && type is not (MessageIds.Welcome or MessageIds.Refuse)) throw new MalformedMessageException($"message type {type} before the welcome");
        switch (type)
        {
            case MessageIds.Welcome:
                OnWelcome(conn, body);
                break;
            case MessageIds.Refuse:
                var refuse = new TextMessage();
                refuse.Deserialize(body);
                _refusal = refuse.Value;
                Log.Warn("NetSystem", $"Server refused the connection: {refuse.Value}.");
                break;
            case MessageIds.Scene:
                var scene = new TextMessage();
                scene.Deserialize(body);
                _net.SceneSync.ClientLoad(scene.Value);
                break;
            case MessageIds.Spawn:
                var spawn = new SpawnMessage();
                spawn.Deserialize(body);
                OnSpawn(spawn);
                break;
            case MessageIds.SpawnFinished:
                SpawnFinished = true;
                break;
            case MessageIds.Destroy:
                // An id not in the registry is ignored. On a host the body stays unread, which
                // does no harm because each body is its own slice of the datagram.
                if (!HostSide && _net.Registry.Find(body.ReadPackedUInt32()) is { } gone) World.Destroy(gone.Entity);
                break;
            case MessageIds.State:
                OnState(body, pose: false);
                break;
            case MessageIds.Pose:
                OnState(body, pose: true);
                break;
            case MessageIds.ToClientsCall:
                _net.Calls.ReceiveOnClient(conn, body, RemoteCallKind.ToClients);
                break;
            case MessageIds.ToOwnerCall:
                _net.Calls.ReceiveOnClient(conn, body, RemoteCallKind.ToOwner);
                break;
            case MessageIds.Owner:
                var owner = new OwnerMessage();
                owner.Deserialize(body);
                OnOwner(owner);
                break;
            default:
                throw new MalformedMessageException($"message type {type} is not for a client");
        }
    }

    /// <summary>An identity being built for an arriving spawn takes the server's id and flags; false for any other.</summary>
    public bool AdoptArriving(NetIdentity identity)
    {
        if (_pendingSpawn is not { } spawn) return false;
        ApplySpawnFlags(identity, spawn);
        return true;
    }

    private void OnWelcome(NetConnection conn, NetReader body)
    {
        if (conn.HandshakeDone) throw new MalformedMessageException("a second welcome");
        var welcome = new WelcomeMessage();
        welcome.Deserialize(body);
        conn.ConnectionId = welcome.ConnectionId;
        conn.HandshakeDone = true;
        Log.Info("NetSystem", $"Client connected as connection {conn.ConnectionId}.");
        Connected?.Invoke(conn);
        // A Connected subscriber may have closed the connection, and then there is nothing to
        // report or load.
        if (!conn.IsConnected) return;
        // With "Arena" active, a welcome naming "Arena" or no scene reports ready at once; one
        // naming "Docks" starts loading it instead.
        if (HostSide || welcome.Scene.Length == 0 || welcome.Scene == World.Scenes.ActiveScene) ReportReady();
        else _net.SceneSync.ClientLoad(welcome.Scene);
    }

    private void OnSpawn(SpawnMessage msg)
    {
        if (msg.NetId == 0) throw new MalformedMessageException("spawn of network id 0");
        // A spawn for an id already known refreshes that object in place instead of building a
        // second one.
        if (_net.Registry.Find(msg.NetId) is { } known)
        {
            if (HostSide)
            {
                // The host's own client shares the server's objects.
                known.NotifyStartClient();
                return;
            }
            // Taken before the flags change, so NotifyAuthority can compare the old authority with
            // the new.
            var had = known.HasAuthority;
            ApplySpawnFlags(known, msg);
            known.Transform.SetPositionAndRotation(msg.Position, msg.Rotation);
            known.ReadCompleteState(msg.State);
            known.NotifyAuthority(had);
            return;
        }
        if (HostSide) return;
        NetIdentity? identity;
        // A nonzero scene id names an object the loaded scene already holds, which is claimed
        // rather than built from a template.
        if (msg.SceneId != 0)
        {
            identity = _net.SceneSync.ClaimSceneObject(msg.SceneId);
            if (identity is null)
            {
                Log.Warn("NetSystem", $"Scene object {msg.SceneId} of network id {msg.NetId} is not in this scene.");
                return;
            }
            ApplySpawnFlags(identity, msg);
            identity.Transform.SetPositionAndRotation(msg.Position, msg.Rotation);
            // Activated after id, owner flags and pose are set, so code that runs on activation
            // sees them.
            identity.Entity.SetActive(true);
        }
        else
        {
            identity = Build(msg);
            if (identity is null) return;
        }
        _net.Registry.Add(msg.NetId, identity);
        try
        {
            identity.ReadCompleteState(msg.State);
        }
        catch (MalformedMessageException)
        {
            // An object whose state could not be read is removed, and the rethrow then closes the
            // connection.
            World.Destroy(identity.Entity);
            throw;
        }
        identity.NotifyStartClient();
    }

    /// <summary>Builds a spawned object from its template; its identity takes the server's id as it is created.</summary>
    private NetIdentity? Build(SpawnMessage msg)
    {
        var template = World.Templates.Get(msg.Template);
        if (template is null)
        {
            Log.Error("NetSystem", $"Spawn of network id {msg.NetId}: template '{msg.Template}' is not registered here.");
            return null;
        }
        _pendingSpawn = msg;
        Entity entity;
        try
        {
            entity = World.Instantiate(template, msg.Position, msg.Rotation);
        }
        finally
        {
            // Cleared even when instantiation throws; otherwise an identity created later would
            // adopt this spawn's id.
            _pendingSpawn = null;
        }
        var identity = entity.GetComponent<NetIdentity>();
        if (identity is null)
        {
            Log.Error("NetSystem", $"Template '{msg.Template}' builds no NetIdentity.");
            // Without an identity no later message could address the entity, so it is not left in
            // the world.
            World.Destroy(entity);
            return null;
        }
        // Repeats what AdoptArriving set during creation, with the same values, and covers an
        // identity that did not ask.
        ApplySpawnFlags(identity, msg);
        return identity;
    }

    private static void ApplySpawnFlags(NetIdentity identity, SpawnMessage msg)
    {
        identity.NetId = msg.NetId;
        // An empty template name in the message keeps the name the identity already has.
        identity.TemplateName = msg.Template.Length > 0 ? msg.Template : identity.TemplateName;
        ApplyOwnerFlags(identity, msg.Flags, msg.PlayerControllerId);
    }

    /// <summary>Flags as the server writes them: bit 0 this client owns the object, bit 1 it is one of its players.</summary>
    private static void ApplyOwnerFlags(NetIdentity identity, byte flags, short playerControllerId)
    {
        // Flags 3 with player id 2 gives an owned player object numbered 2; flags 1 gives an owned
        // object with player id -1.
        identity.ClientOwned = (flags & 1) != 0;
        identity.ClientIsPlayer = (flags & 2) != 0;
        identity.PlayerControllerId = identity.ClientIsPlayer ? playerControllerId : (short)-1;
    }

    private void OnState(NetReader body, bool pose)
    {
        var identity = _net.Registry.Find(body.ReadPackedUInt32());
        var index = body.ReadByte();
        // An update for an unknown id is dropped, not treated as malformed: poses are not kept in
        // order with reliable messages, so one can arrive before its spawn or after its destroy.
        if (identity is null || HostSide) return;
        var behaviour = identity.GetBehaviour(index) ?? throw new MalformedMessageException($"behaviour {index} of {identity}");
        try
        {
            // A pose carries no dirty mask, so ReadPose supplies the superseding bits; an ordinary
            // update brings its own.
            if (pose) behaviour.ReadPose(body);
            else behaviour.OnDeserialize(body, false);
        }
        catch (MalformedMessageException)
        {
            // Rethrown ahead of the general catch, so bad data closes the connection while another
            // failure, such as a throwing change hook, is logged and the connection stays up.
            throw;
        }
        catch (Exception ex)
        {
            Log.Error(behaviour.GetType().Name, $"Reading state failed: {ex}");
            return;
        }
        // Leftover bytes mean the two ends disagree about the behaviour's fields.
        if (body.Remaining != 0) throw new MalformedMessageException($"{body.Remaining} bytes after {behaviour.GetType().Name}'s update");
    }

    private void OnOwner(OwnerMessage msg)
    {
        // Owner changes for objects not known here are ignored.
        if (HostSide || _net.Registry.Find(msg.NetId) is not { } identity) return;
        var had = identity.HasAuthority;
        ApplyOwnerFlags(identity, msg.Flags, msg.PlayerControllerId);
        identity.NotifyAuthority(had);
    }
}
