/*
 * Server half of the network system: it keeps the connections, gives objects network ids and
 * owners, and sends spawns, state changes, calls and removals to the clients. A connection goes
 * from ServerLinkUp through OnHello to OnReady, which sends it the objects already spawned; from
 * then on Spawn, SendStateUpdates and CallToClients include it. ServerChangeScene takes readiness
 * away again until the new scene is loaded. State updates, removals and remote calls are built in
 * the one shared _scratch writer, so each body must be sent before the next is begun.
 */
using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

public sealed partial class NetSystem
{
    /// <summary>
    /// Identities created while a scene is being built, in order of creation. ServerSceneLoaded or
    /// ClientSceneLoaded numbers them and empties the list.
    /// </summary>
    private readonly List<NetIdentity> _sceneCandidates = new();
    /// <summary>
    /// True from ServerChangeScene until ServerSceneLoaded. Meanwhile IdentityDestroyed sends no
    /// Destroy messages, since remote clients are told to load the new scene themselves.
    /// </summary>
    private bool _serverChangingScene;

    // ---- connections ----

    private void ServerLinkUp(TransportLink link)
    {
        var isLocal = _pollingLocal;
        // Id 0 belongs to the host's own link; remote links take the next number from the counter.
        var id = isLocal ? 0 : ++_nextConnectionId;
        // OpenedAt starts the clock that CloseSilentConnections checks, and the rate window begins
        // at the same moment.
        var conn = new NetConnection(this, link, id, isToServer: false, isLocal) { OpenedAt = WallSeconds };
        conn.RateWindowStart = conn.OpenedAt;
        link.Tag = conn;
        _connections[id] = conn;
        if (isLocal) LocalConnection = conn;
    }

    private void ServerLinkDown(TransportLink link, string reason)
    {
        // Remove is also the guard against repeats: a second report for the same link finds no
        // entry and returns.
        if (link.Tag is not NetConnection conn || !_connections.Remove(conn.ConnectionId)) return;
        conn.IsConnected = false;
        conn.IsReady = false;
        if (ReferenceEquals(conn, LocalConnection)) LocalConnection = null;
        // Without a finished handshake ServerConnected was not raised, so ServerDisconnected is
        // not raised either.
        if (!conn.HandshakeDone) return;
        Log.Info("NetSystem", $"Server: {conn} disconnected ({reason}).");
        // Handlers run before the objects are destroyed, so they can still inspect them or save
        // one by giving it another owner with SetOwner.
        ServerDisconnected?.Invoke(conn);
        DestroyObjectsOf(conn);
    }

    /// <summary>Destroys, on every peer, the objects a connection owns.</summary>
    public void DestroyObjectsOf(NetConnection conn)
    {
        // Each destruction can lead IdentityDestroyed to take the object out of the connection's
        // owned objects, so the loop needs a copy.
        foreach (var id in conn.OwnedObjects.ToArray())
            if (id.Exists()) World.Destroy(id.Entity);
    }

    private void CloseSilentConnections()
    {
        var now = WallSeconds;
        // The comparison is strict: a connection exactly HandshakeTimeout old may still wait. The
        // copy lets the table change while connections are refused.
        foreach (var c in _connections.Values.ToArray())
            if (!c.HandshakeDone && now - c.OpenedAt > HandshakeTimeout) Refuse(c, "no handshake");
    }

    private void DispatchServer(NetConnection conn, short type, NetReader body)
    {
        switch (type)
        {
            case MessageIds.Hello:
                OnHello(conn, body);
                break;
            case MessageIds.Ready:
                OnReady(conn);
                break;
            case MessageIds.AddPlayer:
                OnAddPlayer(conn, ReadPlayerControllerId(body));
                break;
            case MessageIds.RemovePlayer:
                OnRemovePlayer(conn, ReadPlayerControllerId(body));
                break;
            case MessageIds.ToServerCall:
                OnToServerCall(conn, body);
                break;
            case MessageIds.LobbyReady:
            {
                var msg = new LobbyReadyMessage();
                msg.Deserialize(body);
                // The lobby message carries its own controller id, so it gets the same range check
                // as the add and remove requests before handlers see it.
                var controllerId = CheckedControllerId(msg.PlayerControllerId);
                ServerLobbyReady?.Invoke(conn, controllerId, msg.Ready);
                break;
            }
            default:
                throw new MalformedMessageException($"message type {type} is not for a server");
        }
    }

