namespace Vorna.Protocol;

/// <summary>
/// One entry of the matchmaker's list: network id, name, current and maximum size, password flag; then the
/// level the host plays, the relay its peers talk through ("host:port") and, for a host that can be reached
/// without the relay, its own address ("ip:port"), so a browser can time the way to each host. The later
/// fields are absent (null) in answers of older matchmakers.
/// </summary>
public sealed record MatchInfoSnapshot(ulong NetworkId, string Name, int CurrentSize, int MaxSize, bool IsPrivate, string? Level = null, string? Relay = null, string? Direct = null);
