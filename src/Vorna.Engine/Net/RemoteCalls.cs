using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// Remote calls between peers: checks an outgoing call against its behaviour's call table and writes it
/// (net id, behaviour index, method index, arguments); reads an incoming one and runs it.
/// </summary>
internal sealed class RemoteCalls
{
    private readonly NetSystem _net;
    private readonly NetWriter _scratch = new(1024);
    private readonly OutgoingCall _call;
    // Commands the server runs at once are read back from the call writer, one reader for each depth of a
    // command that makes another: the invoker has read every argument before the command's body runs.
    private readonly List<NetReader> _localReaders = new();
    private int _localDepth;

    public RemoteCalls(NetSystem net)
    {
        _net = net;
        _call = new OutgoingCall(this, _scratch);
    }

    /// <summary>Checks a call against its behaviour's table and writes its header; null, with a log line, when it cannot be made.</summary>
    public OutgoingCall? Begin(NetBehaviour behaviour, string name, RemoteCallKind kind, int argumentCount, NetConnection? target = null)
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
        if (argumentCount != method.Parameters.Length)
        {
            Log.Error(tag, $"{name} takes {method.Parameters.Length} arguments, got {argumentCount}.");
            return null;
        }
        _scratch.Clear();
        _scratch.WritePackedUInt32(identity.NetId);
        _scratch.WriteByte((byte)behaviour.IndexInIdentity);
        _scratch.WritePackedUInt32((uint)method.Index);
        return _call.Start(behaviour, method, target);
    }

    /// <summary>A call whose arguments come boxed, each checked against its declared type as it is written.</summary>
    public void Make(NetBehaviour behaviour, string name, RemoteCallKind kind, object?[] args, NetConnection? target = null)
    {
        if (Begin(behaviour, name, kind, args.Length, target) is not { } call) return;
        foreach (var a in args) call.Add(a);
        call.Send();
    }

    /// <summary>Sends a call whose arguments are all written.</summary>
    public void Send(OutgoingCall call)
    {
        switch (call.Method.Kind)
        {
            case RemoteCallKind.ToServer: SendToServer(call.Behaviour, call.Method); break;
            case RemoteCallKind.ToClients: SendToClients(call.Behaviour, call.Method); break;
            default: SendToOwner(call.Behaviour, call.Method, call.Target!); break;
        }
    }

    private void SendToServer(NetBehaviour behaviour, RemoteCallTable.Method method)
    {
        var identity = behaviour.Identity!;
        if (_net.IsServerActive && (identity.Owner is null || identity.Owner.IsLocal))
        {
            // The server's own objects (and the host's player) run their commands here at once.
            if (_localDepth == _localReaders.Count) _localReaders.Add(new NetReader(ReadOnlyMemory<byte>.Empty));
            var call = _localReaders[_localDepth];
            call.Reset(_scratch.Segment);
            _localDepth++;
            try
            {
                ReadCall(null, call, RemoteCallKind.ToServer);
                Run(behaviour, method, call);
            }
            catch (MalformedMessageException ex)
            {
                Log.Error(behaviour.GetType().Name, $"Command {method.Name} could not be read back: {ex.Message}");
            }
            finally
            {
                _localDepth--;
            }
            return;
        }
        if (!_net.IsServerActive && identity.ClientOwned && _net.IsClientConnected)
        {
            _net.ClientConnection!.SendBytes(MessageIds.ToServerCall, _scratch.Span, Supersedes(behaviour, method));
            return;
        }
        Log.Warn(behaviour.GetType().Name, $"Command Function {method.Name} called without authority.");
    }

    /// <summary>
    /// A superseding call goes where a lost one is not sent again only while the next follows within
    /// <see cref="NetBehaviour.SettleDelay"/>: one after a pause (a pose sent at the far rate) could not be
    /// replaced soon, so it goes reliably.
    /// </summary>
    private bool Supersedes(NetBehaviour behaviour, RemoteCallTable.Method method)
    {
        if (!method.Superseding) return false;
        var now = _net.World.Time.RealtimeSinceStartup;
        var soon = now - behaviour.LastSupersedingCall < NetBehaviour.SettleDelay;
        behaviour.LastSupersedingCall = now;
        return soon;
    }

    private void SendToClients(NetBehaviour behaviour, RemoteCallTable.Method method)
    {
        var identity = behaviour.Identity!;
        if (identity.ServerOnly) return;
        foreach (var c in _net.Server.AllConnections)
            if (c.Sees(identity) && behaviour.CallGoesTo(c, method.Name)) c.SendBytes(MessageIds.ToClientsCall, _scratch.Span);
    }

    private void SendToOwner(NetBehaviour behaviour, RemoteCallTable.Method method, NetConnection target)
    {
        if (target.System != _net || !_net.Server.Connections.ContainsKey(target.ConnectionId))
        {
            Log.Error(behaviour.GetType().Name, $"ToOwner call {method.Name} made for a connection this server does not have.");
            return;
        }
        target.SendBytes(MessageIds.ToOwnerCall, _scratch.Span);
    }

    /// <summary>Server: a command from <paramref name="conn"/>, run only when that connection owns the object.</summary>
    public void ReceiveToServer(NetConnection conn, NetReader body)
    {
        var (behaviour, method) = ReadCall(conn, body, RemoteCallKind.ToServer);
        if (behaviour is null || method is null) return;
        var identity = behaviour.Identity!;
        if (identity.Owner != conn)
        {
            conn.WarnDropped($"Command {method.Name} on {identity} from {conn} dropped: the connection does not own the object.");
            return;
        }
        Run(behaviour, method, body);
    }

    /// <summary>Client: a call from the server to every client or to this one.</summary>
    public void ReceiveOnClient(NetConnection conn, NetReader body, RemoteCallKind kind)
    {
        var (behaviour, method) = ReadCall(conn, body, kind);
        if (behaviour is not null && method is not null) Run(behaviour, method, body);
    }

    /// <summary>Reads net id, behaviour and method; unknown objects are skipped, a wrong method index is malformed.</summary>
    private (NetBehaviour?, RemoteCallTable.Method?) ReadCall(NetConnection? conn, NetReader body, RemoteCallKind kind)
    {
        var netId = body.ReadPackedUInt32();
        var index = body.ReadByte();
        var methodIndex = body.ReadPackedUInt32();
        var identity = _net.Registry.Find(netId);
        if (identity is null)
        {
            conn?.WarnDropped($"{kind} for unknown object {netId} from {conn} dropped.");
            return (null, null);
        }
        var behaviour = identity.GetBehaviour(index) ?? throw new MalformedMessageException($"behaviour {index} of {identity}");
        var method = RemoteCallTable.For(behaviour.GetType()).Get((int)Math.Min(methodIndex, int.MaxValue));
        if (method is null || method.Kind != kind) throw new MalformedMessageException($"{kind} {methodIndex} of {behaviour.GetType().Name}");
        return (behaviour, method);
    }

    private void Run(NetBehaviour behaviour, RemoteCallTable.Method method, NetReader args)
    {
        if (!behaviour.Exists()) return;
        try
        {
            method.Invoke(behaviour, args, _net);
        }
        catch (MalformedMessageException)
        {
            throw;
        }
        catch (Exception ex)
        {
            Log.Error(behaviour.GetType().Name, $"{method.Name} failed: {ex}");
            return;
        }
        if (args.Remaining != 0) throw new MalformedMessageException($"{args.Remaining} bytes after the arguments of {method.Name}");
    }
}
