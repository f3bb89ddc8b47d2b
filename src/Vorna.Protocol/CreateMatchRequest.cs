namespace Vorna.Protocol;

/// <summary>Body of POST v1/matches. Fields are nullable because the service reads them from outside.</summary>
public sealed record CreateMatchRequest(string? Name, int Size, string? Password);
