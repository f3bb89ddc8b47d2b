/*
 * Tests the matchmaker and its datagram relay in one process, over HTTP and loopback UDP. Most
 * tests create a match to get a host token, take join tokens over HTTP, and then let engine worlds
 * or bare sockets talk to the relay with them; the lobby test goes through a coordinator instead.
 * Outcomes are read from the relay's counters, the datagrams received and the connection state.
 * Engine worlds advance only while _peers steps them, so waits on them go through StepUntil or
 * StepFor.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Matchmaker;
using Vorna.Protocol;

namespace Vorna.EndToEnd.Tests.Matchmaker;

/// <summary>
/// xUnit builds a new instance for each test, so the server, its counters and the peers start
/// afresh and a test may compare counters with small absolute numbers.
/// </summary>
public sealed class RelayTests : IAsyncLifetime, IDisposable
{
    private MatchmakerServer _server = null!;
    private HttpClient _http = null!;
    private readonly Peers _peers = new();

    public async Task InitializeAsync()
    {
        // Joins are not rate-limited here: the tests below play an attacker who joins over and over.
        _server = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0, JoinAttemptsPerWindow = 1000 });
        // The server was started with port 0, so its address is known only now and is read back
        // from it, as Relay does for the UDP port.
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        // The worlds quit while the relay is still running, and only then does the server stop.
        // xUnit calls Dispose after this method, so the HTTP client goes last.
        _peers.Dispose();
        await _server.DisposeAsync();
    }

    public void Dispose() => _http.Dispose();

    private IPEndPoint Relay => new(IPAddress.Loopback, _server.Relay.Port);

    /// <summary>
    /// The host token serves twice: its bytes open the relay as the match's host, and its hex form
    /// is the bearer credential for deleting the match.
    /// </summary>
    private async Task<(ulong Id, byte[] HostToken)> CreateMatch(string password = "", int size = 8)
    {
        var r = await _http.PostAsJsonAsync("/v1/matches", new { name = "relay test", size, password });
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("networkId").GetUInt64(), RelayProtocol.ParseToken(body.GetProperty("hostToken").GetString())!);
    }

    /// <summary>
    /// Insists on an accepted join, so a test that expects refusals has to post to the join address
    /// itself.
    /// </summary>
    private async Task<byte[]> JoinToken(ulong id, string password = "")
    {
        var r = await _http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return RelayProtocol.ParseToken((await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("joinToken").GetString())!;
    }

    [Fact]
    public async Task The_relay_forwards_nothing_for_unknown_or_revoked_tokens()
    {
        var (id, hostToken) = await CreateMatch();
        var host = _peers.Add("host").World.AddSystem(new NetSystem());
        Assert.True(host.StartHost(UdpTransport.ListenThroughRelay(Relay, hostToken)));
        // The ticket is taken while the match still exists, so that deleting the match later
        // revokes a ticket that had really been issued.
        var joinToken = await JoinToken(id);
        // Gives the host time to register, so its first datagrams are out of the way before the
        // drop counter is read.
        _peers.StepFor(0.2);

        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // This datagram has a proper header and enough length but no issued ticket copied in,
        // while the three bytes sent after it are too short for one. Both must show up in the drop
        // counter, hence the wait for two more.
        var forged = new byte[RelayProtocol.ClientOverhead + 8];
        RelayProtocol.WriteHeader(forged, RelayProtocol.ClientToRelay);
        var dropped = _server.Relay.Dropped;
        await raw.SendAsync(forged, Relay);
        await raw.SendAsync(new byte[] { 1, 2, 3 }, Relay);
        Assert.True(_peers.StepUntil(() => _server.Relay.Dropped >= dropped + 2));

        var request = new HttpRequestMessage(HttpMethod.Delete, $"/v1/matches/{id}");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Convert.ToHexString(hostToken));
        Assert.Equal(HttpStatusCode.NoContent, (await _http.SendAsync(request)).StatusCode);
        var late = _peers.Add("late").World.AddSystem(new NetSystem());
        Assert.True(late.StartClient(UdpTransport.ConnectThroughRelay(Relay, joinToken)));
        _peers.StepFor(0.5);
        Assert.False(late.IsClientConnected);
        // The host also holds a local connection to itself, so only a connection that is not local
        // would show that the late client's datagrams got through.
        Assert.DoesNotContain(host.Connections.Values, c => !c.IsLocal);
    }

    [Fact]
    public async Task Repeated_joins_never_cut_off_a_player_using_his_ticket_and_tickets_stay_bounded()
    {
        var (id, hostToken) = await CreateMatch(size: 4);
        var host = _peers.Add("host").World.AddSystem(new NetSystem());
        Assert.True(host.StartHost(UdpTransport.ListenThroughRelay(Relay, hostToken)));
        var player = _peers.Add("player").World.AddSystem(new NetSystem());
        Assert.True(player.StartClient(UdpTransport.ConnectThroughRelay(Relay, await JoinToken(id))));
        Assert.True(_peers.StepUntil(() => player.IsClientConnected));

        // The attacker's tickets are new (in their grace), so they fill the bound and then joins are refused.
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++) answers.Add((await _http.PostAsJsonAsync($"/v1/matches/{id}/join", new { password = "" })).StatusCode);
        // The bound is the four seats plus the margin, and the player already holds one ticket.
        // With a margin of 8, say, the bound is 12: 11 of the 40 joins succeed and the other 29
        // get Conflict.
        var bound = 4 + _server.Options.TicketMargin;
        Assert.Equal(bound - 1, answers.Count(a => a == HttpStatusCode.OK));
        Assert.All(answers.Skip(bound - 1), a => Assert.Equal(HttpStatusCode.Conflict, a));

        // The player's datagrams still pass both ways: nothing from him is dropped.
        var dropped = _server.Relay.Dropped;
        // Both counters are read after the joins, so the comparison covers only the stepping that
        // follows. An unchanged drop count alone would also fit a silent connection; the rise in
        // forwarded datagrams shows that traffic really flowed.
        var forwarded = _server.Relay.Forwarded;
        _peers.StepFor(1.5);
        Assert.Equal(dropped, _server.Relay.Dropped);
        Assert.True(_server.Relay.Forwarded > forwarded);
        Assert.True(player.IsClientConnected);
    }

    /// <summary>A bare socket that has registered with the relay as the match's host.</summary>
    private async Task<UdpClient> RegisteredHost(byte[] hostToken)
    {
        var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // A registration is the header followed directly by the host token, with no payload.
        var register = new byte[RelayProtocol.HostOverhead];
        RelayProtocol.WriteHeader(register, RelayProtocol.HostToRelay);
        hostToken.CopyTo(register, RelayProtocol.HeaderBytes);
        await socket.SendAsync(register, Relay);
        // The counter covers the whole relay, so this wait means something only for the first
        // registration of a test. With no worlds added, StepUntil is a plain timed wait.
        Assert.True(_peers.StepUntil(() => _server.Relay.Registrations >= 1));
        return socket;
    }

    [Fact]
    public async Task A_ticket_cannot_push_more_than_its_budget_to_the_host()
    {
        var (id, hostToken) = await CreateMatch();
        var joinToken = await JoinToken(id);
        using var hostSocket = await RegisteredHost(hostToken);

        var received = 0L;
        using var stop = new CancellationTokenSource();
        // The host socket is drained in the background while the flood runs, so that its receive
        // buffer does not fill up and hide what the relay let through. The loop ends only by
        // cancellation, and the total is read after the task has been awaited.
        var counting = Task.Run(async () =>
        {
            try
            {
                while (true) received += (await hostSocket.ReceiveAsync(stop.Token)).Buffer.Length;
            }
            catch (OperationCanceledException)
            {
            }
        });
        using var flooder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Each datagram carries a valid ticket, so what the relay holds back is held back for its
        // volume and not for a bad token.
        var junk = new byte[1200];
        RelayProtocol.WriteHeader(junk, RelayProtocol.ClientToRelay);
        joinToken.CopyTo(junk, RelayProtocol.HeaderBytes);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0L;
        while (watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            flooder.Send(junk, Relay);
            sent += junk.Length;
        }
        // Taken before the drain below, whose 0.3 seconds are added to the allowance separately.
        var elapsed = watch.Elapsed.TotalSeconds;
        _peers.StepFor(0.3);
        await stop.CancelAsync();
        await counting;

        var rate = _server.Options.RelayBytesPerSecond;
        // The flood must be far above the budget, or the upper limit below could hold without the
        // relay limiting anything.
        Assert.True(sent > 10L * rate, $"the flood sent only {sent} bytes");
        // For a rate R and a flood of 1.0 second the upper limit is 2R + 1.3R = 3.3R, well under
        // the 10R that were sent. The lower limit of R / 2 shows that the ticket is slowed and not
        // shut out.
        Assert.InRange(received, rate / 2, 2L * rate + (long)(rate * (elapsed + 0.3)));
    }

    [Fact]
    public async Task A_ping_through_the_relay_is_answered_by_the_listed_host_and_by_nobody_for_an_unknown_match()
    {
        var (id, hostToken) = await CreateMatch();
        var host = _peers.Add("host").World.AddSystem(new NetSystem());
        Assert.True(host.StartHost(UdpTransport.ListenThroughRelay(Relay, hostToken)));
        // The host has to be registered before the pings go out, because a ping that comes earlier
        // has no host to be passed to.
        Assert.True(_peers.StepUntil(() => _server.Relay.Registrations >= 1));
        using var pinger = new RelayPinger();
        pinger.Ping(Relay, id);
        // The neighbouring id belongs to no match on this fresh server, so it must never gain a
        // round trip.
        pinger.Ping(Relay, id + 1);
        Assert.True(_peers.StepUntil(() =>
        {
            pinger.Poll();
            return pinger.RoundTrips.ContainsKey(id);
        }));
        // The first answer ends the wait above, so a little more time is given for a wrong second
        // one to arrive. The pinger takes in answers only when polled, hence the second Poll.
        _peers.StepFor(0.3);
        pinger.Poll();
        Assert.Equal([id], pinger.RoundTrips.Keys);
        Assert.InRange(pinger.RoundTrips[id], 0, 1000);
    }

    /// <summary>
    /// Layout: the header, the match id as 8 little-endian bytes, then the nonce as 4 more.
    /// </summary>
    private static byte[] Ping(ulong match, uint nonce)
    {
        var ping = new byte[RelayProtocol.PingBytes];
        RelayProtocol.WriteHeader(ping, RelayProtocol.ClientPing);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(ping.AsSpan(RelayProtocol.HeaderBytes), match);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(ping.AsSpan(RelayProtocol.HeaderBytes + 8), nonce);
        return ping;
    }

    /// <summary>
    /// Layout: the header, the host's token, then everything that followed the header in the
    /// relay's ping, echoed byte for byte. The test never has to interpret what the relay put
    /// there.
    /// </summary>
    private static byte[] Pong(byte[] token, ReadOnlySpan<byte> relayPing)
    {
        var pong = new byte[RelayProtocol.HostPongBytes];
        RelayProtocol.WriteHeader(pong, RelayProtocol.HostPong);
        token.CopyTo(pong, RelayProtocol.HeaderBytes);
        relayPing[RelayProtocol.HeaderBytes..].CopyTo(pong.AsSpan(RelayProtocol.HeaderBytes + RelayProtocol.TokenBytes));
        return pong;
    }

    [Fact]
    public async Task The_relay_passes_a_capped_number_of_pings_and_hands_each_answer_back_once_to_the_pinger_only()
    {
        var (id, hostToken) = await CreateMatch();
        using var hostSocket = await RegisteredHost(hostToken);

        using var pinger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var bystander = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The nonce runs from 0 to 39, so no two pings are the same datagram.
        for (var n = 0u; n < 40; n++) await pinger.SendAsync(Ping(id, n), Relay);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        var asked = new List<byte[]>();
        try
        {
            while (true) asked.Add((await hostSocket.ReceiveAsync(wait.Token)).Buffer);
        }
        catch (OperationCanceledException)
        {
        }
        // Forty pings inside one second (or two, at a second's edge) reach the host at most twice the cap.
        Assert.InRange(asked.Count, RelayServer.PingsPerSecond, 2 * RelayServer.PingsPerSecond);
        Assert.All(asked, a => Assert.Equal((RelayProtocol.RelayPingBytes, RelayProtocol.RelayPing), (a.Length, RelayProtocol.KindOf(a))));

        // A forged answer (a token not the host's) is dropped; the host's own, sent twice, reaches the pinger once.
        var forged = (byte[])hostToken.Clone();
        // One flipped bit keeps the token's length and makes it differ from the host's, so only a
        // comparison of the contents can reject it.
        forged[0] ^= 1;
        await bystander.SendAsync(Pong(forged, asked[0]), Relay);
        await hostSocket.SendAsync(Pong(hostToken, asked[0]), Relay);
        await hostSocket.SendAsync(Pong(hostToken, asked[0]), Relay);
        using var read = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        var answers = new List<byte[]>();
        try
        {
            while (true) answers.Add((await pinger.ReceiveAsync(read.Token)).Buffer);
        }
        catch (OperationCanceledException)
        {
        }
        // Three pongs went out, and exactly one may come back: neither the forged one nor the
        // host's second copy may add another.
        var answer = Assert.Single(answers);
        Assert.Equal(RelayProtocol.RelayPong, RelayProtocol.KindOf(answer));
        // The reply is shorter than the ping, so a pinger never draws more bytes back than it
        // sent.
        Assert.True(answer.Length < RelayProtocol.PingBytes);
        Assert.Equal(id, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(answer.AsSpan(RelayProtocol.HeaderBytes)));
        Assert.Equal(1, _server.Relay.PingsAnswered);
        // Read after the one-second wait above, so a datagram wrongly sent to the bystander would
        // have arrived by now.
        Assert.Equal(0, bystander.Available);
    }

    /// <summary>
    /// Records each outcome as text and, for create and join, hands it on to the base class, whose
    /// own handling must still run for the lobby to carry on. A destroy is only recorded.
    /// </summary>
    private sealed class Lobby : LobbyCoordinator
    {
        public List<string> Answers { get; } = new();

        public override void OnMatchCreate(bool success, string extendedInfo, MatchInfo? matchInfo)
        {
            Answers.Add($"create {success}");
            base.OnMatchCreate(success, extendedInfo, matchInfo);
        }

        public override void OnMatchJoined(bool success, string extendedInfo, MatchInfo? matchInfo)
        {
            Answers.Add($"join {success} {extendedInfo}");
            base.OnMatchJoined(success, extendedInfo, matchInfo);
        }

        public override void OnDestroyMatch(bool success, string extendedInfo) => Answers.Add($"destroy {success}");
    }

    private Lobby AddLobby(string name)
    {
        var world = _peers.Add(name).World;
        // The scene and template names must equal those that Peers.Add registers in each world.
        // The very short heartbeat lets a changed player count reach the matchmaker's directory
        // quickly.
        return world.CreateEntity("Lobby").AddComponent(new Lobby
        {
            MatchmakerUrl = _server.BaseUrl,
            MatchHeartbeatSeconds = 0.05,
            LobbyScene = "lobby",
            LobbyPlayerTemplate = "LobbyPlayer",
        });
    }

    [Fact]
    public void The_lobby_manager_hosts_lists_joins_with_a_password_and_destroys_through_the_matchmaker()
    {
        var host = AddLobby("host");
        host.CreateMatch("Storm", 4, true, "pw");
        Assert.True(_peers.StepUntil(() => host.IsClientConnected));
        Assert.Equal(new[] { "create True" }, host.Answers);
        var id = host.MatchInfo!.NetworkId;

        var client = AddLobby("client");
        // The filter is a part of the name "Storm", and private matches are asked for because this
        // one has a password.
        client.ListMatches(0, 50, "Sto", includePrivate: true);
        Assert.True(_peers.StepUntil(() => client.Matches is not null));
        var listed = Assert.Single(client.Matches!);
        Assert.True(listed.IsPrivate);
        Assert.Equal(id, listed.NetworkId);

        client.JoinMatch(id, "wrong");
        // Listing adds nothing to Answers, so the refused join is the client's first entry.
        Assert.True(_peers.StepUntil(() => client.Answers.Count == 1));
        Assert.Equal("join False forbidden", client.Answers[0]);
        client.JoinMatch(id, "pw");
        // Being connected is not enough: the host's and the client's own lobby member must both
        // have appeared in the client's world before the counts are compared.
        Assert.True(_peers.StepUntil(() => client.IsClientConnected && client.World.FindAll<LobbyMember>().Count == 2));
        Assert.Equal(2, host.LobbyPlayerCount);
        Assert.Equal(2, client.LobbyPlayerCount);

        // The host's heartbeats report its two connections.
        Assert.True(_peers.StepUntil(() => _server.Directory.List("", 0, 10).Single().CurrentSize == 2));

        host.DestroyMatch(id);
        Assert.True(_peers.StepUntil(() => host.Answers.Contains("destroy True")));
        client.ListMatches(0, 50, "", includePrivate: true);
        Assert.True(_peers.StepUntil(() => client.Matches is not null));
        Assert.Empty(client.Matches!);
    }
}