    /// <summary>
    /// Serves both AddPlayer and RemovePlayer, whose bodies have the same layout.
    /// </summary>
    private static short ReadPlayerControllerId(NetReader body)
    {
        var msg = new AddPlayerMessage();
        msg.Deserialize(body);
        return CheckedControllerId(msg.PlayerControllerId);
    }

    /// <summary>
    /// Accepts 0 to 31; 32 and -1 both throw. Negative numbers must stay out because -1 marks an
    /// object that is no player.
    /// </summary>
    private static short CheckedControllerId(short id) =>
        id is < 0 or > 31 ? throw new MalformedMessageException($"player controller id {id}") : id;

    private void OnHello(NetConnection conn, NetReader body)
    {
        if (conn.HandshakeDone) throw new MalformedMessageException("a second hello");
        var hello = new HelloMessage();
        hello.Deserialize(body);
        if (hello.Version != MessageIds.ProtocolVersion)
        {
            Refuse(conn, $"protocol version {hello.Version}, this server speaks {MessageIds.ProtocolVersion}");
            return;
        }
        // Counts remote connections that have finished the handshake, which this one has not. With
        // MaxConnections 8 and 7 counted, it is admitted as the eighth; with 8 counted it is
        // refused. The host's own client takes no place.
        if (!conn.IsLocal && _connections.Values.Count(static c => c.HandshakeDone && !c.IsLocal) >= MaxConnections)
        {
            Refuse(conn, "server full");
            return;
        }
        conn.HandshakeDone = true;
        // The welcome goes out before ServerConnected is raised, because a client throws on other
        // messages that arrive ahead of it.
        conn.Send(MessageIds.Welcome, new WelcomeMessage { ConnectionId = conn.ConnectionId, Scene = World.Scenes.ActiveScene });
        Log.Info("NetSystem", $"Server: {conn} connected.");
        ServerConnected?.Invoke(conn);
    }

    private void OnReady(NetConnection conn)
    {
        // A repeated Ready does nothing, so the full set of objects is sent once until
        // ServerChangeScene clears the flag.
        if (conn.IsReady) return;
        conn.IsReady = true;
        // The copy lets _spawned change while the spawns go out. SpawnFinished must follow the
        // last of them, since the client takes it to mean that the set is complete.
        foreach (var id in _spawned.Values.ToArray())
            if (id.Exists() && !id.ServerOnly) SendSpawn(conn, id);
        conn.Send(MessageIds.SpawnFinished, BlankMessage.Instance);
        ServerReady?.Invoke(conn);
    }

    private void OnAddPlayer(NetConnection conn, short controllerId)
    {
        if (conn.GetPlayer(controllerId) is not null)
        {
            Warn(conn, $"{conn} already has player {controllerId}.");
            return;
        }
        // A registered handler takes over completely: it has to build and add the player itself,
        // and PlayerTemplate is not used.
        if (ServerAddPlayer is not null)
        {
            ServerAddPlayer(conn, controllerId);
            return;
        }
        var template = World.Templates.Get(PlayerTemplate);
        if (template is null)
        {
            Warn(conn, $"No player template '{PlayerTemplate}' to add a player for {conn}.");
            return;
        }
        // The default player starts at the origin without rotation; AddPlayerForConnection then
        // assigns and spawns it.
        AddPlayerForConnection(conn, World.Instantiate(template, Vector3.Zero, Quaternion.Identity), controllerId);
    }

