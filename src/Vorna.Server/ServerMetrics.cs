using System.Diagnostics.Metrics;
using OpenTelemetry;
using OpenTelemetry.Metrics;

namespace Vorna.Server;

/// <summary>
/// The dedicated server's instruments and, with a status port, their Prometheus text at GET /metrics. The
/// game loop writes a snapshot (<see cref="ServerTelemetry"/>); a scrape reads it from its own thread.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Vorna.Server";

    /// <summary>The states a match can be in, as the state gauge labels them.</summary>
    public static readonly string[] States = ["lobby", "playing", "ended", "restarting"];

    private readonly Meter _meter = new(MeterName);
    private readonly MeterProvider? _provider;
    private readonly Histogram<double> _frames;
    private readonly Lock _gate = new();
    private Snapshot _now = new(0, 0, "lobby", 0, 0, 0);

    /// <summary>What the loop last counted; a value copied whole under a lock, so a scrape never sees half of one and a publish makes no garbage.</summary>
    public readonly record struct Snapshot(int Players, int Opponents, string State, double BytesInPerSecond, double BytesOutPerSecond, long RefusedMessages);

    public ServerMetrics(string bind, int port)
    {
        _frames = _meter.CreateHistogram<double>("vorna_server_frame", unit: "s", description: "Work time of each frame (stepping and drawing, not the wait).");
        _meter.CreateObservableGauge("vorna_server_players", () => Current.Players, description: "Players connected (the server itself not counted).");
        _meter.CreateObservableGauge("vorna_server_opponents", () => Current.Opponents, description: "Computer opponents alive.");
        _meter.CreateObservableGauge("vorna_server_match_state", () =>
            {
                var state = Current.State;
                return States.Select(s => new Measurement<int>(s == state ? 1 : 0, new KeyValuePair<string, object?>("state", s)));
            },
            description: "1 for the state the match is in.");
        _meter.CreateObservableGauge("vorna_server_bytes_in_per_second", () => Current.BytesInPerSecond, description: "Bytes received per second on the wire, over the last second.");
        _meter.CreateObservableGauge("vorna_server_bytes_out_per_second", () => Current.BytesOutPerSecond, description: "Bytes sent per second on the wire, over the last second.");
        _meter.CreateObservableCounter("vorna_server_refused_messages", () => Current.RefusedMessages, description: "Messages refused: malformed, oversized, unhandled or impossible.");
        if (port == 0) return;
        _provider = Sdk.CreateMeterProviderBuilder()
            .AddMeter(MeterName)
            .AddView("vorna_server_frame", new ExplicitBucketHistogramConfiguration { Boundaries = [0.001, 0.002, 0.004, 0.008, 0.0167, 0.033, 0.066, 0.1, 0.25] })
            .AddPrometheusHttpListener(o =>
            {
                // The listener names every interface "+"; a single address is its own prefix.
                o.Host = bind is "0.0.0.0" or "::" ? "+" : bind;
                o.Port = port;
                o.ScrapeEndpointPath = "/metrics";
            })
            .Build();
    }

    public void Frame(double seconds) => _frames.Record(seconds);

    public void Publish(in Snapshot snapshot)
    {
        lock (_gate) _now = snapshot;
    }

    public Snapshot Current
    {
        get
        {
            lock (_gate) return _now;
        }
    }

    public void Dispose()
    {
        _provider?.Dispose();
        _meter.Dispose();
    }
}
