namespace Vorna.Protocol;

/// <summary>
/// Body of POST v1/matches. Fields are nullable because the service reads them from outside. The level
/// and the players already in the match are listed as given (an older host sends neither: no level, one player).
/// </summary>
public sealed record CreateMatchRequest(string? Name, int Size, string? Password, string? Level = null, int? CurrentSize = null);