    private void OnRemovePlayer(NetConnection conn, short controllerId)
    {
        var player = conn.GetPlayer(controllerId);
        if (player is null)
        {
            Warn(conn, $"{conn} has no player {controllerId} to remove.");
            return;
        }
        // As with adding, a handler replaces the default, so the object stays unless the handler
        // destroys it.
        if (ServerRemovePlayer is not null) ServerRemovePlayer(conn, player);
        else World.Destroy(player.Entity);
    }

    // ---- spawning ----

    /// <summary>
    /// Server: gives <paramref name="entity"/> a network id and sends it with its complete state to every
    /// ready client. The entity needs a <see cref="NetIdentity"/> and must come from a registered template
    /// (or a scene). False, with a log line, when it cannot be spawned.
    /// </summary>
    public bool Spawn(Entity entity, NetConnection? owner = null)
    {
        if (!IsServerActive)
        {
            Log.Error("NetSystem", $"Spawn of '{entity.Name}' called without an active server.");
            return false;
        }
        if (!entity.Exists()) return false;
        var identity = entity.GetComponent<NetIdentity>();
        if (identity is null)
        {
            Log.Error("NetSystem", $"Spawn: '{entity.Name}' has no NetIdentity.");
            return false;
        }
        // Spawning an object twice is no failure. The call changes the owner if another one is
        // given, keeps the player number and returns true.
        if (identity.IsSpawned)
        {
            if (owner is not null && identity.Owner != owner) SetOwner(identity, owner, identity.PlayerControllerId);
            return true;
        }
        // Clients rebuild an object from its template name or find it by scene number; with
        // neither there would be nothing for them to show.
        if (identity.SceneId == 0 && !World.Templates.Contains(identity.TemplateName))
        {
            Log.Error("NetSystem", $"Spawn: '{entity.Name}' is not built from a registered template.");
            return false;
        }
        identity.NetId = ++_nextNetId;
        _spawned[identity.NetId] = identity;
        identity.Owner = owner;
        owner?.AddOwned(identity);
        // Runs before the spawn is sent, so state set by start-up code is part of the complete
        // state. The owner is set earlier still, because FlagsFor reads it.
        identity.NotifyStartServer();
        if (!identity.ServerOnly)
            foreach (var c in _connections.Values)
                if (c.IsReady) SendSpawn(c, identity);
        // Ready clients have just received the complete state, and the others get it in OnReady,
        // so the changes marked so far need no update of their own.
        identity.ClearAllDirtyBits();
        return true;
    }

    /// <summary>Server: builds <paramref name="templateName"/> from the world's catalogue at the pose and spawns it.</summary>
    public Entity? SpawnTemplate(string templateName, Vector3 position, Quaternion rotation, NetConnection? owner = null)
    {
        var template = World.Templates.Get(templateName);
        if (template is null)
        {
            Log.Error("NetSystem", $"Template '{templateName}' is not registered.");
            return null;
        }
        var e = World.Instantiate(template, position, rotation);
        if (Spawn(e, owner)) return e;
        // An entity that could not be spawned is destroyed, so none is left behind that only the
        // server has.
        World.Destroy(e);
        return null;
    }

    /// <summary>Server: makes <paramref name="entity"/> the player object <paramref name="playerControllerId"/> of <paramref name="conn"/> and spawns it.</summary>
    public bool AddPlayerForConnection(NetConnection conn, Entity entity, short playerControllerId = 0)
    {
        var identity = entity.GetComponent<NetIdentity>();
        if (identity is null)
        {
            Log.Error("NetSystem", $"Player object '{entity.Name}' has no NetIdentity.");
            return false;
        }
        // A spawned object only changes hands; SetOwner tells the clients with Owner messages
        // instead of a new spawn.
        if (identity.IsSpawned)
        {
            SetOwner(identity, conn, playerControllerId);
            return true;
        }
        // The number must be set before Spawn, because SendSpawn writes it and FlagsFor derives
        // the player bit from it.
        identity.PlayerControllerId = playerControllerId;
        conn.AddPlayer(identity);
        return Spawn(entity, conn);
    }

