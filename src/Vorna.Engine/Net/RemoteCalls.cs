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

    public RemoteCalls(NetSystem net) => _net = net;

    public void ToServer(NetBehaviour behaviour, string name, object?[] args)
    {
        var method = Prepare(behaviour, name, RemoteCallKind.ToServer, args);
        if (method is null) return;
        var identity = behaviour.Identity!;
        if (_net.IsServerActive && (identity.Owner is null || identity.Owner.IsLocal))
        {
            // The server's own objects (and the host's player) run their commands here at once.
            var call = new NetReader(_scratch.ToArray());
            try
            {
                ReadCall(null, call, RemoteCallKind.ToServer);
                Run(behaviour, method, call);
            }
            catch (MalformedMessageException ex)
            {
                Log.Error(behaviour.GetType().Name, $"Command {name} could not be read back: {ex.Message}");
            }
            return;
        }
        if (!_net.IsServerActive && identity.ClientOwned && _net.IsClientConnected)
        {
            _net.ClientConnection!.SendBytes(MessageIds.ToServerCall, _scratch.Span, Supersedes(behaviour, method));
            return;
        }
        Log.Warn(behaviour.GetType().Name, $"Command Function {name} called without authority.");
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

    public void ToClients(NetBehaviour behaviour, string name, object?[] args)
    {
        if (Prepare(behaviour, name, RemoteCallKind.ToClients, args) is null) return;
        var identity = behaviour.Identity!;
        if (identity.ServerOnly) return;
        foreach (var c in _net.Server.AllConnections)
            if (c.Sees(identity) && behaviour.CallGoesTo(c, name)) c.SendBytes(MessageIds.ToClientsCall, _scratch.Span);
    }

    public void ToOwner(NetBehaviour behaviour, NetConnection target, string name, object?[] args)
    {
        if (Prepare(behaviour, name, RemoteCallKind.ToOwner, args) is null) return;
        if (target.System != _net || !_net.Server.Connections.ContainsKey(target.ConnectionId))
        {
            Log.Error(behaviour.GetType().Name, $"ToOwner call {name} made for a connection this server does not have.");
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

    /// <summary>Checks the call and writes it into the scratch writer.</summary>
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
        _scratch.WritePackedUInt32((uint)method.Index);
        for (var i = 0; i < args.Length; i++)
        {
            if (NetArguments.Write(_scratch, method.Parameters[i], args[i])) continue;
            Log.Error(tag, $"{name}: argument {i} is not a {method.Parameters[i].Name}.");
            return null;
        }
        return method;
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
