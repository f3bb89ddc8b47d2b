namespace Vorna.Matchmaker;

/// <summary>Where the service listens and the limits it enforces.</summary>
public sealed record MatchmakerOptions
{
    public const int DefaultHttpPort = 8787;
    public const int DefaultRelayPort = 8788;

    public string Bind { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port (tests).</summary>
    public int HttpPort { get; init; } = DefaultHttpPort;

    /// <summary>0 picks a free port (tests).</summary>
    public int RelayPort { get; init; } = DefaultRelayPort;

    /// <summary>Seconds without a heartbeat after which a match disappears.</summary>
    public double ExpirySeconds { get; init; } = 30;

    /// <summary>Join attempts one address may make per <see cref="JoinWindowSeconds"/>.</summary>
    public int JoinAttemptsPerWindow { get; init; } = 10;

    public double JoinWindowSeconds { get; init; } = 10;

    public int MaxMatches { get; init; } = 1000;
    public int MaxNameLength { get; init; } = 64;
    public int MaxPasswordLength { get; init; } = 128;
    public int MaxMatchSize { get; init; } = 64;
    public int MaxRequestBytes { get; init; } = 4096;
}