    /// <summary>Server: <paramref name="entity"/> replaces the connection's player <paramref name="playerControllerId"/>; the old one stays, still owned by the connection.</summary>
    public bool ReplacePlayerForConnection(NetConnection conn, Entity entity, short playerControllerId = 0)
    {
        var old = conn.GetPlayer(playerControllerId);
        // Passing -1 turns the old player into an ordinary owned object, which frees the number
        // before the new entity takes it. If the entity is already this player, the step is
        // skipped.
        if (old is not null && old.Entity != entity) SetOwner(old, conn, -1);
        return AddPlayerForConnection(conn, entity, playerControllerId);
    }

    /// <summary>Server: hands a spawned object to <paramref name="owner"/> (null: the server's own) and tells both clients.</summary>
    public void SetOwner(NetIdentity identity, NetConnection? owner, short playerControllerId = -1)
    {
        var previous = identity.Owner;
        // Taken before the owner changes, for the NotifyAuthority call at the end.
        var hadLocal = identity.HasAuthority;
        // Removed even when the owner stays the same, so that a change of player number alone also
        // enters the object anew, as a player or as a plain owned object.
        previous?.RemoveOwned(identity);
        identity.Owner = owner;
        identity.PlayerControllerId = owner is null ? (short)-1 : playerControllerId;
        if (owner is not null)
        {
            if (playerControllerId >= 0) owner.AddPlayer(identity);
            else owner.AddOwned(identity);
        }
        // Clients have no copy of an unspawned or server-only object, so there is nobody to tell.
        if (!identity.IsSpawned || identity.ServerOnly) return;
        // When an object goes from A to B, A is sent flags 0 and B flags 1 or 3. If previous and
        // new owner are the same, only the second send happens.
        if (previous is { IsLocal: false, IsReady: true } && previous != owner) SendOwner(previous, identity);
        if (owner is { IsLocal: false, IsReady: true }) SendOwner(owner, identity);
        // The local connection is left out of the Owner messages above, so the host's side learns
        // of the change through this direct call.
        if (IsHost && (previous?.IsLocal == true || owner?.IsLocal == true)) identity.NotifyAuthority(hadLocal);
    }

    private void SendOwner(NetConnection conn, NetIdentity identity) =>
        conn.Send(MessageIds.Owner, new OwnerMessage { NetId = identity.NetId, Flags = FlagsFor(conn, identity), PlayerControllerId = identity.PlayerControllerId });

    /// <summary>
    /// Gives 0 for a connection that does not own the object, 1 for the owner of an ordinary object
    /// and 3 for the owner of a player. A player number of 0 is valid and gives 3.
    /// </summary>
    private static byte FlagsFor(NetConnection conn, NetIdentity identity)
    {
        if (identity.Owner != conn) return 0;
        return (byte)(identity.PlayerControllerId >= 0 ? 3 : 1);
    }

    /// <summary>
    /// Built anew for each connection, because the flags depend on who receives it.
    /// </summary>
    private void SendSpawn(NetConnection conn, NetIdentity identity)
    {
        _stateScratch.Clear();
        // _scratch is lent out as work space here, so a body being built in it must not be
        // expected to survive a SendSpawn.
        identity.WriteCompleteState(_stateScratch, _scratch);
        var t = identity.Transform;
        conn.Send(MessageIds.Spawn, new SpawnMessage
        {
            NetId = identity.NetId,
            SceneId = identity.SceneId,
            Template = identity.SceneId == 0 ? identity.TemplateName : "",
            Flags = FlagsFor(conn, identity),
            PlayerControllerId = identity.PlayerControllerId,
            Position = t.Position,
            Rotation = t.Rotation,
            State = _stateScratch.ToArray(),
        });
    }

    /// <summary>Server: destroys a spawned object here and on every client.</summary>
    public void Destroy(Entity? entity)
    {
        // The message to the clients comes from IdentityDestroyed, so calling World.Destroy
        // directly on a spawned object reaches them as well.
        if (entity.Exists()) World.Destroy(entity);
    }

