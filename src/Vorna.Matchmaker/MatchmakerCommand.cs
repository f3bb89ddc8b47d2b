/*
 * Declares the command line and turns a parse of it into MatchmakerOptions. The constructor
 * registers each option with the shared ServiceSettings and collects them in Root. A caller parses
 * with Root, asks Problems what is wrong with the result, then reads Options and LogFormat from
 * that same ParseResult. Options copies values without checking them, so the ranges given here
 * matter only through Problems and the parse. A new setting needs a field, a registration, a place
 * in Root's list and a line in Options.
 */
using System.CommandLine;
using System.Net;
using Vorna.Service;

namespace Vorna.Matchmaker;

/// <summary>The matchmaker's settings as options of its command line, each with its file key and environment variable.</summary>
internal sealed class MatchmakerCommand
{
    /// <summary>
    /// Built from the record's own initializers, so a default is changed in MatchmakerOptions and
    /// the command line follows.
    /// </summary>
    private static readonly MatchmakerOptions Defaults = new();
    private readonly ServiceSettings _settings;
    /// <summary>
    /// Kept as fields because a value is read back from the parse through the same option object
    /// that was registered.
    /// </summary>
    private readonly Option<string?> _bind, _redis, _relayAddress, _logFormat;
    private readonly Option<int> _httpPort, _relayPort, _joinAttempts, _privateAttempts, _creates, _ticketMargin, _relayBytes, _relayHostBytes;
    private readonly Option<int> _maxMatches, _maxName, _maxPassword, _maxSize, _maxRequest;
    private readonly Option<double> _expiry, _joinWindow, _createWindow, _ticketIdle, _ticketGrace;

    public MatchmakerCommand(ServiceSettings settings)
    {
        _settings = settings;
        var s = settings;
        // A check returns null for a good value, or the words that say what is wrong. Host names
        // such as localhost are refused; StartAsync parses the address again and throws if it
        // cannot.
        _bind = s.Text("--bind", Defaults.Bind, "Address to listen on (HTTP and relay).", v => IPAddress.TryParse(v, out _) ? null : "is not an IP address");
        _httpPort = s.WholeNumber("--http-port", MatchmakerOptions.DefaultHttpPort, "Port of the HTTP API (0 picks a free one).", 0, 65535);
        _relayPort = s.WholeNumber("--relay-port", MatchmakerOptions.DefaultRelayPort, "UDP port of the relay (0 picks a free one).", 0, 65535);
        // Null has a meaning of its own: the address is then worked out from the bound address and
        // the relay's real port, which matters when port 0 was asked for.
        _relayAddress = s.Text("--relay-address", null, "HOST:PORT of this instance's relay as peers reach it (default: the bound address and the relay port).",
            v => RedisEndpoint.IsHostAndPort(v) ? null : "is not HOST:PORT");
        _redis = s.Text("--redis", null, "HOST:PORT of a Redis server holding the directory, so several instances serve one list (default: in memory); its password, if any, in VORNA_REDIS_PASSWORD.",
            v => RedisEndpoint.IsHostAndPort(v) ? null : "is not HOST:PORT");
        _logFormat = s.Text("--log-format", ServiceLogs.Text, "Console log: text or json (one JSON object a line).", ServiceLogs.CheckFormat);
        // At the default of 30 and a beat every 5 s, a match outlives about five lost beats. A
        // value near 5 would let a single late beat remove a live match.
        _expiry = s.Number("--expiry-seconds", Defaults.ExpirySeconds, "Seconds without a heartbeat after which a match disappears (hosts beat every 5 s).", 1);
        _joinAttempts = s.WholeNumber("--join-attempts-per-window", Defaults.JoinAttemptsPerWindow, "Join attempts one address may make per join window.", 1);
        // This one window serves both join limits, per address and per private match. The lower
        // bound keeps its length above zero.
        _joinWindow = s.Number("--join-window-seconds", Defaults.JoinWindowSeconds, "Length of the join window.", 0.001);
        _privateAttempts = s.WholeNumber("--join-attempts-per-private-match", Defaults.JoinAttemptsPerPrivateMatch, "Join attempts a private match takes per join window from all addresses together.", 1);
        _creates = s.WholeNumber("--creates-per-window", Defaults.CreatesPerWindow, "Creates one address may make per create window.", 1);
        _createWindow = s.Number("--create-window-seconds", Defaults.CreateWindowSeconds, "Length of the create window.", 0.001);
        // A match of size 8 with the default margin of 4 keeps up to 12 tickets, which leaves room
        // for players who reconnect before their old ticket is idle.
        _ticketMargin = s.WholeNumber("--ticket-margin", Defaults.TicketMargin, "Join tickets a match keeps beyond its size.");
        _ticketIdle = s.Number("--ticket-idle-seconds", Defaults.TicketIdleSeconds, "Seconds without relayed traffic after which a ticket may make room for a new one.");
        _ticketGrace = s.Number("--ticket-grace-seconds", Defaults.TicketGraceSeconds, "Seconds a new ticket is kept before its client's first datagram.");
        // The default is 262,144 bytes, with bursts up to 524,288. The host's direction below gets
        // four times as much, since it carries the level's whole state to an arriving client.
        _relayBytes = s.WholeNumber("--relay-bytes-per-second", Defaults.RelayBytesPerSecond, "Bytes per second one client may push to its host through the relay.", 1);
        _relayHostBytes = s.WholeNumber("--relay-host-bytes-per-second", Defaults.RelayHostBytesPerSecond, "Bytes per second a host may send one client through the relay.", 1);
        _maxMatches = s.WholeNumber("--max-matches", Defaults.MaxMatches, "Matches the directory holds at most.", 1);
        // Also caps the list filter and the cleaned level, and four times this value caps the raw
        // name and level.
        _maxName = s.WholeNumber("--max-name-length", Defaults.MaxNameLength, "Longest match name.", 1);
        _maxPassword = s.WholeNumber("--max-password-length", Defaults.MaxPasswordLength, "Longest match password.", 1);
        // The lowest value is 2 because the API refuses matches smaller than that.
        _maxSize = s.WholeNumber("--max-match-size", Defaults.MaxMatchSize, "Most players a match may hold.", 2);
        // Becomes Kestrel's body limit. It has to hold a whole create request, so raise it along
        // with the name and password limits: by default up to 256 + 256 + 128 characters plus the
        // JSON around them.
        _maxRequest = s.WholeNumber("--max-request-bytes", Defaults.MaxRequestBytes, "Largest request body in bytes.", 64);
        // An option missing from this list is not recognised on the command line, even though it
        // was registered above.
        Root = new RootCommand("Vorna matchmaker: the directory of internet matches and their UDP relay.")
        {
            settings.File, _bind, _httpPort, _relayPort, _relayAddress, _redis, _logFormat, _expiry, _joinAttempts, _joinWindow, _privateAttempts, _creates,
            _createWindow, _ticketMargin, _ticketIdle, _ticketGrace, _relayBytes, _relayHostBytes, _maxMatches, _maxName, _maxPassword, _maxSize, _maxRequest,
        };
    }

