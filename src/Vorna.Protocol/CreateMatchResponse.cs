namespace Vorna.Protocol;

/// <summary>Answer to a create: the match's id, the host's token (32 hex digits) and the relay's "host:port".</summary>
public sealed record CreateMatchResponse(ulong NetworkId, string? HostToken, string? Relay);
