namespace Vorna.Protocol;

/// <summary>Body of POST v1/matches/{id}/heartbeat: the host's token and its current number of players.</summary>
public sealed record HeartbeatRequest(string? HostToken, int CurrentSize);
