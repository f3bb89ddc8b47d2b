using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using Vorna.Service;

namespace Vorna.Matchmaker;

/// <summary>
/// The matchmaker in one process: the HTTP directory, its store (memory or Redis) and this instance's UDP
/// relay, the log and the metrics at /metrics.
/// </summary>
public sealed class MatchmakerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IPAddress _bind;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _housekeeping;

    private MatchmakerServer(MatchmakerOptions options, WebApplication app, IPAddress bind, string relayAddress, MatchDirectory directory, IMatchStore store, RelayServer relay)
    {
        Options = options;
        RelayAddress = relayAddress;
        _app = app;
        _bind = bind;
        Directory = directory;
        Store = store;
        Relay = relay;
        Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Matchmaker");
        Metrics = new MatchmakerMetrics(app.Services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), RelayAddress, relay, directory);
    }

    public MatchmakerOptions Options { get; }

    /// <summary>The matches whose traffic this instance relays (all of them without Redis).</summary>
    public MatchDirectory Directory { get; }

    public IMatchStore Store { get; }
    public RelayServer Relay { get; }
    public MatchmakerMetrics Metrics { get; }
    public ILogger Logger { get; }

    /// <summary>The HTTP port once started.</summary>
    public int HttpPort { get; private set; }

    public string BaseUrl => $"http://{(_bind.Equals(IPAddress.Any) ? "127.0.0.1" : _bind.ToString())}:{HttpPort}";

    /// <summary>This instance's relay as peers are told to reach it, when the settings or the bound address fix it.</summary>
    public string RelayAddress { get; }

    private static string RelayAddressOf(MatchmakerOptions options, IPAddress bind, int port) =>
        options.RelayAddress ?? $"{(bind.Equals(IPAddress.Any) ? "127.0.0.1" : bind.ToString())}:{port}";

    /// <summary>Starts every part; <paramref name="clock"/> drives expiry and rate limits (tests move it by hand).</summary>
    /// <param name="redisPassword">Redis's password, when it asks for one (kept out of the options, which may be printed).</param>
    public static async Task<MatchmakerServer> StartAsync(MatchmakerOptions options, TimeProvider? clock = null, string logFormat = ServiceLogs.Text, string? redisPassword = null)
    {
        if (!IPAddress.TryParse(options.Bind, out var bind)) throw new ArgumentException($"--bind '{options.Bind}' is not an IP address.");
        clock ??= TimeProvider.System;
        var builder = WebApplication.CreateSlimBuilder();
        ServiceLogs.Configure(builder.Logging, logFormat);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(bind, options.HttpPort);
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
        });
        var directory = new MatchDirectory(options, clock, expires: options.Redis is null);
        var relay = new RelayServer(directory, bind, options.RelayPort);
        var relayAddress = RelayAddressOf(options, bind, relay.Port);
        IMatchStore store;
        try
        {
            store = options.Redis is { } redis
                ? await RedisMatchStore.ConnectAsync(redis, options, directory, relayAddress, redisPassword)
                : new MemoryMatchStore(directory, options, clock);
        }
        catch
        {
            relay.Dispose();
            throw;
        }
        builder.Services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(MatchmakerMetrics.MeterOf(relayAddress)).AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        var app = builder.Build();
        var server = new MatchmakerServer(options, app, bind, relayAddress, directory, store, relay);
        MatchmakerApi.Map(app, server);
        app.MapPrometheusScrapingEndpoint("/metrics");
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.HttpPort = new Uri(address).Port;
        server._housekeeping = server.KeepHouse();
        return server;
    }

    /// <summary>Once a second: expire silent matches (and log each) and count the directory for the metrics.</summary>
    private async Task KeepHouse()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    foreach (var id in await Store.ExpireAsync()) Logger.LogExpired(id, Options.ExpirySeconds);
                    Metrics.Matches(await Store.CountAsync());
                }
                catch (StoreUnavailableException ex)
                {
                    Logger.LogStoreFailed(ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The relay as a client of this request should address it: the configured address, the bound address,
    /// or the host the request came to when bound to every interface.
    /// </summary>
    internal string RelayAddressFor(HttpContext http)
    {
        if (Options.RelayAddress is { } configured) return configured;
        var host = _bind.Equals(IPAddress.Any) || _bind.Equals(IPAddress.IPv6Any) ? http.Request.Host.Host : _bind.ToString();
        if (!IPAddress.TryParse(host, out _) && host != "localhost") host = _bind.ToString();
        return $"{host}:{Relay.Port}";
    }

    public async Task WaitForShutdownAsync(CancellationToken cancel) => await _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_housekeeping is not null) await _housekeeping;
        Relay.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (Store is IAsyncDisposable disposable) await disposable.DisposeAsync();
        _stopping.Dispose();
    }
}
