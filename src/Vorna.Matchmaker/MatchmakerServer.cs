using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vorna.Matchmaker;

/// <summary>The matchmaker in one process: the HTTP directory and the UDP relay sharing one match directory.</summary>
public sealed class MatchmakerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IPAddress _bind;
    private Timer? _expiry;

    private MatchmakerServer(MatchmakerOptions options, TimeProvider clock, WebApplication app, IPAddress bind)
    {
        Options = options;
        _app = app;
        _bind = bind;
        Directory = new MatchDirectory(options, clock);
        JoinLimiter = new WindowRateLimiter<IPAddress>(clock, options.JoinAttemptsPerWindow, TimeSpan.FromSeconds(options.JoinWindowSeconds));
        GuessLimiter = new WindowRateLimiter<ulong>(clock, options.JoinAttemptsPerPrivateMatch, TimeSpan.FromSeconds(options.JoinWindowSeconds));
        CreateLimiter = new WindowRateLimiter<IPAddress>(clock, options.CreatesPerWindow, TimeSpan.FromSeconds(options.CreateWindowSeconds));
        Relay = new RelayServer(Directory, bind, options.RelayPort);
    }

    public MatchmakerOptions Options { get; }
    public MatchDirectory Directory { get; }
    /// <summary>Join attempts per address.</summary>
    public WindowRateLimiter<IPAddress> JoinLimiter { get; }

    /// <summary>Join attempts per private match, from all addresses.</summary>
    public WindowRateLimiter<ulong> GuessLimiter { get; }

    /// <summary>Creates per address.</summary>
    public WindowRateLimiter<IPAddress> CreateLimiter { get; }
    public RelayServer Relay { get; }

    /// <summary>The HTTP port once started.</summary>
    public int HttpPort { get; private set; }

    public string BaseUrl => $"http://{(_bind.Equals(IPAddress.Any) ? "127.0.0.1" : _bind.ToString())}:{HttpPort}";

    /// <summary>Starts both halves; <paramref name="clock"/> drives expiry and rate limits (tests move it by hand).</summary>
    public static async Task<MatchmakerServer> StartAsync(MatchmakerOptions options, TimeProvider? clock = null)
    {
        if (!IPAddress.TryParse(options.Bind, out var bind)) throw new ArgumentException($"--bind '{options.Bind}' is not an IP address.");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(bind, options.HttpPort);
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
        });
        var app = builder.Build();
        var server = new MatchmakerServer(options, clock ?? TimeProvider.System, app, bind);
        MatchmakerApi.Map(app, server);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.HttpPort = new Uri(address).Port;
        server._expiry = new Timer(_ => server.Directory.Expire(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        return server;
    }

    /// <summary>
    /// The relay as a client of this request should address it: the bound address, or the host the
    /// request came to when bound to every interface.
    /// </summary>
    internal string RelayAddressFor(HttpContext http)
    {
        var host = _bind.Equals(IPAddress.Any) || _bind.Equals(IPAddress.IPv6Any) ? http.Request.Host.Host : _bind.ToString();
        if (!IPAddress.TryParse(host, out _) && host != "localhost") host = _bind.ToString();
        return $"{host}:{Relay.Port}";
    }

    public async Task WaitForShutdownAsync(CancellationToken cancel) => await _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        if (_expiry is not null) await _expiry.DisposeAsync();
        Relay.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
