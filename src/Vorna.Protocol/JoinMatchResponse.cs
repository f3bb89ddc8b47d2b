namespace Vorna.Protocol;

/// <summary>Answer to a join: the client's token (32 hex digits) and the relay's "host:port".</summary>
public sealed record JoinMatchResponse(string? JoinToken, string? Relay);