    /// <summary>
    /// Handles an identity as it is created: one built for a server's spawn message takes its id
    /// and flags at once, and one built with a scene is noted for numbering after the load.
    /// </summary>
    internal void IdentityCreated(NetIdentity identity)
    {
        if (_pendingSpawn is { } spawn) ApplySpawnFlags(identity, spawn);
        else if (_buildingScene && identity.NetId == 0) _sceneCandidates.Add(identity);
    }

    internal void IdentityDestroyed(NetIdentity identity)
    {
        _sceneCandidates.Remove(identity);
        // The entry must be this very identity; if the id now belongs to another object, that
        // entry is left alone.
        if (identity.NetId == 0 || !_spawned.TryGetValue(identity.NetId, out var known) || known != identity) return;
        _spawned.Remove(identity.NetId);
        // A client only forgets the object; ownership lists and messages are the server's
        // business.
        if (!IsServerActive) return;
        identity.Owner?.RemoveOwned(identity);
        // Clients have no copy of a server-only object, and during a scene change they replace
        // their scene themselves.
        if (identity.ServerOnly || _serverChangingScene) return;
        _scratch.Clear();
        _scratch.WritePackedUInt32(identity.NetId);
        foreach (var c in _connections.Values)
            if (c.IsReady && !c.IsLocal) c.SendBytes(MessageIds.Destroy, _scratch.Span);
    }

    // ---- scenes ----

    /// <summary>
    /// Server: loads <paramref name="sceneName"/> here and tells every client to load it; each is sent the
    /// scene's objects once it reports ready. While stepping, the load happens at the end of the frame.
    /// </summary>
    public bool ServerChangeScene(string sceneName)
    {
        if (!IsServerActive)
        {
            Log.Error("NetSystem", "ServerChangeScene called without an active server.");
            return false;
        }
        if (!World.Scenes.Contains(sceneName))
        {
            Log.Error("NetSystem", $"Scene '{sceneName}' is not registered.");
            return false;
        }
        _serverChangingScene = true;
        foreach (var c in _connections.Values)
        {
            // Unready connections get no spawns, state updates or calls to clients until they
            // report Ready for the new scene.
            c.IsReady = false;
            // A connection still before its hello is skipped, as it learns a scene name from the
            // welcome. The local one shares this World and is handled in ServerSceneLoaded.
            if (c.HandshakeDone && !c.IsLocal) c.Send(MessageIds.Scene, new TextMessage { Value = sceneName });
        }
        World.Scenes.Load(sceneName);
        return true;
    }

    private void ServerSceneLoaded(string sceneName)
    {
        // Reset before anything is spawned, so that objects destroyed from here on are announced
        // to ready clients again.
        _serverChangingScene = false;
        uint sceneId = 0;
        foreach (var id in _sceneCandidates.ToArray())
        {
            if (!id.Exists() || id.IsSpawned) continue;
            // Numbers begin at 1, because a SceneId of 0 means the object is built from a
            // template.
            id.SceneId = ++sceneId;
            Spawn(id.Entity);
        }
        _sceneCandidates.Clear();
        ServerSceneChanged?.Invoke(sceneName);
        if (LocalConnection is { HandshakeDone: true } local)
        {
            // The host's client ignores scene messages and so sends no Ready for the new scene;
            // the server marks it ready here, after the scene's objects are spawned.
            OnReady(local);
            if (ClientConnection is { } toServer) ClientSceneChanged?.Invoke(toServer);
        }
    }

    // ---- replicated state ----

