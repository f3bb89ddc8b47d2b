using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>A new match: its id and host token, and the relay its peers talk through.</summary>
public sealed record CreatedMatch(ulong NetworkId, UInt128 HostToken);

/// <summary>What a host asks to list, checked and cleaned: name, size, password, level and the players already in it.</summary>
public sealed record NewMatch(string Name, int Size, string Password, string Level, int CurrentSize)
{
    // The password stays out of any printed form.
    public override string ToString() => $"'{Name}' ({CurrentSize}/{Size}, {Level})";
}

/// <summary>The answer to a join: the result, and when joined the client's token and, where the store keeps it, the match's relay.</summary>
public readonly record struct JoinOutcome(JoinResult Result, UInt128 Token = default, string? Relay = null);

/// <summary>
/// Where the directory lives: in this process, or in Redis shared by several instances. Every operation
/// checks the host token or password itself; none logs.
/// </summary>
public interface IMatchStore
{
    /// <summary>Null when the directory is full. <paramref name="relay"/> is the relay of the instance that created it.</summary>
    ValueTask<CreatedMatch?> CreateAsync(NewMatch match, string relay);

    /// <summary>Matches whose name contains the filter (ignoring case), by id.</summary>
    ValueTask<IReadOnlyList<MatchInfoSnapshot>> ListAsync(string filter, int page, int pageSize);

    ValueTask<JoinOutcome> JoinAsync(ulong networkId, string password);

    /// <summary>Whether a listed match has a password; false when it is unknown.</summary>
    ValueTask<bool> IsPrivateAsync(ulong networkId);

    /// <summary>Null when unknown, false when the token is not the host's. <paramref name="direct"/> ("ip:port"), when given, is where the host answers pings itself.</summary>
    ValueTask<bool?> HeartbeatAsync(ulong networkId, UInt128 hostToken, int currentSize, string? direct);

    /// <summary>Null when unknown, false when the token is not the host's.</summary>
    ValueTask<bool?> DestroyAsync(ulong networkId, UInt128 hostToken);

    /// <summary>Removes the matches whose heartbeats stopped; the ids this call removed.</summary>
    ValueTask<IReadOnlyList<ulong>> ExpireAsync();

    ValueTask<int> CountAsync();

    /// <summary>Whether the store answers.</summary>
    ValueTask<bool> PingAsync();

    /// <summary>Counts an attempt of <paramref name="kind"/> by <paramref name="key"/> (an address, a match); false when over its limit.</summary>
    ValueTask<bool> TryAttemptAsync(AttemptKind kind, string key);
}

public enum AttemptKind
{
    Create,
    Join,
    PrivateJoin,
}
