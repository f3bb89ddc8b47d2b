using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <remarks>
/// Remote calls. Each has an overload per number of arguments (up to ten), generic in their types, so a call
/// neither boxes its arguments nor makes an array for them: a shot a frame makes no garbage. The arguments
/// cross the wire exactly as through the boxed overload, which takes any number.
/// </remarks>
public abstract partial class NetBehaviour
{
    /// <summary>Owning client → server. Refused with a log line where this peer has no authority.</summary>
    protected void CallToServer(string methodName, params object?[] args) => Identity?.System?.Calls.Make(this, methodName, RemoteCallKind.ToServer, args);

    /// <summary>Server → every ready client, the host's own included. Refused with a log line on a client.</summary>
    protected void CallToClients(string methodName, params object?[] args)
    {
        if (ServerCalls(methodName) is { } calls) calls.Make(this, methodName, RemoteCallKind.ToClients, args);
    }

    /// <summary>Server → the client on <paramref name="target"/>. Refused with a log line on a client or for a connection to a server.</summary>
    protected void CallToOwner(NetConnection? target, string methodName, params object?[] args)
    {
        if (OwnerCalls(target, methodName) is { } calls) calls.Make(this, methodName, RemoteCallKind.ToOwner, args, target);
    }

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1>(string methodName, T1 a1) => BeginServer(methodName, 1)?.Add(a1).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2>(string methodName, T1 a1, T2 a2) => BeginServer(methodName, 2)?.Add(a1).Add(a2).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3>(string methodName, T1 a1, T2 a2, T3 a3) => BeginServer(methodName, 3)?.Add(a1).Add(a2).Add(a3).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4) => BeginServer(methodName, 4)?.Add(a1).Add(a2).Add(a3).Add(a4).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4, T5>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => BeginServer(methodName, 5)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4, T5, T6>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => BeginServer(methodName, 6)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4, T5, T6, T7>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => BeginServer(methodName, 7)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4, T5, T6, T7, T8>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => BeginServer(methodName, 8)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => BeginServer(methodName, 9)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Add(a9).Send();

    /// <inheritdoc cref="CallToServer(string, object?[])"/>
    protected void CallToServer<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => BeginServer(methodName, 10)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Add(a9).Add(a10).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1>(string methodName, T1 a1) => BeginClients(methodName, 1)?.Add(a1).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2>(string methodName, T1 a1, T2 a2) => BeginClients(methodName, 2)?.Add(a1).Add(a2).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3>(string methodName, T1 a1, T2 a2, T3 a3) => BeginClients(methodName, 3)?.Add(a1).Add(a2).Add(a3).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4) => BeginClients(methodName, 4)?.Add(a1).Add(a2).Add(a3).Add(a4).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4, T5>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => BeginClients(methodName, 5)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4, T5, T6>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => BeginClients(methodName, 6)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4, T5, T6, T7>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => BeginClients(methodName, 7)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4, T5, T6, T7, T8>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => BeginClients(methodName, 8)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => BeginClients(methodName, 9)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Add(a9).Send();

    /// <inheritdoc cref="CallToClients(string, object?[])"/>
    protected void CallToClients<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => BeginClients(methodName, 10)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Add(a9).Add(a10).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1>(NetConnection? target, string methodName, T1 a1) => BeginOwner(target, methodName, 1)?.Add(a1).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2>(NetConnection? target, string methodName, T1 a1, T2 a2) => BeginOwner(target, methodName, 2)?.Add(a1).Add(a2).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3) => BeginOwner(target, methodName, 3)?.Add(a1).Add(a2).Add(a3).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4) => BeginOwner(target, methodName, 4)?.Add(a1).Add(a2).Add(a3).Add(a4).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4, T5>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => BeginOwner(target, methodName, 5)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4, T5, T6>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => BeginOwner(target, methodName, 6)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4, T5, T6, T7>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => BeginOwner(target, methodName, 7)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4, T5, T6, T7, T8>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => BeginOwner(target, methodName, 8)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4, T5, T6, T7, T8, T9>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => BeginOwner(target, methodName, 9)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Add(a9).Send();

    /// <inheritdoc cref="CallToOwner(NetConnection?, string, object?[])"/>
    protected void CallToOwner<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(NetConnection? target, string methodName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => BeginOwner(target, methodName, 10)?.Add(a1).Add(a2).Add(a3).Add(a4).Add(a5).Add(a6).Add(a7).Add(a8).Add(a9).Add(a10).Send();

    private OutgoingCall? BeginServer(string methodName, int count) => Identity?.System?.Calls.Begin(this, methodName, RemoteCallKind.ToServer, count);

    private OutgoingCall? BeginClients(string methodName, int count) => ServerCalls(methodName)?.Begin(this, methodName, RemoteCallKind.ToClients, count);

    private OutgoingCall? BeginOwner(NetConnection? target, string methodName, int count) =>
        OwnerCalls(target, methodName)?.Begin(this, methodName, RemoteCallKind.ToOwner, count, target);

    /// <summary>The calls of this peer's server; none, with a log line, on a peer that is not serving.</summary>
    private RemoteCalls? ServerCalls(string methodName)
    {
        var system = Identity?.System;
        if (system is { IsServerActive: true }) return system.Calls;
        Log.Error(GetType().Name, $"RPC Function {methodName} called on client.");
        return null;
    }

    /// <summary>The calls of this peer's server towards <paramref name="target"/>; none, with a log line, when they cannot go there.</summary>
    private RemoteCalls? OwnerCalls(NetConnection? target, string methodName)
    {
        if (target is { IsToServer: true })
        {
            Log.Error(GetType().Name, $"Owner call {methodName} made on the connection to the server");
            return null;
        }
        var system = Identity?.System;
        if (system is null || !system.IsServerActive)
        {
            Log.Error(GetType().Name, $"ToOwner call {methodName} made on a client.");
            return null;
        }
        if (target is null)
        {
            Log.Error(GetType().Name, $"ToOwner call {methodName} made with no connection.");
            return null;
        }
        return system.Calls;
    }
}
