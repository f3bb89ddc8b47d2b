/*
 * Exercises the lobby across complete networked worlds: slots and ready flags, kick and begin
 * messages, a full lobby, the move to the play scene and the stop of the host. Rig starts one host
 * Peer and then the clients over a shared TransportKit, and each Peer owns a separate world with
 * its own TestLobby. TestLobby and TestLobbyPlayer turn callbacks into notices and counters. Tests
 * step all worlds with StepUntil until a condition holds and then assert on those records.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public sealed class NetLobbyTests
{
    /// <summary>
    /// Every world has its own copy of a lobby player, so these records tell what one world saw of
    /// that player and have to be read from the peer in question.
    /// </summary>
    private sealed class TestLobbyPlayer : LobbyMember
    {
        public List<bool> ReadyNotices { get; } = new();
        public int Entered { get; private set; }
        public int Left { get; private set; }
        public override void OnClientReady(bool readyState) => ReadyNotices.Add(readyState);
        public override void OnClientEnterLobby() => Entered++;
        public override void OnClientExitLobby() => Left++;
    }

    private sealed class TestLobby : LobbyCoordinator
    {
        public List<string> Notices { get; } = new();

        /// <summary>
        /// Handlers belong to a connection, so they are registered each time one is made. The kick
        /// handler makes the client close the connection itself.
        /// </summary>
        public override void OnClientConnect(NetConnection conn)
        {
            base.OnClientConnect(conn);
            conn.RegisterHandler(MessageIds.Kick, (c, _) =>
            {
                Notices.Add("kicked");
                c.Disconnect("kicked");
            });
            conn.RegisterHandler(MessageIds.Begin, (_, _) => Notices.Add("begin"));
        }

        /// <summary>
        /// A null error is recorded as "clean", which lets a test tell an orderly end from a
        /// failure by the text alone.
        /// </summary>
        public override void OnClientDisconnect(NetConnection conn, string? error)
        {
            base.OnClientDisconnect(conn, error);
            Notices.Add("client disconnect " + (error ?? "clean"));
        }

        public override void OnLobbyServerDisconnect(NetConnection conn) => Notices.Add("server lost " + conn.ConnectionId);
        public override void OnLobbyServerPlayersReady() => Notices.Add("all ready");
        public override void OnLobbyClientExit() => Notices.Add("left lobby");
        /// <summary>
        /// Besides taking the note, this calls SceneLoadedForWaitingPlayers; the play scene test
        /// then expects PendingPlayers to be empty and the client to have its game player.
        /// </summary>
        public override void OnLobbyServerSceneChanged(string sceneName)
        {
            Notices.Add("server scene " + sceneName);
            SceneLoadedForWaitingPlayers();
        }
        public override void OnStartHost() => Notices.Add("host started");
        public override void OnStopHost() => Notices.Add("host stopped");
    }

    private sealed class Peer
    {
        /// <summary>
        /// The lobby refers to its player templates by name, so they are registered before the
        /// component is added.
        /// </summary>
        public Peer(string name, int maxPlayers)
        {
            Harness = new Harness(name);
            NetRig.Register(Harness.World);
            Harness.World.Templates.Register("LobbyPlayer", e =>
            {
                e.AddComponent<NetIdentity>();
                e.AddComponent<TestLobbyPlayer>();
            });
            var e = Harness.World.CreateEntity("Lobby");
            Lobby = e.AddComponent(new TestLobby
            {
                LobbyScene = "lobby",
                PlayScene = "arena",
                LobbyPlayerTemplate = "LobbyPlayer",
                GamePlayerTemplate = "Sample",
                MaxPlayers = maxPlayers,
            });
        }

        public Harness Harness { get; }
        public TestLobby Lobby { get; }
        /// <summary>
        /// Searched anew on each read, so a StepUntil condition sees players that appeared or left
        /// since the last step. Own is null until the local player has spawned.
        /// </summary>
        public List<TestLobbyPlayer> LobbyPlayers => Harness.World.FindAll<TestLobbyPlayer>(true);
        public TestLobbyPlayer? Own => LobbyPlayers.FirstOrDefault(p => p.IsLocalPlayer);
    }

    public static TheoryData<RigTransport> Transports => new() { RigTransport.Memory, RigTransport.Udp, RigTransport.Relay };

    private sealed class Rig : IDisposable
    {
        private readonly TransportKit _kit;
        public Peer Host { get; }
        public List<Peer> Clients { get; } = new();

        /// <summary>
        /// The host has to be listening before a client starts. No step runs here, so tests must
        /// wait with StepUntil before they rely on any lobby player.
        /// </summary>
        public Rig(int clients, int maxPlayers = 4, RigTransport transport = RigTransport.Memory)
        {
            _kit = new TransportKit(transport);
            Host = new Peer("host", maxPlayers);
            Assert.True(Host.Lobby.StartHostOn(_kit.Server()));
            for (var i = 0; i < clients; i++)
            {
                var c = new Peer("client" + i, maxPlayers);
                Clients.Add(c);
                Assert.True(c.Lobby.StartClientOn(_kit.Client()));
            }
        }

        /// <summary>
        /// The host comes first, so in each frame it steps before the clients do.
        /// </summary>
        public IEnumerable<Peer> All => Clients.Prepend(Host);

        /// <summary>Steps every world until the condition holds: at most 600 frames in memory, 10 s of wall time over sockets.</summary>
        public bool StepUntil(Func<bool> condition)
        {
            // The condition is tested before each step, so one that already holds costs no frame,
            // and once more after the last step so that its effect still counts.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; _kit.RealTime ? watch.Elapsed.TotalSeconds < 10 : i < 600; i++)
            {
                if (condition()) return true;
                foreach (var p in All) p.Harness.Step();
            }
            return condition();
        }

        /// <summary>
        /// Each world quits before its harness is disposed, and the transport kit goes last because
        /// the worlds use its transports until then.
        /// </summary>
        public void Dispose()
        {
            foreach (var p in All)
            {
                p.Harness.World.Quit();
                p.Harness.Dispose();
            }
            _kit.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Every_connection_gets_a_lobby_player_in_a_slot_and_ready_flags_reach_every_client(RigTransport transport)
    {
        using var rig = new Rig(clients: 2, transport: transport);
        // The host has a player of its own, so two clients make three lobby players, and all three
        // worlds must show all three.
        Assert.True(rig.StepUntil(() => rig.All.All(p => p.LobbyPlayers.Count == 3 && p.Own is not null)));
        Assert.Equal(3, rig.Host.Lobby.LobbyPlayerCount);
        // Slots are handed out from 0 upwards. The default limit of four leaves one slot null,
        // hence the filter.
        Assert.Equal(new byte[] { 0, 1, 2 }, rig.Host.Lobby.LobbySlots.Where(s => s is not null).Select(s => s!.Slot));
        Assert.Equal("lobby", rig.Clients[0].Harness.World.Scenes.ActiveScene);
        Assert.All(rig.Clients, c => Assert.Equal(3, c.LobbyPlayers.Sum(p => p.Entered)));

        var a = rig.Clients[0];
        // The slot number is the same in every world while the player objects are not, so it
        // serves as the key for finding this player elsewhere.
        var slotOfA = a.Own!.Slot;
        a.Own.SendReadyToBeginMessage();
        Assert.True(rig.StepUntil(() => rig.All.All(p => p.LobbyPlayers.Single(l => l.Slot == slotOfA).ReadyToBegin)));
        // Comparing the whole list checks that the notice came exactly once, not just that the
        // flag is set.
        Assert.Equal(new[] { true }, rig.Clients[1].LobbyPlayers.Single(l => l.Slot == slotOfA).ReadyNotices);
        Assert.Equal(new[] { true }, rig.Host.LobbyPlayers.Single(l => l.Slot == slotOfA).ReadyNotices);
        // Only one of the three players is ready here; the notice is due after the other two have
        // followed below.
        Assert.DoesNotContain("all ready", rig.Host.Lobby.Notices);

        // A client cannot ready someone else's record: the request goes out under its own player only.
        using (rig.Clients[1].Harness.World.Enter()) rig.Clients[1].LobbyPlayers.Single(l => l.Slot == slotOfA).SendReadyToBeginMessage();
        Assert.True(rig.Clients[1].Harness.Logged("not the local player's lobby record"));

        rig.Host.Own!.SendReadyToBeginMessage();
        rig.Clients[1].Own!.SendReadyToBeginMessage();
        Assert.True(rig.StepUntil(() => rig.Host.Lobby.Notices.Contains("all ready")));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Kick_and_begin_travel_as_messages_48_and_49_and_a_kicked_player_leaves_its_slot(RigTransport transport)
    {
        using var rig = new Rig(clients: 2, transport: transport);
        Assert.True(rig.StepUntil(() => rig.All.All(p => p.LobbyPlayers.Count == 3)));
        var (a, b) = (rig.Clients[0], rig.Clients[1]);
        var server = rig.Host.Lobby.Net;
        var connA = server.Connections[a.Lobby.Net.ClientConnection!.ConnectionId];
        var connB = server.Connections[b.Lobby.Net.ClientConnection!.ConnectionId];

        // The messages go out on the server's connections directly, so this tests the message
        // types and their delivery rather than a lobby method that sends them.
        connA.Send(MessageIds.Begin, BlankMessage.Instance);
        connB.Send(MessageIds.Kick, BlankMessage.Instance);
        Assert.True(rig.StepUntil(() => a.Lobby.Notices.Contains("begin") && b.Lobby.Notices.Contains("kicked")));
        // The kicked client's player has to vanish in two places: from the host's slots, which go
        // from three to two, and from the remaining client's world.
        Assert.True(rig.StepUntil(() => rig.Host.Lobby.LobbyPlayerCount == 2 && a.LobbyPlayers.Count == 2));
        Assert.Contains("server lost " + connB.ConnectionId, rig.Host.Lobby.Notices);
        // The client closed the connection itself, so its error is null and the notice reads
        // "clean", although Disconnect was given a reason.
        Assert.Contains("client disconnect clean", b.Lobby.Notices);
        Assert.False(b.Lobby.IsClientConnected);
    }

    [Fact]
    public void A_full_lobby_refuses_more_players_with_the_documented_warning()
    {
        // The host's player and one client's fill both places, so the other client's request is
        // the one turned away.
        using var rig = new Rig(clients: 2, maxPlayers: 2);
        Assert.True(rig.StepUntil(() => rig.Host.Harness.Logged("NetworkLobbyManager no space for more players")));
        Assert.Equal(2, rig.Host.Lobby.LobbyPlayerCount);
        // Asks for a second player on one connection. The call returns true on the client; the
        // refusal is made and logged on the host, with a different line from the one for a full
        // lobby.
        Assert.True(rig.Clients[0].Lobby.Net.ClientAddPlayer(1));
        Assert.True(rig.StepUntil(() => rig.Host.Harness.Logged("NetworkLobbyManager no more players for this connection.")));
        Assert.Equal(2, rig.Host.Lobby.LobbyPlayerCount);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Leaving_the_lobby_for_the_play_scene_keeps_lobby_players_and_gives_each_waiting_player_its_game_player(RigTransport transport)
    {
        using var rig = new Rig(clients: 1, transport: transport);
        Assert.True(rig.StepUntil(() => rig.All.All(p => p.LobbyPlayers.Count == 2)));
        Assert.True(rig.Host.Lobby.ServerChangeScene("arena"));
        var a = rig.Clients[0];
        // The client's own game player is the last thing to arrive in this sequence that the test
        // needs, so the notices and counters are read only after it.
        Assert.True(rig.StepUntil(() => a.Harness.World.FindAll<SampleState>().Any(s => s.IsLocalPlayer)));
        Assert.Contains("server scene arena", rig.Host.Lobby.Notices);
        Assert.Contains("left lobby", a.Lobby.Notices);
        Assert.Equal(2, a.LobbyPlayers.Count);
        Assert.All(a.LobbyPlayers, p => Assert.Equal(1, p.Left));
        Assert.Empty(rig.Host.Lobby.PendingPlayers);
        var conn = rig.Host.Lobby.Net.Connections[a.Lobby.Net.ClientConnection!.ConnectionId];
        // The connection's player object is now the game player, while its lobby record still sits
        // in a slot.
        Assert.NotNull(conn.PlayerObject?.GetComponent<SampleState>());
        // The lobby record stays with its connection, so a disconnect still frees the slot.
        Assert.Contains(rig.Host.Lobby.LobbySlots, s => s?.ConnectionToClient == conn);
    }

    [Fact]
    public void Stopping_the_host_disconnects_clients_and_raises_the_stop_notice()
    {
        using var rig = new Rig(clients: 1);
        // Waits for a live connection first, since otherwise the later wait for a disconnected
        // client would be met at once and prove nothing.
        Assert.True(rig.StepUntil(() => rig.Clients[0].Lobby.IsClientConnected));
        rig.Host.Lobby.StopHost();
        Assert.True(rig.StepUntil(() => !rig.Clients[0].Lobby.IsClientConnected));
        // The filter keeps only the two host notices, and comparing them as a list checks their
        // order and that neither was raised twice.
        Assert.Equal(new[] { "host started", "host stopped" }, rig.Host.Lobby.Notices.Where(n => n.StartsWith("host", StringComparison.Ordinal)));
        Assert.All(rig.Host.Lobby.LobbySlots, s => Assert.Null(s));
        // Only the start of the notice is compared, so the test does not depend on which reason
        // the client reports.
        Assert.Contains(rig.Clients[0].Lobby.Notices, n => n.StartsWith("client disconnect", StringComparison.Ordinal));
    }
}
