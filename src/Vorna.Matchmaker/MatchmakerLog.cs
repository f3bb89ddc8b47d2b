/*
 * Declares the log lines as extension methods on ILogger, whose bodies the logging source
 * generator writes from the attributes. Each message has its own event id, and placeholders are
 * matched to parameters by name, so the two must be renamed together.
 */
using Microsoft.Extensions.Logging;

namespace Vorna.Matchmaker;

/// <summary>The matchmaker's log lines. Each names the match and the client's address; none carries a password or a token.</summary>
internal static partial class MatchmakerLog
{
    /// <summary>
    /// Private because LogStarted below first turns the Redis setting into readable words.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Matchmaker listening on {Url}, relay on udp {Relay}, directory {Store}.")]
    private static partial void Started(ILogger logger, string url, string relay, string store);

    public static void LogStarted(this ILogger logger, string url, string relay, string? redis) =>
        Started(logger, url, relay, redis is null ? "in memory" : "in Redis at " + redis);

    [LoggerMessage(2, LogLevel.Information, "Match {MatchId} created from {Client}: '{Name}' for {Size}, {Access}.")]
    public static partial void LogCreated(this ILogger logger, ulong matchId, string client, string name, int size, string access);

    [LoggerMessage(3, LogLevel.Information, "Match {MatchId} joined from {Client}.")]
    public static partial void LogJoined(this ILogger logger, ulong matchId, string client);

    /// <summary>
    /// The match id is text here, unlike in the other lines, because a request without one is
    /// logged as "-".
    /// </summary>
    [LoggerMessage(4, LogLevel.Warning, "Refused {Status} ({Reason}): {Method} {Route} for match {MatchId} from {Client}.")]
    public static partial void LogRefused(this ILogger logger, int status, string reason, string method, string route, string matchId, string client);

    /// <summary>
    /// The seconds are the configured limit, not the measured silence.
    /// </summary>
    [LoggerMessage(5, LogLevel.Information, "Match {MatchId} expired: no heartbeat for {Seconds} s.")]
    public static partial void LogExpired(this ILogger logger, ulong matchId, double seconds);

    [LoggerMessage(6, LogLevel.Information, "Match {MatchId} deleted by its host from {Client}.")]
    public static partial void LogDeleted(this ILogger logger, ulong matchId, string client);

    /// <summary>
    /// Written both for a failed request and by the once-a-second housekeeping, so an outage
    /// repeats it.
    /// </summary>
    [LoggerMessage(7, LogLevel.Error, "The directory's store does not answer: {Reason}.")]
    public static partial void LogStoreFailed(this ILogger logger, string reason);
}