    public RootCommand Root { get; }

    public IReadOnlyList<string> Problems(ParseResult parse) => _settings.Problems(parse);

    /// <summary>
    /// Kept apart from Options because StartAsync takes the log format as its own argument.
    /// </summary>
    public string LogFormat(ParseResult parse) => parse.GetValue(_logFormat) ?? ServiceLogs.Text;

    /// <summary>
    /// Bind falls back to its default, while RelayAddress and Redis stay null when unset, since
    /// null selects the derived address and the in-memory directory.
    /// </summary>
    public MatchmakerOptions Options(ParseResult parse) => new()
    {
        Bind = parse.GetValue(_bind) ?? Defaults.Bind,
        HttpPort = parse.GetValue(_httpPort),
        RelayPort = parse.GetValue(_relayPort),
        RelayAddress = parse.GetValue(_relayAddress),
        Redis = parse.GetValue(_redis),
        ExpirySeconds = parse.GetValue(_expiry),
        JoinAttemptsPerWindow = parse.GetValue(_joinAttempts),
        JoinWindowSeconds = parse.GetValue(_joinWindow),
        JoinAttemptsPerPrivateMatch = parse.GetValue(_privateAttempts),
        CreatesPerWindow = parse.GetValue(_creates),
        CreateWindowSeconds = parse.GetValue(_createWindow),
        TicketMargin = parse.GetValue(_ticketMargin),
        TicketIdleSeconds = parse.GetValue(_ticketIdle),
        TicketGraceSeconds = parse.GetValue(_ticketGrace),
        RelayBytesPerSecond = parse.GetValue(_relayBytes),
        RelayHostBytesPerSecond = parse.GetValue(_relayHostBytes),
        MaxMatches = parse.GetValue(_maxMatches),
        MaxNameLength = parse.GetValue(_maxName),
        MaxPasswordLength = parse.GetValue(_maxPassword),
        MaxMatchSize = parse.GetValue(_maxSize),
        MaxRequestBytes = parse.GetValue(_maxRequest),
    };
}
