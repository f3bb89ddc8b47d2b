namespace Vorna.Protocol;

/// <summary>Body of POST v1/matches/{id}/join.</summary>
public sealed record JoinMatchRequest(string? Password);
