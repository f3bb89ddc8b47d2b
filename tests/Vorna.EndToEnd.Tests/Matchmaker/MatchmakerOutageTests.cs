/*
 * Runs lobbies in simulated peers against a matchmaker that is stopped, replaced by a dummy
 * listener or not yet started. The matchmaker always uses the same port, so a lobby can find it
 * again without a new address. Peers advance only while a test steps them, which is why waiting is
 * done through StepUntil and StepFor. Client log lines are captured to check that an outage is not
 * reported on every try.
 */
using System.Net;
using System.Net.Sockets;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Matchmaker;

namespace Vorna.EndToEnd.Tests.Matchmaker;

/// <summary>The matchmaker goes away and comes back on the same port: hosts back off, then get listed again.</summary>
public sealed class MatchmakerOutageTests : IDisposable
{
    private readonly Peers _peers = new();
    /// <summary>
    /// Chosen once for each test, because the matchmaker, the dummy listener and the lobby
    /// addresses must all agree on it.
    /// </summary>
    private readonly int _port = FreePort();
    private readonly List<string> _lines = new();

    /// <summary>
    /// The log event is static and outlives the test, so Dispose has to detach the handler or later
    /// tests would keep writing to this list.
    /// </summary>
    public MatchmakerOutageTests() => Log.Written += Capture;

    public void Dispose()
    {
        Log.Written -= Capture;
        _peers.Dispose();
    }

    private void Capture(LogEntry e)
    {
        if (e.Tag == "MatchmakingClient")
            lock (_lines) _lines.Add(e.Message);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which is released again when the
    /// listener is disposed on return.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private Task<MatchmakerServer> StartMatchmaker() => MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = _port, RelayPort = 0 });

    /// <summary>
    /// Records each answer to a create in order before passing it on, so tests can see how often
    /// the lobby was told of success or failure.
    /// </summary>
    private sealed class Lobby : LobbyCoordinator
    {
        public List<string> Answers { get; } = new();

        public override void OnMatchCreate(bool success, string extendedInfo, MatchInfo? matchInfo)
        {
            Answers.Add($"create {success}");
            base.OnMatchCreate(success, extendedInfo, matchInfo);
        }
    }

    private Lobby AddLobby(string name) => _peers.Add(name).World.CreateEntity("Lobby").AddComponent(new Lobby
    {
        MatchmakerUrl = $"http://127.0.0.1:{_port}",
        MatchHeartbeatSeconds = 0.05,
        LobbyScene = "lobby",
        LobbyPlayerTemplate = "LobbyPlayer",
    });

    /// <summary>Stands in for a dead matchmaker on its port: accepts each connection and closes it, counting the tries.</summary>
    private static async Task<int> CountTries(int port, TimeSpan during, Action step)
    {
        // The port can be bound only after the real matchmaker has been disposed.
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var tries = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < during)
        {
            // Pending does not block, so the peers are stepped even when no connection waits. Each
            // accepted connection is closed at the end of its pass, which makes the try fail
            // without an answer.
            while (listener.Pending())
            {
                using var c = await listener.AcceptTcpClientAsync();
                tries++;
            }
            step();
        }
        listener.Stop();
        return tries;
    }

    [Fact]
    public async Task A_host_backs_off_while_the_matchmaker_is_down_and_is_listed_again_when_it_returns()
    {
        var first = await StartMatchmaker();
        var host = AddLobby("host");
        host.CreateMatch("Outage", 4, true, "");
        Assert.True(_peers.StepUntil(() => host.IsClientConnected));
        // Kept to recognise the renewed match later, since it gets a different id.
        var before = host.MatchInfo!.NetworkId;
        await first.DisposeAsync();

        // At 20 heartbeats a second, 3.5 s of outage would be 70 tries; backing off from 1 s it is a handful.
        var tries = await CountTries(_port, TimeSpan.FromSeconds(3.5), () => _peers.StepFor(0.01));
        Assert.InRange(tries, 2, 5);
        // Several tries failed, but the outage may be logged only once.
        lock (_lines) Assert.Single(_lines);

        await using var second = await StartMatchmaker();
        Assert.True(_peers.StepUntil(() => second.Directory.Count == 1, 10), "the match was not created again");
        Assert.True(_peers.StepUntil(() => host.MatchInfo!.NetworkId != before));

        // The host moved to the new match's relay and token: a player can join it.
        var player = AddLobby("player");
        player.JoinMatch(second.Directory.List("", 0, 1).Single().NetworkId, "");
        Assert.True(_peers.StepUntil(() => player.IsClientConnected && host.LobbyPlayerCount == 2), "no player reached the renewed match");
        lock (_lines) Assert.InRange(_lines.Count, 2, 4);
    }

    [Fact]
    public async Task A_server_started_during_the_outage_registers_when_the_matchmaker_comes_up()
    {
        var server = AddLobby("server");
        server.KeepTryingCreate = true;
        server.CreateMatch("Late", 4, true, "");
        _peers.StepFor(1.5);
        // The failure is reported once, although the lobby goes on trying. The next answer comes
        // only when the create succeeds.
        Assert.Equal(new[] { "create False" }, server.Answers);

        await using var matchmaker = await StartMatchmaker();
        Assert.True(_peers.StepUntil(() => server.IsClientConnected, 10), "the server never registered");
        Assert.Equal(new[] { "create False", "create True" }, server.Answers);
        Assert.Equal("Late", matchmaker.Directory.List("", 0, 1).Single().Name);
        lock (_lines) Assert.InRange(_lines.Count, 1, 3);
    }

    [Fact]
    public async Task A_create_given_up_during_the_outage_is_not_made_when_the_matchmaker_returns()
    {
        var server = AddLobby("server");
        server.KeepTryingCreate = true;
        server.CreateMatch("Abandoned", 4, true, "");
        _peers.StepFor(1.2);
        // Gives up the create while it is still being retried.
        server.DestroyMatch(0);

        await using var matchmaker = await StartMatchmaker();
        // Leaves the lobby 3 s with a working matchmaker, so a retry that was still pending would
        // have time to show up in the directory.
        _peers.StepFor(3);
        Assert.Equal(0, matchmaker.Directory.Count);
        Assert.False(server.IsServer);
    }
}
