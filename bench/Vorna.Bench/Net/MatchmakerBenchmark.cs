/*
 * Starts a matchmaker process pinned to the last core, loads it over loopback HTTP and UDP, then
 * repeats this with a Redis process pinned to the core before. Run calls Measure once per store.
 * Each Measure has a process of its own: it waits for readiness, creates matches, times lists,
 * joins and the relay in that order, and kills the process at the end. Joins and the relay work on
 * the matches created first, and the closing ratios need a result from both stores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Vorna.Protocol;

namespace Vorna.Bench.Net;

/// <summary>
/// The matchmaker as a process held to one core (taskset), its directory in memory and then in a Redis of
/// its own on another core: list and join requests a second from 32 concurrent loopback clients, against
/// the aims, and its relay's datagrams a second on that core (the relay never asks Redis per datagram, so
/// both should match).
/// </summary>
internal sealed class MatchmakerBenchmark : IBenchmark
{
    /// <summary>
    /// The counted window of both Rate and RelayRate; their warm-up comes before it.
    /// </summary>
    private const double Seconds = 3;
    /// <summary>
    /// Also the connection limit of the HttpClient, so each request loop can hold a connection
    /// instead of queueing for one.
    /// </summary>
    private const int Workers = 32;
    private const int Matches = 50;

    public string Name => "matchmaker";

    public void Run(Report report)
    {
        if (!File.Exists("/usr/bin/taskset"))
        {
            report.Note("taskset is missing (util-linux); skipped");
            return;
        }
        // With 8 processors the matchmaker gets core 7 and Redis core 6, so neither takes time
        // from the other.
        var core = Environment.ProcessorCount - 1;
        var memory = Measure(report, "in memory", core, redis: null);
        // A using declaration accepts null, so the check can follow it. Redis lives until Run
        // returns, which covers the second Measure.
        using var redis = RedisProcess.Start(core - 1);
        if (redis is null)
        {
            report.Note("redis-server is missing (apt-get install redis-server); the Redis half is skipped");
            return;
        }
        var shared = Measure(report, "on Redis", core, redis.Endpoint);
        // A failed in-memory run is noticed only here, so the Redis half still gets its own
        // figures.
        if (memory is null || shared is null) return;
        report.Ratio("joins a second on Redis", shared.Value.Joins / memory.Value.Joins, "in memory");
        report.Ratio("relay datagrams a second with Redis", shared.Value.Relay / memory.Value.Relay, "without (the same path: 1 expected)");
    }

    /// <summary>
    /// Returns null when the matchmaker never became ready; the caller then has no ratio to form.
    /// </summary>
    private static (double Lists, double Joins, double Relay)? Measure(Report report, string store, int core, string? redis)
    {
        var port = FreeTcpPort();
        // Everything up to the core number is for taskset, the rest is the command it runs. The
        // per-window limits lie far above what a run sends, because Rate counts only successful
        // answers and refused joins would lower the figure.
        var args = new List<string>
        {
            "-c", core.ToString(CultureInfo.InvariantCulture), "dotnet", Path.Combine(AppContext.BaseDirectory, "Vorna.Matchmaker.dll"),
            "--http-port", port.ToString(CultureInfo.InvariantCulture), "--relay-port", "0", "--join-attempts-per-window", "1000000000",
            "--creates-per-window", "1000000", "--ticket-margin", "1000000", "--max-matches", "100000", "--relay-bytes-per-second", "1000000000",
        };
        if (redis is not null) args.AddRange(["--redis", redis]);
        var info = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Makes the child's .NET runtime size itself for one processor, in line with the affinity
        // set by taskset.
        info.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        using var process = Process.Start(info)!;
        // Output is read and dropped: a redirected pipe that nobody reads fills up and blocks the
        // child at its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Workers }) { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            if (!WaitReady(http, process))
            {
                report.Note($"{store}: the matchmaker did not start; skipped");
                return null;
            }
            // Created one after another before any timing, so the lists have entries and the joins
            // have ids.
            var created = Enumerable.Range(0, Matches).Select(i => Create(http, $"bench {i}")).ToArray();
            var lists = Rate(http, _ => http.GetAsync("/v1/matches?pageSize=20"));
            // Joins go round the matches: request 53 joins match 3.
            var joins = Rate(http, i => http.PostAsJsonAsync($"/v1/matches/{created[i % Matches].Id}/join", new { password = "" }));
            report.Note($"{store}: {lists:N0} lists/s and {joins:N0} joins/s on one core ({Workers} clients, {Matches} matches)");
            // The rate is divided by the aim for its store: 7,500 joins a second give 1.5 in
            // memory, 1,200 give 1.2 on Redis.
            report.Ratio($"joins a second {store}", joins / (redis is null ? 5000 : 1000), redis is null ? "the aim of 5,000 (met at 1)" : "the aim of 1,000 (met at 1)");
            var relay = RelayRate(http, created[0]);
            report.Note($"{store}: relay forwarded {relay:N0} datagrams/s of 64-byte payload on that core");
            return (lists, joins, relay);
        }
        finally
        {
            // In a finally, so the process also goes when a request throws or it never became
            // ready. Waiting for its exit frees the core before the next run starts there.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Asks every 100 ms for up to 30 s. A refused connection is expected until the server listens,
    /// and a failure status also means another try; a process that has exited ends the wait early.
    /// </summary>
    private static bool WaitReady(HttpClient http, Process process)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
        {
            try
            {
                if (http.GetAsync("/readyz").GetAwaiter().GetResult().IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// The host token is given out here and is needed later to register the host at the relay.
    /// </summary>
    private static (ulong Id, string HostToken) Create(HttpClient http, string name)
    {
        var body = http.PostAsJsonAsync("/v1/matches", new { name, size = 64, password = "" }).GetAwaiter().GetResult()
            .Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        return (body.GetProperty("networkId").GetUInt64(), body.GetProperty("hostToken").GetString()!);
    }

    /// <summary>Successful requests a second from <see cref="Workers"/> loops for <see cref="Seconds"/> (after a short warm-up).</summary>
    private static double Rate(HttpClient http, Func<int, Task<HttpResponseMessage>> request)
    {
        long ok = 0;
        // False during the warm-up: requests are sent but not counted until it is set.
        var counting = false;
        var watch = new Stopwatch();
        using var stop = new CancellationTokenSource();
        var loops = Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            // Loops step by Workers from their own start, so no two use the same index: loop 3
            // sends 3, 35, 67.
            for (var i = w; !stop.IsCancellationRequested; i += Workers)
            {
                using var response = await request(i);
                if (response.IsSuccessStatusCode && Volatile.Read(ref counting)) Interlocked.Increment(ref ok);
            }
        })).ToArray();
        Thread.Sleep(500);
        watch.Start();
        Volatile.Write(ref counting, true);
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        // Count and time are read before the loops are told to stop, so requests still finishing
        // during the shutdown do not enter the rate.
        var count = Interlocked.Read(ref ok);
        var seconds = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        // Lets the requests in flight end, so they do not load the next measurement; an exception
        // from a loop surfaces here.
        Task.WaitAll(loops);
        return count / seconds;
    }

    /// <summary>Datagrams a second the relay forwards from a client to its host, read from the matchmaker's own metrics.</summary>
    private static double RelayRate(HttpClient http, (ulong Id, string HostToken) match)
    {
        // The relay was started with port 0, so its address is taken from the join answer.
        var (joinToken, relayText) = Join(http, match.Id);
        var relay = IPEndPoint.Parse(relayText);
        using var host = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        host.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var register = new byte[RelayProtocol.HostOverhead];
        RelayProtocol.WriteHeader(register, RelayProtocol.HostToRelay);
        RelayProtocol.ParseToken(match.HostToken)!.CopyTo(register, RelayProtocol.HeaderBytes);
        // The host registers first, from the socket that will receive: this datagram is what
        // carries its token and address to the relay.
        host.SendTo(register, relay);
        // Header, then the join token, then 64 payload bytes left at zero. The same datagram is
        // sent each time.
        var datagram = new byte[RelayProtocol.ClientOverhead + 64];
        RelayProtocol.WriteHeader(datagram, RelayProtocol.ClientToRelay);
        RelayProtocol.ParseToken(joinToken)!.CopyTo(datagram, RelayProtocol.HeaderBytes);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendBufferSize = 4 << 20 };
        var stop = false;
        // Keeps emptying the host's socket while the client sends. The 200 ms timeout throws a
        // SocketException, which brings the loop back to the stop flag even when nothing arrives.
        var drain = new Thread(() =>
        {
            var buffer = new byte[2048];
            host.ReceiveTimeout = 200;
            while (!Volatile.Read(ref stop))
            {
                try { host.Receive(buffer); }
                catch (SocketException) { }
            }
        })
        { IsBackground = true };
        drain.Start();
        // The ticket reaches the relay (through Redis when there is one) before the count starts.
        var watch = Stopwatch.StartNew();
        while (Forwarded(http) == 0 && watch.Elapsed < TimeSpan.FromSeconds(5)) client.SendTo(datagram, relay);
        // Taken after the warm-up datagrams, which are subtracted this way.
        var before = Forwarded(http);
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < Seconds)
            for (var i = 0; i < 64; i++) client.SendTo(datagram, relay);
        var seconds = watch.Elapsed.TotalSeconds;
        // Uses what the relay says it forwarded, not what was sent, so datagrams lost on the way
        // in do not count: 300,000 more in 3 s give 100,000 a second.
        var rate = (Forwarded(http) - before) / seconds;
        Volatile.Write(ref stop, true);
        // The thread must end before the method returns, since the host socket it reads is
        // disposed then.
        drain.Join();
        return rate;
    }

    private static (string Token, string Relay) Join(HttpClient http, ulong id)
    {
        var body = http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" }).GetAwaiter().GetResult().Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        return (body.GetProperty("joinToken").GetString()!, body.GetProperty("relay").GetString()!);
    }

    /// <summary>
    /// Adds up the counter lines towards the host, taking the number after the last space, so a
    /// line ending in "} 1234" adds 1234. Without such a line the sum is 0, which the warm-up loop
    /// reads as nothing forwarded yet.
    /// </summary>
    private static double Forwarded(HttpClient http)
    {
        var page = http.GetStringAsync("/metrics").GetAwaiter().GetResult();
        return page.Split('\n').Where(l => l.StartsWith("vorna_relay_datagrams_forwarded_total{", StringComparison.Ordinal) && l.Contains("to_host", StringComparison.Ordinal))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the listener closes on return, so the child process
    /// can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A redis-server of the bench's own, without persistence, on one core.</summary>
    private sealed class RedisProcess : IDisposable
    {
        private readonly Process _process;

        /// <summary>
        /// Called only once a probe has connected, so Endpoint names a server that accepts
        /// connections.
        /// </summary>
        private RedisProcess(Process process, int port)
        {
            _process = process;
            Endpoint = $"127.0.0.1:{port}";
        }

        public string Endpoint { get; }

        /// <summary>
        /// Returns null when redis-server is not installed, or when it accepts no connection within
        /// 10 s, in which case it is killed first. On success the caller owns the process and must
        /// dispose it.
        /// </summary>
        public static RedisProcess? Start(int core)
        {
            if (!File.Exists("/usr/bin/redis-server")) return null;
            var port = FreeTcpPort();
            var info = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), "redis-server", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                try
                {
                    // Connecting is the whole test; the probe closes on return, and a refusal
                    // means another try after 20 ms.
                    using var probe = new TcpClient("127.0.0.1", port);
                    return new RedisProcess(process, port);
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }
            process.Kill();
            return null;
        }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
