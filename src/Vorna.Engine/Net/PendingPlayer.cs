namespace Vorna.Engine.Net;

/// <summary>A connection whose lobby player waits for the play scene to load on its client.</summary>
public sealed record PendingPlayer(NetConnection Connection, LobbyMember LobbyPlayer);
