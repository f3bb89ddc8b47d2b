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

    /// <summary>"HOST:PORT" of this instance's relay as peers reach it; null: the bound address (or the request's host) and the relay port.</summary>
    public string? RelayAddress { get; init; }

    /// <summary>"HOST:PORT" of the Redis server that holds the directory; null keeps it in this process's memory.</summary>
    public string? Redis { get; init; }

    /// <summary>Seconds without a heartbeat after which a match disappears.</summary>
    public double ExpirySeconds { get; init; } = 30;

    /// <summary>Join attempts one address may make per <see cref="JoinWindowSeconds"/>.</summary>
    public int JoinAttemptsPerWindow { get; init; } = 10;

    public double JoinWindowSeconds { get; init; } = 10;

    /// <summary>Join attempts a private match takes per <see cref="JoinWindowSeconds"/> from all addresses together (password guesses).</summary>
    public int JoinAttemptsPerPrivateMatch { get; init; } = 20;

    /// <summary>Creates one address may make per <see cref="CreateWindowSeconds"/>; checked before the password is hashed.</summary>
    public int CreatesPerWindow { get; init; } = 10;

    public double CreateWindowSeconds { get; init; } = 60;

    /// <summary>Join tickets a match keeps beyond its size; when all are in use, a join is refused as full.</summary>
    public int TicketMargin { get; init; } = 4;

    /// <summary>A ticket that has not relayed for this long (and is past its grace) may make room for a new one.</summary>
    public double TicketIdleSeconds { get; init; } = 10;

    /// <summary>Seconds a new ticket is kept even before its client's first datagram.</summary>
    public double TicketGraceSeconds { get; init; } = 5;

    /// <summary>Bytes per second one client may push to its host through the relay; a burst of twice as much passes.</summary>
    public int RelayBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Bytes per second a host may send one client through the relay (the whole level's state on arrival); a burst of twice as much passes.</summary>
    public int RelayHostBytesPerSecond { get; init; } = 1024 * 1024;

    public int MaxMatches { get; init; } = 1000;
    public int MaxNameLength { get; init; } = 64;
    public int MaxPasswordLength { get; init; } = 128;
    public int MaxMatchSize { get; init; } = 64;
    public int MaxRequestBytes { get; init; } = 4096;
}
