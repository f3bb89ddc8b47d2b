namespace Vorna.Engine.Net;

/// <summary>Where a connection's incoming messages go: the server's side or the client's.</summary>
internal interface IMessageRoute
{
    /// <summary>False (after closing the connection) when a datagram of <paramref name="bytes"/> is over a limit.</summary>
    bool Admit(NetConnection conn, int bytes);

    /// <summary>Handles one message; throws <see cref="MalformedMessageException"/> for input that closes the connection.</summary>
    void Route(NetConnection conn, short type, NetReader body);
}
