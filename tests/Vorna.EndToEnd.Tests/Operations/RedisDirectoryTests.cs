/*
 * Tests matchmakers that keep their matches, join tickets and join counts in a common Redis, so
 * that a request may go to any of them. Each test starts its instances in process with the same
 * Redis endpoint and talks to them over HTTP; real UDP sockets play host and client to show which
 * relay carries a match. A host registers with its token before a client's datagrams can reach it,
 * and Reaches then tells whether they do. Other tests stop an instance, stop Redis or put a
 * password on it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Vorna.Matchmaker;
using Vorna.Protocol;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>Matchmaker instances sharing one Redis: one list, joins through any instance, each relay carrying its own matches.</summary>
public sealed class RedisDirectoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets an empty Redis of its own and no
    /// matches or join counts carry over.
    /// </summary>
    private readonly RedisServer _redis = RedisServer.Start();

    /// <summary>
    /// Also runs after the outage test has already stopped the server, which is fine because a
    /// second Dispose there does nothing.
    /// </summary>
    public void Dispose() => _redis.Dispose();

    /// <summary>
    /// Port 0 gives each instance free ports, so several can run at once. The restart test passes a
    /// fixed relay port, because the address stored with a match must stay valid.
    /// </summary>
    private Task<MatchmakerServer> Instance(int relayPort = 0, double expiry = 30, int joins = 10) => MatchmakerServer.StartAsync(new MatchmakerOptions
    {
        HttpPort = 0,
        RelayPort = relayPort,
        Redis = _redis.Endpoint,
        ExpirySeconds = expiry,
        JoinAttemptsPerWindow = joins,
    });

    private static HttpClient Http(MatchmakerServer server) => new() { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Checks the status before parsing, so a refused request fails with its code and body instead
    /// of a missing property later.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Sorted, so that comparisons do not depend on the order in which the matches are listed.
    /// </summary>
    private static async Task<string[]> Names(HttpClient http) =>
        (await http.GetFromJsonAsync<JsonElement[]>("/v1/matches"))!.Select(m => m.GetProperty("name").GetString()!).Order().ToArray();

    private static IPEndPoint EndPoint(string relay) => IPEndPoint.Parse(relay);

    /// <summary>
    /// A null slot leaves out the two slot bytes. A host registers with slot 0 and payload 0,
    /// giving header, token and 2 bytes; a client sends no slot and 8 bytes of payload.
    /// </summary>
    private static byte[] Datagram(byte kind, byte[] token, ushort? slot, int payload)
    {
        var header = RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes + (slot is null ? 0 : 2);
        var d = new byte[header + payload];
        RelayProtocol.WriteHeader(d, kind);
        token.CopyTo(d, RelayProtocol.HeaderBytes);
        if (slot is { } s) RelayProtocol.WriteSlot(d.AsSpan(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes), s);
        return d;
    }

    /// <summary>A client datagram through <paramref name="relay"/> reaches <paramref name="host"/>; false when nothing comes within two seconds.</summary>
    private static async Task<bool> Reaches(UdpClient client, byte[] joinToken, string relay, UdpClient host)
    {
        // One limit covers the receive and the pauses between sends, so an expected false costs
        // the full two seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            // The ticket may still be on its way to the relay: the client sends again, as a connecting peer does.
            var receive = host.ReceiveAsync(limit.Token).AsTask();
            // Sends about every 100 ms until something arrives. When the limit runs out, the
            // receive completes as cancelled, which ends the loop; WhenAny itself does not throw,
            // so the exception comes from the await below and turns into false.
            while (!receive.IsCompleted)
            {
                await client.SendAsync(Datagram(RelayProtocol.ClientToRelay, joinToken, null, 8), EndPoint(relay));
                await Task.WhenAny(receive, Task.Delay(100, limit.Token));
            }
            // The byte at index 3 is compared with the kind, so a datagram of another kind does
            // not count as forwarded.
            return (await receive).Buffer[3] == RelayProtocol.RelayToHost;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_match_created_through_one_instance_is_listed_joined_beaten_and_destroyed_through_the_other_and_relayed_by_its_own()
    {
        await using var a = await Instance();
        await using var b = await Instance();
        using var httpA = Http(a);
        using var httpB = Http(b);
        var created = await Json(await httpA.PostAsJsonAsync("/v1/matches", new { name = "Shared Harbour", size = 4, password = "pier", level = "港口", currentSize = 0 }));
        var id = created.GetProperty("networkId").GetUInt64();
        var relay = created.GetProperty("relay").GetString()!;
        var hostToken = created.GetProperty("hostToken").GetString()!;
        // The match belongs to the relay of the instance that created it. The two addresses must
        // differ, or the relay checks below would prove nothing.
        Assert.Equal(a.RelayAddress, relay);
        Assert.NotEqual(a.RelayAddress, b.RelayAddress);
        Assert.Equal(["Shared Harbour"], await Names(httpB));
        // The filter is in lower case while the name has a capital H, so the search must ignore
        // case.
        var listed = (await httpB.GetFromJsonAsync<JsonElement[]>("/v1/matches?filter=harbour"))!.Single();
        Assert.True(listed.GetProperty("isPrivate").GetBoolean());
        // Every instance lists the level, the players and the relay that carries the match.
        Assert.Equal(("港口", 0, relay), (listed.GetProperty("level").GetString(), listed.GetProperty("currentSize").GetInt32(), listed.GetProperty("relay").GetString()));

        // B did not create the match, so it can only judge the password by what the instances
        // share.
        Assert.Equal(HttpStatusCode.Forbidden, (await httpB.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "wrong" })).StatusCode);
        var joined = await Json(await httpB.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "pier" }));
        // The join through B sends the client to A's relay, which carries the match.
        Assert.Equal(relay, joined.GetProperty("relay").GetString());
        using var host = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Registers the host with A's relay, so that the relay knows where to send what the client
        // sends.
        await host.SendAsync(Datagram(RelayProtocol.HostToRelay, RelayProtocol.ParseToken(hostToken)!, 0, 0), EndPoint(relay));
        var joinToken = RelayProtocol.ParseToken(joined.GetProperty("joinToken").GetString())!;
        Assert.True(await Reaches(client, joinToken, relay, host), "the ticket issued by B never reached A's relay");
        // B's relay carries nothing of it.
        Assert.False(await Reaches(client, joinToken, b.RelayAddress, host));

        Assert.Equal(HttpStatusCode.NoContent, (await httpB.PostAsJsonAsync($"/v1/matches/{id}/heartbeat", new { hostToken, currentSize = 3, directPort = 40123 })).StatusCode);
        var beaten = (await httpA.GetFromJsonAsync<JsonElement[]>("/v1/matches"))!.Single();
        Assert.Equal((3, "127.0.0.1:40123"), (beaten.GetProperty("currentSize").GetInt32(), beaten.GetProperty("direct").GetString()));
        var delete = new HttpRequestMessage(HttpMethod.Delete, $"/v1/matches/{id}");
        // A join token is a valid token of this match but not the host's, so it must not be enough
        // to delete it.
        delete.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", joined.GetProperty("joinToken").GetString());
        Assert.Equal(HttpStatusCode.Forbidden, (await httpB.SendAsync(delete)).StatusCode);
        // An HttpRequestMessage can be sent only once, so the second try needs a new one.
        delete = new HttpRequestMessage(HttpMethod.Delete, $"/v1/matches/{id}");
        delete.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", hostToken);
        Assert.Equal(HttpStatusCode.NoContent, (await httpB.SendAsync(delete)).StatusCode);
        Assert.Empty(await Names(httpA));
        Assert.Empty(await Names(httpB));
        // A hears of the delete and stops relaying at once.
        Assert.False(await Reaches(client, joinToken, relay, host));
    }

    [Fact]
    public async Task A_silent_match_leaves_both_lists_within_the_expiry_and_join_limits_count_across_instances()
    {
        // Both instances get the same limits: matches expire after two seconds without a
        // heartbeat, and three joins are allowed across the two together.
        await using var a = await Instance(expiry: 2, joins: 3);
        await using var b = await Instance(expiry: 2, joins: 3);
        using var httpA = Http(a);
        using var httpB = Http(b);
        var beating = await Json(await httpA.PostAsJsonAsync("/v1/matches", new { name = "beating", size = 4, password = "" }));
        var silent = await Json(await httpB.PostAsJsonAsync("/v1/matches", new { name = "silent", size = 4, password = "" }));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Goes on while either list still has both matches. Each turn beats for one match through
        // B, although A created it, so only the other can run out.
        while ((await Names(httpA)).Length == 2 || (await Names(httpB)).Length == 2)
        {
            await httpB.PostAsJsonAsync($"/v1/matches/{beating.GetProperty("networkId")}/heartbeat", new { hostToken = beating.GetProperty("hostToken").GetString(), currentSize = 1 });
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(6), "the silent match stayed listed");
            await Task.Delay(100);
        }
        // The lower bound shows that the match was not dropped early. It is under the two seconds
        // of expiry because the watch starts after the match was created.
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(1.5), $"gone after {watch.Elapsed}");
        Assert.Equal(["beating"], await Names(httpA));
        Assert.Equal(["beating"], await Names(httpB));
        var silentId = silent.GetProperty("networkId").GetUInt64();
        // This failed join is the first of the three allowed. One through A and one through B use
        // up the rest, so the fourth and fifth get 429 whichever instance they ask.
        Assert.Equal(HttpStatusCode.NotFound, (await httpA.PostAsJsonAsync($"/v1/matches/{silentId}/join", new { password = "" })).StatusCode);

        var id = beating.GetProperty("networkId").GetUInt64();
        Assert.Equal(HttpStatusCode.OK, (await httpA.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await httpB.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await httpB.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await httpA.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" })).StatusCode);
    }

    [Fact]
    public async Task An_instance_restarted_on_its_relay_port_carries_its_matches_and_tickets_again()
    {
        // Not declared with await using, because the test stops this instance itself halfway
        // through.
        var a = await Instance();
        // Read while the instance runs, since the system chose the port and the restart has to ask
        // for the same one.
        var relayPort = a.Relay.Port;
        await using var b = await Instance();
        using var httpB = Http(b);
        string relay, hostToken;
        ulong id;
        // The HTTP client is closed before its instance stops; the values needed later are kept
        // outside the block.
        using (var httpA = Http(a))
        {
            var created = await Json(await httpA.PostAsJsonAsync("/v1/matches", new { name = "kept", size = 4, password = "" }));
            (id, relay, hostToken) = (created.GetProperty("networkId").GetUInt64(), created.GetProperty("relay").GetString()!, created.GetProperty("hostToken").GetString()!);
        }
        // The ticket is issued by B for A's relay before A stops, so the new instance can only
        // learn of it from Redis.
        var joinToken = RelayProtocol.ParseToken((await Json(await httpB.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" }))).GetProperty("joinToken").GetString())!;
        await a.DisposeAsync();
        // The list survives the instance that created the match, because it comes from Redis.
        Assert.Equal(["kept"], await Names(httpB));

        await using var again = await Instance(relayPort);
        Assert.Equal(relay, again.RelayAddress);
        using var host = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The host registers again with its old token, as the new relay has not yet heard from its
        // socket.
        await host.SendAsync(Datagram(RelayProtocol.HostToRelay, RelayProtocol.ParseToken(hostToken)!, 0, 0), EndPoint(relay));
        Assert.True(await Reaches(client, joinToken, relay, host), "the restarted relay lost the ticket");
        using var httpAgain = Http(again);
        Assert.Equal(["kept"], await Names(httpAgain));
    }

    [Fact]
    public async Task Without_Redis_requests_are_answered_503_and_readyz_says_so_and_an_instance_cannot_start()
    {
        await using var a = await Instance();
        using var http = Http(a);
        // Ready before the outage, so the 503 below can be put down to the loss of Redis.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
        _redis.Dispose();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/v1/matches")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsJsonAsync("/v1/matches", new { name = "x", size = 4, password = "" })).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/readyz")).StatusCode);
        // The process itself still runs, so healthz stays at 200 while readyz fails.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        await Assert.ThrowsAsync<StoreUnavailableException>(() => Instance());
    }

    [Fact]
    public async Task A_Redis_that_asks_for_a_password_is_used_with_the_right_one_and_refused_at_start_without_it()
    {
        using var guarded = RedisServer.Start(password: "reef-signal-31");
        // The password is not part of the options but a separate argument, so the same options
        // serve the good start and the refused ones.
        var options = new MatchmakerOptions { HttpPort = 0, RelayPort = 0, Redis = guarded.Endpoint };
        await using (var server = await MatchmakerServer.StartAsync(options, redisPassword: "reef-signal-31"))
        {
            using var http = Http(server);
            // Creating and listing a match shows that commands are accepted after the login, not
            // just that a connection opens.
            await Json(await http.PostAsJsonAsync("/v1/matches", new { name = "guarded", size = 4, password = "" }));
            Assert.Equal(["guarded"], await Names(http));
        }
        // Null stands for no password given and the other for a wrong one; both must stop the
        // start, not a later request.
        foreach (var wrong in new[] { null, "guess" })
        {
            var refused = await Assert.ThrowsAsync<StoreUnavailableException>(() => MatchmakerServer.StartAsync(options, redisPassword: wrong));
            Assert.DoesNotContain("reef-signal-31", refused.Message, StringComparison.Ordinal);
        }
    }
}
