/*
 * Answers store calls from one MatchDirectory and three in-process rate limiters, wrapping each
 * result in an already completed ValueTask. Match calls go straight to the directory, whose
 * results are repacked into the records callers expect. Attempt checks touch only the limiters, so
 * a caller must ask TryAttemptAsync itself: creating or joining here spends no attempt.
 */
using Vorna.Protocol;

namespace Vorna.Matchmaker;

/// <summary>The directory and its rate limits in this process: the embedded default of a single matchmaker.</summary>
public sealed class MemoryMatchStore : IMatchStore
{
    private readonly MatchDirectory _directory;
    private readonly WindowRateLimiter<string> _joins;
    private readonly WindowRateLimiter<string> _guesses;
    private readonly WindowRateLimiter<string> _creates;

    public MemoryMatchStore(MatchDirectory directory, MatchmakerOptions options, TimeProvider clock)
    {
        _directory = directory;
        // Joins and guesses share the window length but have separate limits and counts, so using
        // up one leaves the other untouched.
        _joins = new WindowRateLimiter<string>(clock, options.JoinAttemptsPerWindow, TimeSpan.FromSeconds(options.JoinWindowSeconds));
        _guesses = new WindowRateLimiter<string>(clock, options.JoinAttemptsPerPrivateMatch, TimeSpan.FromSeconds(options.JoinWindowSeconds));
        _creates = new WindowRateLimiter<string>(clock, options.CreatesPerWindow, TimeSpan.FromSeconds(options.CreateWindowSeconds));
    }

    /// <summary>
    /// A null from the directory passes through as null, meaning no match was made; otherwise only
    /// the id and host token are handed out.
    /// </summary>
    public ValueTask<CreatedMatch?> CreateAsync(NewMatch match, string relay) =>
        ValueTask.FromResult(_directory.Create(match.Name, match.Size, match.Password, match.Level, match.CurrentSize, relay) is { } c ? new CreatedMatch(c.Match.NetworkId, c.HostToken) : null);

    /// <summary>
    /// ToArray runs the projection before returning, so the caller gets finished snapshots instead
    /// of a query that would read the matches later.
    /// </summary>
    public ValueTask<IReadOnlyList<MatchInfoSnapshot>> ListAsync(string filter, int page, int pageSize) =>
        ValueTask.FromResult<IReadOnlyList<MatchInfoSnapshot>>(_directory.List(filter, page, pageSize)
            .Select(static m => new MatchInfoSnapshot(m.NetworkId, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate, m.Level, m.Relay, m.Direct)).ToArray());

    public ValueTask<JoinOutcome> JoinAsync(ulong networkId, string password)
    {
        var (result, token) = _directory.Join(networkId, password);
        return ValueTask.FromResult(new JoinOutcome(result, token));
    }

    public ValueTask<bool> IsPrivateAsync(ulong networkId) => ValueTask.FromResult(_directory.IsPrivate(networkId));

    public ValueTask<bool?> HeartbeatAsync(ulong networkId, UInt128 hostToken, int currentSize, string? direct) =>
        ValueTask.FromResult(_directory.Heartbeat(networkId, hostToken, currentSize, direct));

    public ValueTask<bool?> DestroyAsync(ulong networkId, UInt128 hostToken) => ValueTask.FromResult(_directory.Destroy(networkId, hostToken));

    public ValueTask<IReadOnlyList<ulong>> ExpireAsync() => ValueTask.FromResult(_directory.Expire());

    public ValueTask<int> CountAsync() => ValueTask.FromResult(_directory.Count);

    /// <summary>
    /// There is no outside store to reach, so this has nothing to test.
    /// </summary>
    public ValueTask<bool> PingAsync() => ValueTask.FromResult(true);

    /// <summary>
    /// Any kind other than Create or Join counts as a guess. The same key is counted separately for
    /// each limiter.
    /// </summary>
    public ValueTask<bool> TryAttemptAsync(AttemptKind kind, string key) => ValueTask.FromResult(kind switch
    {
        AttemptKind.Create => _creates.TryAcquire(key),
        AttemptKind.Join => _joins.TryAcquire(key),
        _ => _guesses.TryAcquire(key),
    });
}
