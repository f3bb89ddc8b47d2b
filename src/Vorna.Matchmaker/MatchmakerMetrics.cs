using System.Diagnostics.Metrics;

namespace Vorna.Matchmaker;

/// <summary>
/// The matchmaker's instruments. Counters of requests are added as they happen; the relay's numbers are read
/// from its own counters when scraped, so the datagram path pays nothing for them.
/// </summary>
public sealed class MatchmakerMetrics
{
    public const string MeterName = "Vorna.Matchmaker";

    public static string MeterOf(string instance) => $"{MeterName}@{instance}";

    private readonly Meter _meter;
    private readonly Counter<long> _joins;
    private readonly Counter<long> _creates;
    private readonly Counter<long> _tooMany;
    private int _matches;

    /// <param name="instance">Names this instance's meter, so two instances in one process (tests) keep their numbers apart.</param>
    public MatchmakerMetrics(IMeterFactory meters, string instance, RelayServer relay, MatchDirectory local)
    {
        _meter = meters.Create(MeterOf(instance));
        _joins = _meter.CreateCounter<long>("vorna_matchmaker_joins", description: "Join requests answered, by result.");
        _creates = _meter.CreateCounter<long>("vorna_matchmaker_creates", description: "Matches created through this instance.");
        _tooMany = _meter.CreateCounter<long>("vorna_matchmaker_rate_limited", description: "Requests refused with 429, by kind.");
        _meter.CreateObservableGauge("vorna_matchmaker_matches", () => Volatile.Read(ref _matches), description: "Matches in the directory (all instances).");
        _meter.CreateObservableCounter("vorna_relay_datagrams_forwarded", () => new[]
        {
            new Measurement<long>(relay.ForwardedToHost, new KeyValuePair<string, object?>("direction", "to_host")),
            new Measurement<long>(relay.ForwardedToClient, new KeyValuePair<string, object?>("direction", "to_client")),
        }, description: "Datagrams this instance's relay forwarded.");
        _meter.CreateObservableCounter("vorna_relay_datagrams_dropped", () => relay.Dropped, description: "Datagrams the relay dropped (unknown token, over budget, malformed).");
        _meter.CreateObservableCounter("vorna_relay_host_registrations", () => relay.Registrations, description: "Host datagrams that only register the host's address.");
        _meter.CreateObservableGauge("vorna_relay_sessions", local.RelaySessions, description: "Clients whose traffic this relay carries now.");
    }

    public void Joined(JoinResult result) => _joins.Add(1, new KeyValuePair<string, object?>("result", ResultName(result)));

    public void Created() => _creates.Add(1);

    public void RateLimited(AttemptKind kind) => _tooMany.Add(1, new KeyValuePair<string, object?>("kind", kind.ToString().ToLowerInvariant()));

    /// <summary>The directory's size as last counted (the housekeeping timer counts it once a second).</summary>
    public void Matches(int count) => Volatile.Write(ref _matches, count);

    public static string ResultName(JoinResult result) => result switch
    {
        JoinResult.Joined => "joined",
        JoinResult.NotFound => "not_found",
        JoinResult.WrongPassword => "wrong_password",
        JoinResult.Full => "full",
        _ => "rate_limited",
    };

}
