/*
 * Plays one long scenario against real processes and compares what the two ends of the traffic
 * report. Servers register, both matchmakers must list every match, and clients join crosswise;
 * then the datagram totals the clients log are held against the relays' metrics, one matchmaker is
 * killed and restarted, and one server is killed so that its match expires. Log lines are awaited
 * with WaitFor and HTTP state with Within. The steps build on each other: the traffic is compared
 * before any matchmaker dies.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vorna.EndToEnd.Tests.Game;
using Xunit.Abstractions;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>
/// The whole service as processes on loopback: Redis, two matchmakers on it, four dedicated servers
/// registered through either, eight headless clients each joining through the other matchmaker than its
/// server used. Every step has a hard limit.
/// </summary>
[Collection(Fleet.Name)]
public sealed partial class FleetTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds allowed for each single wait on a game process, not for the whole test.
    /// </summary>
    private const double Limit = 150;
    /// <summary>
    /// Passed to both matchmakers and also used for the time limits at the end of the test, so the
    /// two stay in step.
    /// </summary>
    private const double Expiry = 15;

    /// <summary>
    /// Group 1 is the sent count and group 2 the received count; the pattern must follow the
    /// wording of the client's log line.
    /// </summary>
    [GeneratedRegex(@"Relay datagrams through [^:]+:\d+: sent (\d+), received (\d+)\.")]
    private static partial Regex RelayCount();

    private sealed class Matchmaker(int http, int relay, string redis) : IDisposable
    {
        /// <summary>
        /// Start blocks until the process reports that it is listening, so a constructed instance
        /// can be used at once.
        /// </summary>
        public GameProcess Process { get; private set; } = Start(http, relay, redis);
        public string Url { get; } = $"http://127.0.0.1:{http}";
        public HttpClient Http { get; } = new() { BaseAddress = new Uri($"http://127.0.0.1:{http}"), Timeout = TimeSpan.FromSeconds(10) };

        private static GameProcess Start(int http, int relay, string redis)
        {
            // The invariant culture keeps a fractional expiry written with a point on any machine.
            var p = GameProcess.Matchmaker(["--http-port", http.ToString(), "--relay-port", relay.ToString(), "--redis", redis,
                "--expiry-seconds", Expiry.ToString(CultureInfo.InvariantCulture), "--join-attempts-per-window", "100"]);
            Assert.True(p.WaitFor("Matchmaker listening", 60), p.Output);
            return p;
        }

        public void Kill() => Process.Dispose();

        /// <summary>
        /// Reuses the HTTP port from Url and the same relay port, so servers and the kept
        /// HttpClient find the new process at the old address.
        /// </summary>
        public void Restart() => Process = Start(new Uri(Url).Port, relay, redis);

        /// <summary>
        /// Sorted, so the result can be compared directly with the expected names put through
        /// Order.
        /// </summary>
        public async Task<string[]> List() =>
            (await Http.GetFromJsonAsync<JsonElement[]>("/v1/matches"))!.Select(m => m.GetProperty("name").GetString()!).Order().ToArray();

        public Task<PrometheusText> Metrics() => PrometheusText.Scrape(Http, "/metrics");

        public void Dispose()
        {
            Process.Dispose();
            Http.Dispose();
        }
    }

    private static string Tail(GameProcess p) => p.Name + ":\n" + string.Join('\n', p.Lines.TakeLast(30));

    /// <summary>
    /// Asks about every 200 ms and once more after the limit. A check already under way is not
    /// interrupted, so the call can last somewhat longer than the given seconds.
    /// </summary>
    private static async Task<bool> Within(double seconds, Func<Task<bool>> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (await condition()) return true;
            await Task.Delay(200);
        }
        return await condition();
    }

    [Fact]
    public async Task Four_servers_and_eight_clients_play_through_two_matchmakers_on_one_Redis_that_survive_a_kill_and_forget_a_silent_server()
    {
        using var redis = RedisServer.Start();
        using var a = new Matchmaker(GameProcess.FreeTcpPort(), GameProcess.FreeUdpPort(), redis.Endpoint);
        using var b = new Matchmaker(GameProcess.FreeTcpPort(), GameProcess.FreeUdpPort(), redis.Endpoint);
        var names = new[] { "Fleet One", "Fleet Two", "Fleet Three", "Fleet Four" };
        // The first two servers register through a, the last two through b.
        var through = new[] { a, a, b, b };
        var servers = names.Select((name, i) => GameProcess.Server(["--online", "--matchmaker", through[i].Url, "--level", "1", "--server-name", name,
            "--min-players", "2", "--log", Path.Combine(GameProcess.DataHome(), $"fleet{i}.log")])).ToArray();
        var clients = new List<GameProcess>();
        try
        {
            foreach (var s in servers) Assert.True(s.WaitFor("On Start Host", Limit), Tail(s));
            Assert.True(await Within(30, async () => (await a.List()).Length == 4 && (await b.List()).Length == 4), string.Join(", ", await a.List()));
            for (var i = 0; i < servers.Length; i++)
            {
                // Joining through the matchmaker the server did not use works only if the match is
                // shared through Redis.
                var other = through[i] == a ? b : a;
                for (var c = 0; c < 2; c++)
                    clients.Add(GameProcess.Client($"fleet{i}{c}", ["--matchmaker", other.Url, "--join-match", names[i], "--ready"]));
            }
            foreach (var c in clients) Assert.True(c.WaitFor("in level sandbox", Limit), Tail(c));

            // The clients leave; each says what it sent through its relay and what it got back.
            foreach (var c in clients) c.Signal(15);
            var counts = clients.Select(c => c.WaitFor(l => RelayCount().IsMatch(l), 30) ?? throw new Xunit.Sdk.XunitException(Tail(c)))
                .Select(l => RelayCount().Match(l)).Select(m => (Sent: long.Parse(m.Groups[1].Value), Received: long.Parse(m.Groups[2].Value))).ToArray();
            // Read only after every client has reported its totals, so the relays have no more
            // client traffic to count.
            var pages = new[] { await a.Metrics(), await b.Metrics() };
            Assert.Equal(clients.Count, pages.Sum(p => p.Sum("vorna_matchmaker_joins_total", "result=\"joined\"")));
            var sent = counts.Sum(c => c.Sent);
            var toHost = pages.Sum(p => p.Sum("vorna_relay_datagrams_forwarded_total", "direction=\"to_host\""));
            // UDP may lose datagrams, so one percent is tolerated: with 10,000 sent, the relays
            // may be off by 100.
            Assert.True(Math.Abs(toHost - sent) <= 0.01 * sent, $"relays forwarded {toHost} datagrams to hosts, clients sent {sent}");
            var received = counts.Sum(c => c.Received);
            var toClient = pages.Sum(p => p.Sum("vorna_relay_datagrams_forwarded_total", "direction=\"to_client\""));
            // In this direction the relay is the sender, so its count is the base for the
            // tolerance.
            Assert.True(Math.Abs(toClient - received) <= 0.01 * toClient, $"relays forwarded {toClient} datagrams to clients, clients took in {received}");
            output.WriteLine($"joins {clients.Count}; to hosts: relays {toHost}, clients sent {sent}; to clients: relays {toClient}, clients took in {received}");

            // One matchmaker dies: the other still lists every match; back on its ports, it has lost nothing.
            a.Kill();
            Assert.Equal(names.Order(), await b.List());
            var registrations = (await b.Metrics()).Sum("vorna_relay_host_registrations_total");
            a.Restart();
            // Asked without waiting, so the restarted process must find the matches already in the
            // store.
            Assert.Equal(names.Order(), await a.List());
            // The hosts of its matches are carried by its relay again.
            Assert.True(await Within(10, async () => (await a.Metrics()).Sum("vorna_relay_host_registrations_total") >= 2), "no host reached the restarted relay");
            // The other relay's count rises as the hosts it carries beat again, which takes them a moment.
            Assert.True(await Within(10, async () => (await b.Metrics()).Sum("vorna_relay_host_registrations_total") > registrations), "the other relay saw no host register again");

            // A server that stops beating (killed, so it cannot withdraw) leaves both lists within the expiry.
            servers[3].Dispose();
            var killed = Stopwatch.StartNew();
            Assert.True(await Within(Expiry + 3, async () => !(await a.List()).Contains(names[3]) && !(await b.List()).Contains(names[3])), "the silent match stayed listed");
            // The expiry counts from the last heartbeat, which may lie some seconds before the
            // kill. The match may therefore vanish early, but not before 15 - 6 = 9 seconds.
            Assert.True(killed.Elapsed.TotalSeconds > Expiry - 6, $"gone after {killed.Elapsed.TotalSeconds:0.0} s, before its expiry");
            Assert.Equal(names[..3].Order(), await a.List());
            Assert.Equal(names[..3].Order(), await b.List());
        }
        finally
        {
            // Runs after a failed step too, so no game process outlives the test. The matchmakers
            // and then Redis are disposed afterwards, as their using declarations end.
            foreach (var c in clients) c.Dispose();
            foreach (var s in servers) s.Dispose();
        }
    }
}
