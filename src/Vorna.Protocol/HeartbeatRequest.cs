namespace Vorna.Protocol;

/// <summary>
/// Body of POST v1/matches/{id}/heartbeat: the host's token and its current number of players; and, from a
/// host that answers pings on its own UDP port, that port (the service pairs it with the address the
/// heartbeat comes from).
/// </summary>
public sealed record HeartbeatRequest(string? HostToken, int CurrentSize, int? DirectPort = null);
