namespace Vorna.Protocol;

/// <summary>One entry of the matchmaker's list: network id, name, current and maximum size, password flag.</summary>
public sealed record MatchInfoSnapshot(ulong NetworkId, string Name, int CurrentSize, int MaxSize, bool IsPrivate);
