/*
 * Starts matchmakers inside the test process and compares what they report over HTTP with traffic
 * of known size. The metrics test makes five joins and sends UDP datagrams both ways through one
 * instance, waits on the relay's own counters until the traffic has been handled, and then checks
 * a scraped page. A second instance gets no traffic and must still read zero. The readiness test
 * stops the relay alone and compares the two health endpoints.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Vorna.Matchmaker;
using Vorna.Protocol;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>/metrics counts what happened on this instance only; /healthz and /readyz say whether it can serve.</summary>
public sealed class MatchmakerMetricsTests
{
    private static async Task<JsonElement> Json(HttpResponseMessage response) => await response.Content.ReadFromJsonAsync<JsonElement>();

    [Fact]
    public async Task Metrics_count_joins_by_result_429s_matches_and_relayed_datagrams_each_way_and_keep_instances_apart()
    {
        // Port 0 lets the system pick free ports, so both instances can run side by side. Four
        // joins are allowed, so the fifth below is the one refused.
        await using var server = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0, JoinAttemptsPerWindow = 4 });
        await using var bystander = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var created = await Json(await http.PostAsJsonAsync("/v1/matches", new { name = "m", size = 8, password = "" }));
        var id = created.GetProperty("networkId").GetUInt64();
        var hostToken = RelayProtocol.ParseToken(created.GetProperty("hostToken").GetString())!;
        var joinToken = RelayProtocol.ParseToken((await Json(await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" }))).GetProperty("joinToken").GetString())!;
        await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" });
        // No match has this id, yet the attempt counts towards the limit: two joins, this one and
        // another join make four.
        await http.PostAsJsonAsync("/v1/matches/5/join", new { password = "" });
        await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" });
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" })).StatusCode);

        // A host registers, its client sends 30 datagrams and the host answers 20; 5 forged ones are dropped.
        var relay = new IPEndPoint(IPAddress.Loopback, server.Relay.Port);
        using var host = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Slot 0 without payload registers the host. The client must wait for that, or the relay
        // would have no host to forward its datagrams to.
        await host.SendAsync(Datagram(RelayProtocol.HostToRelay, hostToken, 0), relay);
        await WaitUntil(() => server.Relay.Registrations == 1);
        for (var i = 0; i < 30; i++) await client.SendAsync(Datagram(RelayProtocol.ClientToRelay, joinToken, null), relay);
        await WaitUntil(() => server.Relay.ForwardedToHost == 30);
        // Slot 1 addresses the client, the first to come through the relay for this match.
        for (var i = 0; i < 20; i++) await host.SendAsync(Datagram(RelayProtocol.HostToRelay, hostToken, 1), relay);
        for (var i = 0; i < 5; i++) await client.SendAsync(Datagram(RelayProtocol.ClientToRelay, new byte[16], null), relay);
        // UDP gives the sender no answer, so the relay's counters are the sign that all the
        // datagrams were handled. Scraping earlier could read numbers still on the rise.
        await WaitUntil(() => server.Relay.ForwardedToClient == 20 && server.Relay.Dropped == 5);
        // The condition is a synchronous delegate, so it blocks on each scrape. The match count is
        // polled on the page itself, as it need not be current at the first scrape.
        await WaitUntil(() => Scrape(http).Result.Sum("vorna_matchmaker_matches") == 1);

        var page = await Scrape(http);
        // Five joins were sent: three succeeded, one named an unknown match and one was over the
        // limit.
        Assert.Equal(3, page.Sum("vorna_matchmaker_joins_total", "result=\"joined\""));
        Assert.Equal(1, page.Sum("vorna_matchmaker_joins_total", "result=\"not_found\""));
        Assert.Equal(1, page.Sum("vorna_matchmaker_joins_total", "result=\"rate_limited\""));
        Assert.Equal(1, page.Sum("vorna_matchmaker_rate_limited_total", "kind=\"join\""));
        Assert.Equal(30, page.Sum("vorna_relay_datagrams_forwarded_total", "direction=\"to_host\""));
        Assert.Equal(20, page.Sum("vorna_relay_datagrams_forwarded_total", "direction=\"to_client\""));
        Assert.Equal(5, page.Sum("vorna_relay_datagrams_dropped_total"));
        Assert.Equal(1, page.Sum("vorna_relay_sessions"));

        using var other = new HttpClient { BaseAddress = new Uri(bystander.BaseUrl) };
        var quiet = await Scrape(other);
        // Without a label filter the sum runs over all results, and it is also 0 when the page has
        // no such series.
        Assert.Equal(0, quiet.Sum("vorna_matchmaker_joins_total"));
        Assert.Equal(0, quiet.Sum("vorna_relay_datagrams_forwarded_total"));
    }

    [Fact]
    public async Task Readyz_fails_once_the_relay_has_stopped_while_healthz_still_answers()
    {
        await using var server = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
        // Only the relay stops; the HTTP side keeps running and can still report the failure.
        server.Relay.Dispose();
        var ready = await http.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Contains("relay", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
    }

    private static Task<PrometheusText> Scrape(HttpClient http) => PrometheusText.Scrape(http, "/metrics");

    /// <summary>
    /// Lays out header, token, optional two-byte slot and payload. A null slot leaves the field
    /// out, as client datagrams do, and adds 8 bytes of payload; slot 0 has the field but no
    /// payload; slot 1 has both, so it is 10 bytes longer than header and token.
    /// </summary>
    private static byte[] Datagram(byte kind, byte[] token, ushort? slot)
    {
        var header = RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes + (slot is null ? 0 : 2);
        var d = new byte[header + (slot == 0 ? 0 : 8)];
        RelayProtocol.WriteHeader(d, kind);
        token.CopyTo(d, RelayProtocol.HeaderBytes);
        if (slot is { } s) RelayProtocol.WriteSlot(d.AsSpan(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes), s);
        return d;
    }

    /// <summary>
    /// Checks the condition first, so one already met returns at once, then again about every 20
    /// ms. After ten seconds it throws a cancellation exception, which fails the test.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            limit.Token.ThrowIfCancellationRequested();
            await Task.Delay(20, limit.Token);
        }
    }
}
