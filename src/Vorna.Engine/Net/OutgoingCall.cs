using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// The remote call being written: its header is in the call writer, each argument is added in order, then it
/// is sent. One is kept per network system and used again for every call, so a call makes no garbage.
/// </summary>
internal sealed class OutgoingCall
{
    private readonly RemoteCalls _calls;
    private readonly NetWriter _writer;
    private int _next;
    private bool _failed;

    public OutgoingCall(RemoteCalls calls, NetWriter writer)
    {
        _calls = calls;
        _writer = writer;
    }

    public NetBehaviour Behaviour { get; private set; } = null!;
    public RemoteCallTable.Method Method { get; private set; } = null!;
    public NetConnection? Target { get; private set; }

    internal OutgoingCall Start(NetBehaviour behaviour, RemoteCallTable.Method method, NetConnection? target)
    {
        (Behaviour, Method, Target, _next, _failed) = (behaviour, method, target, 0, false);
        return this;
    }

    /// <summary>Writes the next argument as its declared type; one of another type is logged and the call is not sent.</summary>
    public OutgoingCall Add<T>(T value)
    {
        if (_failed) return this;
        var i = _next++;
        if (NetArguments.Write(_writer, Method.Parameters[i], value)) return this;
        var tag = Behaviour.GetType().Name;
        Log.Error(tag, $"{Method.Name}: argument {i} is not a {Method.Parameters[i].Name}.");
        _failed = true;
        return this;
    }

    public void Send()
    {
        if (!_failed) _calls.Send(this);
    }
}