    private void SendStateUpdates()
    {
        // One time is used for the whole pass, so every behaviour is judged against the same
        // moment.
        var now = World.Time.Time;
        foreach (var id in _spawned.Values)
        {
            if (id.ServerOnly || !id.Exists()) continue;
            var behaviours = id.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                // With a SendInterval of 0.1 and a last send at 2.0, an update is due from 2.09999
                // on; the slack keeps rounding from delaying it by a frame. Until then the dirty
                // bits stay set and further changes join them.
                if (b.DirtyBits == 0 || now - b.LastSendTime < b.SendInterval - 1e-5f) continue;
                _scratch.Clear();
                _scratch.WritePackedUInt32(id.NetId);
                _scratch.WriteByte((byte)i);
                b.OnSerialize(_scratch, false);
                // Cleared once although several clients receive the same bytes. A client that is
                // not ready misses this update but gets the complete state in OnReady.
                b.ClearAllDirtyBits();
                b.LastSendTime = now;
                // The local connection is left out because the host's client uses the very same
                // objects.
                foreach (var c in _connections.Values)
                    if (c.IsReady && !c.IsLocal) c.SendBytes(MessageIds.State, _scratch.Span);
            }
        }
    }

    // ---- remote calls ----

    internal void CallToServer(NetBehaviour behaviour, string name, object?[] args)
    {
        var method = Prepare(behaviour, name, RemoteCallKind.ToServer, args);
        if (method is null) return;
        var identity = behaviour.Identity!;
        // True for objects without an owner and for those of the host's player. An object owned by
        // a remote client does not qualify, so calling its command on the server ends in the
        // warning.
        if (IsServerActive && (identity.Owner is null || identity.Owner.IsLocal))
        {
            // The server's own objects (and the host's player) run their commands here at once.
            var call = new NetReader(_scratch.ToArray());
            try
            {
                // The result is not needed: this moves the reader past the ids to the arguments
                // that RunCall reads.
                ReadCall(null, call, RemoteCallKind.ToServer);
                RunCall(behaviour, method, call);
            }
            catch (MalformedMessageException ex)
            {
                Log.Error(behaviour.GetType().Name, $"Command {name} could not be read back: {ex.Message}");
            }
            return;
        }
        // ClientOwned is this client's own view of ownership; the server checks the owner again in
        // OnToServerCall.
        if (!IsServerActive && identity.ClientOwned && IsClientConnected)
        {
            ClientConnection!.SendBytes(MessageIds.ToServerCall, _scratch.Span);
            return;
        }
        Log.Warn(behaviour.GetType().Name, $"Command Function {name} called without authority.");
    }

    internal void CallToClients(NetBehaviour behaviour, string name, object?[] args)
    {
        if (Prepare(behaviour, name, RemoteCallKind.ToClients, args) is null) return;
        // Clients have no copy of a server-only object on which the method could run.
        if (behaviour.Identity!.ServerOnly) return;
        // Unlike a state update, the call also goes to the local connection: the host shares the
        // objects' state, but its client still has to run the method.
        foreach (var c in _connections.Values)
            if (c.IsReady) c.SendBytes(MessageIds.ToClientsCall, _scratch.Span);
    }

    internal void CallToOwner(NetBehaviour behaviour, NetConnection target, string name, object?[] args)
    {
        if (Prepare(behaviour, name, RemoteCallKind.ToOwner, args) is null) return;
        // Connection ids are numbered per system, so the target must belong to this one before its
        // id is looked up.
        if (target.System != this || !_connections.ContainsKey(target.ConnectionId))
        {
            Log.Error(behaviour.GetType().Name, $"TargetRPC Function {name} called for a connection this server does not have.");
            return;
        }
        target.SendBytes(MessageIds.ToOwnerCall, _scratch.Span);
    }

    /// <summary>Checks the call and writes it into the scratch writer: net id, behaviour index, method index, arguments.</summary>
    private RemoteCallTable.Method? Prepare(NetBehaviour behaviour, string name, RemoteCallKind kind, object?[] args)
    {
        var method = RemoteCallTable.For(behaviour.GetType()).Get(name);
        var tag = behaviour.GetType().Name;
        if (method is null || method.Kind != kind)
        {
            Log.Error(tag, $"{name} is not a {kind} of {tag}.");
            return null;
        }
        var identity = behaviour.Identity;
        if (identity is null || !identity.IsSpawned)
        {
            Log.Warn(tag, $"{name} called on '{behaviour.Entity.Name}', which is not spawned.");
            return null;
        }
        if (args.Length != method.Parameters.Length)
        {
            Log.Error(tag, $"{name} takes {method.Parameters.Length} arguments, got {args.Length}.");
            return null;
        }
        _scratch.Clear();
        _scratch.WritePackedUInt32(identity.NetId);
        _scratch.WriteByte((byte)behaviour.IndexInIdentity);
        // The method travels as its index in the behaviour type's table, so both peers must number
        // the methods alike.
        _scratch.WritePackedUInt32((uint)method.Index);
        for (var i = 0; i < args.Length; i++)
        {
            // A failed argument leaves a half-written body in _scratch; the null result keeps it
            // from being sent, and the next use clears it.
            if (NetArguments.Write(_scratch, method.Parameters[i], args[i])) continue;
            Log.Error(tag, $"{name}: argument {i} is not a {method.Parameters[i].Name}.");
            return null;
        }
        return method;
    }

    private void OnToServerCall(NetConnection conn, NetReader body)
    {
        var (behaviour, method) = ReadCall(conn, body, RemoteCallKind.ToServer);
        if (behaviour is null || method is null) return;
        var identity = behaviour.Identity!;
        // An object without an owner fails this test too, so a client cannot run commands on the
        // server's own objects. The call is dropped with a warning and not treated as malformed.
        if (identity.Owner != conn)
        {
            Warn(conn, $"Command {method.Name} on {identity} from {conn} dropped: the connection does not own the object.");
            return;
        }
        RunCall(behaviour, method, body);
    }

    /// <summary>Reads net id, behaviour and method; unknown objects are skipped, a wrong method index is malformed.</summary>
    private (NetBehaviour?, RemoteCallTable.Method?) ReadCall(NetConnection? conn, NetReader body, RemoteCallKind kind)
    {
        // All three values are read before the lookup, in the order Prepare wrote them, so the
        // reader stands at the first argument when the method is returned.
        var netId = body.ReadPackedUInt32();
        var index = body.ReadByte();
        var methodIndex = body.ReadPackedUInt32();
        var identity = FindSpawned(netId);
        if (identity is null)
        {
            // The object may have been destroyed while the call was on its way, so this is not
            // malformed. CallToServer passes no connection and gets no warning.
            if (conn is not null) Warn(conn, $"{kind} for unknown object {netId} from {conn} dropped.");
            return (null, null);
        }
        var behaviour = identity.GetBehaviour(index) ?? throw new MalformedMessageException($"behaviour {index} of {identity}");
        // The index is capped before the cast: 4000000000 becomes 2147483647 and not a negative
        // number.
        var method = RemoteCallTable.For(behaviour.GetType()).Get((int)Math.Min(methodIndex, int.MaxValue));
        // The kind must match the message type too, so a method meant for clients cannot be
        // started by a call to the server.
        if (method is null || method.Kind != kind) throw new MalformedMessageException($"{kind} {methodIndex} of {behaviour.GetType().Name}");
        return (behaviour, method);
    }

    private void RunCall(NetBehaviour behaviour, RemoteCallTable.Method method, NetReader args)
    {
        // A destroyed behaviour is skipped without reading the arguments.
        if (!behaviour.Exists()) return;
        try
        {
            method.Invoke(behaviour, args, this);
        }
        catch (MalformedMessageException)
        {
            throw;
        }
        catch (Exception ex)
        {
            // An exception from the method itself is logged and ends only this call; malformed
            // arguments are passed on to the caller.
            Log.Error(behaviour.GetType().Name, $"{method.Name} failed: {ex}");
            return;
        }
        // Checked after the method has run, so its effects remain even when extra bytes make the
        // message malformed.
        if (args.Remaining != 0) throw new MalformedMessageException($"{args.Remaining} bytes after the arguments of {method.Name}");
    }
}
