/*
 * Tests how a server's objects, field changes and calls reach its clients, and who is allowed to
 * connect or to issue commands. Most tests start a host in a NetRig, join clients, spawn a sample
 * object and wait until its net id is known to the clients; On then fetches a client's copy for
 * comparison. Changes are made on the host's instance and take effect elsewhere only as the rig
 * steps, so checks on a client follow StepUntil or Settle. Some tests write message bytes by hand
 * to get past the checks made on the sending side or to pin down the wire format.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public sealed class NetReplicationTests
{
    public static TheoryData<RigTransport> Transports => new() { RigTransport.Memory, RigTransport.Udp, RigTransport.Relay };

    /// <summary>
    /// Throws instead of returning null, and the exception also ends a StepUntil that calls it.
    /// Wait for FindSpawned to find the object before using this in a condition.
    /// </summary>
    private static SampleState On(NetRig.Peer peer, uint netId) =>
        peer.Net.FindSpawned(netId)?.GetComponent<SampleState>() ?? throw new Xunit.Sdk.XunitException($"{peer.World.Name} has no object {netId}");

    [Theory]
    [MemberData(nameof(Transports))]
    public void Spawn_carries_complete_state_and_late_joiners_get_it_without_hooks(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var e = rig.SpawnSample(at: new Vector3(1, 2, 3));
        var server = e.GetComponent<SampleState>()!;
        server.Health = 80;
        server.Score = 7;
        server.Label = "crate";
        var id = e.GetComponent<NetIdentity>()!.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null));
        // The object may arrive before the values set after its spawn, so Label, which was set
        // last, gets a wait of its own.
        Assert.True(rig.StepUntil(() => On(a, id).Label == "crate"));

        var late = rig.Join();
        // Read right after the join with no further steps, so the values must have come with the
        // join itself.
        var copy = On(late, id);
        Assert.Equal((80, 7, "crate"), (copy.Health, copy.Score, copy.Label));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // Health went to 80 before this client existed. It came with the object's initial state
        // and not as an update, so no hook ran.
        Assert.Empty(copy.HealthHooks);
        Assert.Equal("Sample", copy.Identity!.TemplateName);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Hooks_run_on_clients_when_updates_arrive_and_on_the_host_at_once(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var server = rig.SpawnSample().GetComponent<SampleState>()!;
        var id = server.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null));

        server.Health = 55;
        // No step has run since the assignment, so the host's hook must have run inside it.
        Assert.Equal(new byte[] { 55 }, server.HealthHooks);
        Assert.True(rig.StepUntil(() => On(a, id).Health == 55));
        Assert.Equal(new byte[] { 55 }, On(a, id).HealthHooks);
        // Checked again after the change has gone out: the host must not run the hook a second
        // time for its own client.
        Assert.Equal(new byte[] { 55 }, server.HealthHooks);
    }

    [Fact]
    public void An_update_writes_the_mask_then_only_the_changed_fields()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var server = rig.SpawnSample().GetComponent<SampleState>()!;
        server.Score = 300;
        server.Spot = new Vector3(1, 0, 0);
        // 10 is 2 + 8, one bit for each of the two fields that were changed.
        Assert.Equal(10u, server.DirtyBits);
        var w = new NetWriter();
        server.OnSerialize(w, false);
        // 10 is the mask in one byte. 241, 60 is the packed form of the score: 240 + 256 x (241 -
        // 241) + 60 = 300. The three floats of Spot follow, which makes 15 bytes in all.
        var expected = new List<byte> { 10, 241, 60 };
        expected.AddRange(BitConverter.GetBytes(1f));
        expected.AddRange(BitConverter.GetBytes(0f));
        expected.AddRange(BitConverter.GetBytes(0f));
        Assert.Equal(expected.ToArray(), w.ToArray());

        var full = new NetWriter();
        server.OnSerialize(full, true);
        // The full form also carries the fields that were left alone, so it comes to 16 bytes: the
        // 2 are the packed score, the 12 are Spot, and two other fields take one byte each.
        Assert.Equal(1 + 2 + 1 + 12, full.Length);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Commands_only_count_from_the_owner(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        var connA = rig.Host.Net.Connections.Values.Single(c => c.ConnectionId == a.Net.ClientConnection!.ConnectionId);
        var server = rig.SpawnSample(owner: connA).GetComponent<SampleState>()!;
        var id = server.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null && b.Net.FindSpawned(id) is not null));
        Assert.True(On(a, id).HasAuthority);
        Assert.False(On(b, id).HasAuthority);

        using (b.World.Enter()) On(b, id).Say("from b");
        Assert.True(b.Harness.Logged("called without authority"));
        On(a, id).Say("from a");
        Assert.True(rig.StepUntil(() => server.Commands.Count > 0));
        // Waiting for the first command is not enough: the extra steps give a wrongly accepted
        // command from b time to arrive before the list is compared.
        rig.Settle();
        Assert.Equal(new[] { (connA.ConnectionId, "from a") }, server.Commands);
    }

    /// <summary>
    /// Say is refused on a client without authority, so it cannot test the host. Sending the bytes
    /// directly skips that check and leaves the host's ownership check as the one that must hold.
    /// </summary>
    [Fact]
    public void A_forged_command_from_a_non_owner_is_dropped_and_logged()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        var connA = rig.Host.Net.Connections.Values.Single(c => c.ConnectionId == a.Net.ClientConnection!.ConnectionId);
        var server = rig.SpawnSample(owner: connA).GetComponent<SampleState>()!;
        Assert.True(rig.StepUntil(() => b.Net.FindSpawned(server.NetId) is not null));

        // b writes the command by hand, as a modified client would.
        var w = new NetWriter();
        // The order is net id, a byte, a packed number and then the argument. It has to match what
        // the host reads, or the call would fail for its format and not for its owner.
        w.WritePackedUInt32(server.NetId);
        w.WriteByte(0);
        w.WritePackedUInt32(0);
        w.WriteString("forged");
        b.Net.ClientConnection!.SendBytes(MessageIds.ToServerCall, w.Span);
        rig.Settle();
        Assert.Empty(server.Commands);
        Assert.True(rig.Host.Harness.Logged("does not own the object"));
        // The command is dropped, but the connection that sent it stays open.
        Assert.True(b.Net.IsClientConnected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Targeted_calls_reach_one_connection_and_rpcs_reach_all_in_order(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        var server = rig.SpawnSample().GetComponent<SampleState>()!;
        var id = server.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null && b.Net.FindSpawned(id) is not null));

        var connB = rig.Host.Net.Connections[b.Net.ClientConnection!.ConnectionId];
        // Sent ahead of the twenty rpcs, so b must end with 21 entries and have this one first,
        // while a and the host's own client get 20.
        server.Whisper(connB, "psst");
        for (var i = 0; i < 20; i++) server.Announce("n", i);
        var expected = Enumerable.Range(0, 20).Select(i => $"rpc n {i}").ToList();
        Assert.True(rig.StepUntil(() => On(a, id).Received.Count == 20 && On(b, id).Received.Count == 21 && server.Received.Count == 20));
        // The counts were met exactly, but a stray or doubled call could still be on its way;
        // these steps let it show.
        rig.Settle();
        Assert.Equal(expected, On(a, id).Received);
        Assert.Equal(expected.Prepend("target psst from server"), On(b, id).Received);
        Assert.Equal(expected, server.Received);

        // A behaviour that sends its calls to one client only: the host's own client still runs them.
        server.CallsOnlyTo = a.Net.ClientConnection!.ConnectionId;
        server.Announce("near", 0);
        rig.Settle();
        Assert.Equal("rpc near 0", On(a, id).Received[^1]);
        Assert.Equal("rpc near 0", server.Received[^1]);
        // b had 21 entries before the restricted call and must still have 21.
        Assert.Equal(21, On(b, id).Received.Count);
    }

    [Fact]
    public void Calls_made_where_they_cannot_run_are_refused_with_the_documented_lines()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var a = rig.Join();
        var id = rig.SpawnSample().GetComponent<NetIdentity>()!.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null));
        var copy = On(a, id);
        // Both calls are made in the client's world on the client's copy, where neither may run.
        // The connection passed to Whisper is the client's own link to the server.
        using (a.World.Enter())
        {
            copy.Announce("x", 1);
            copy.Whisper(a.Net.ClientConnection!, "x");
        }
        Assert.True(a.Harness.Logged("RPC Function RpcAnnounce called on client."));
        Assert.True(a.Harness.Logged("Owner call TargetWhisper made on the connection to the server"));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Destroy_on_the_server_destroys_everywhere_and_server_only_objects_stay_home(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var e = rig.SpawnSample();
        var id = e.GetComponent<NetIdentity>()!.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null));
        rig.Host.Net.Destroy(e);
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is null));
        // The lookup by net id only shows that the object was unregistered; this shows that the
        // entity itself is gone from the client's world.
        Assert.DoesNotContain(a.World.AllEntities, x => x.Name == "Sample");

        var hidden = rig.Host.World.Instantiate(rig.Host.World.Templates.Get("Sample")!);
        // Set before Spawn, so the object is already marked when it would be announced. Spawn
        // still succeeds on the host.
        hidden.GetComponent<NetIdentity>()!.ServerOnly = true;
        Assert.True(rig.Host.Net.Spawn(hidden));
        rig.Settle();
        // The first object was destroyed and the second never left the host, so the client must
        // know no objects at all.
        Assert.Empty(a.Net.Spawned);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_scene_change_is_followed_by_every_client_which_then_gets_the_scene_objects(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var b = rig.Join();
        var changed = new List<string>();
        // Subscribed before the change is requested so that the notice cannot be missed.
        rig.Host.Net.ServerSceneChanged += changed.Add;
        Assert.True(rig.Host.Net.ServerChangeScene("arena"));
        // The scene name alone is not enough, because a client may be in the new scene before the
        // objects in it have been spawned.
        Assert.True(rig.StepUntil(() => rig.Clients.All(c => c.World.Scenes.ActiveScene == "arena" && c.Net.ClientSpawnFinished)));
        Assert.True(rig.StepUntil(() => !rig.Host.Net.ConnectionsWaitingForScene.Any()));
        Assert.Equal(new[] { "arena" }, changed);

        var beacon = rig.Host.World.FindByName("Beacon")!.GetComponent<SampleState>()!;
        // Changed only after the clients have followed, so seeing "lit" on a client shows that
        // scene objects also receive later updates.
        beacon.Label = "lit";
        foreach (var c in new[] { a, b })
        {
            Assert.True(rig.StepUntil(() => c.Net.FindSpawned(beacon.NetId)?.GetComponent<SampleState>()?.Label == "lit"));
            // Looked up after the beacon has arrived, so the absence cannot be put down to scene
            // objects that are still to come.
            Assert.Null(c.World.FindByName("Vault"));
        }
    }

    [Fact]
    public void A_client_of_another_protocol_version_is_refused()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var listener = MemoryTransport.Listen();
        // Speak to the host directly with a wrong hello.
        var server = new Vorna.Engine.Hosting.Harness("server2");
        NetRig.Register(server.World);
        var net = server.World.AddSystem(new NetSystem());
        Assert.True(net.StartServer(listener));
        var raw = listener.Connect();
        Assert.True(raw.Start());
        // Lets the server take up the new link before the hello is sent over it.
        server.Step();
        var hello = new NetWriter();
        hello.WritePackedUInt32((uint)MessageIds.Hello);
        // The body is just the two bytes of the version. The refusal must name the version, so it
        // has to be judged before anything that would follow it.
        hello.WritePackedUInt32(2);
        // 3 is the version before the storage locker and the ground pick-up added their calls (4).
        hello.WriteUInt16(3);
        raw.Link!.Send(hello.Span);
        server.Step(2);
        Assert.True(server.Logged("protocol version"));
        Assert.Empty(net.Connections);
        server.Dispose();
    }

    [Theory]
    [InlineData(RigTransport.Memory, "", "", null)]
    [InlineData(RigTransport.Memory, "", "anything", null)]
    [InlineData(RigTransport.Memory, "tide-42", "tide-42", null)]
    [InlineData(RigTransport.Memory, "tide-42", "", NetSystem.PasswordRequired)]
    [InlineData(RigTransport.Memory, "tide-42", "tide-43", NetSystem.WrongPassword)]
    [InlineData(RigTransport.Udp, "tide-42", "TIDE-42", NetSystem.WrongPassword)]
    [InlineData(RigTransport.Udp, "tide-42", "tide-42", null)]
    public void A_server_with_a_password_admits_only_clients_that_give_it(RigTransport transport, string serverPassword, string clientPassword, string? refusal)
    {
        using var rig = new NetRig(transport);
        // Set before the host starts, so it already applies when the first client connects.
        rig.Host.Net.ServerPassword = serverPassword;
        // The host's own client never needs the password.
        rig.StartHost();
        // A refused client never becomes ready, so waiting for that would not end well in the
        // refusal cases.
        var peer = rig.Join(waitReady: false, clientPassword);
        // Null is a possible error value, so a marker text shows whether the event ran at all.
        string? error = "none";
        peer.Net.ClientDisconnected += (_, e) => error = e;
        // Ends on either outcome, admitted or given up, and leaves it to the asserts to say which
        // was due.
        Assert.True(rig.StepUntil(() => peer.Net.IsClientConnected || !peer.Net.IsClientActive));
        Assert.Equal(refusal is null, peer.Net.IsClientConnected);
        if (refusal is not null) Assert.Equal(refusal, error);
        var everyLine = string.Join("\n", rig.Host.Harness.Logs.Concat(peer.Harness.Logs).Select(l => l.Message));
        // An empty password is skipped because every text contains the empty string. Case is
        // ignored so that the "TIDE-42" attempt would be caught in a log line as well.
        if (serverPassword.Length > 0) Assert.DoesNotContain(serverPassword, everyLine, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_client_beyond_the_server_limit_is_refused_and_told_why()
    {
        using var rig = new NetRig(RigTransport.Memory);
        // The host's own client does not use up the limit: one remote client still gets in and the
        // second is refused.
        rig.Host.Net.MaxConnections = 1;
        rig.StartHost();
        rig.Join();
        var late = rig.Join(waitReady: false);
        string? error = "none";
        late.Net.ClientDisconnected += (_, e) => error = e;
        Assert.True(rig.StepUntil(() => !late.Net.IsClientActive));
        Assert.Equal("server full", error);
        Assert.Single(rig.Host.Net.Connections.Values, c => !c.IsLocal);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Game_messages_use_numeric_types_and_are_counted(RigTransport transport)
    {
        using var rig = new NetRig(transport);
        rig.StartHost();
        var a = rig.Join();
        var got = new List<short>();
        // Both handlers add to one list, so the comparison below also checks that the messages
        // arrived in the order they were sent.
        a.Net.ClientConnection!.RegisterHandler(MessageIds.Kick, (_, _) => got.Add(MessageIds.Kick));
        a.Net.ClientConnection!.RegisterHandler(MessageIds.Begin, (_, _) => got.Add(MessageIds.Begin));
        var conn = rig.Host.Net.Connections[a.Net.ClientConnection.ConnectionId];
        // Joining has already produced traffic, so the checks work with the growth from here on.
        var before = conn.Statistics.UserBytesSent;
        var stateBefore = conn.Statistics.UserBytesSentOf(MessageIds.State);
        conn.Send(MessageIds.Begin, BlankMessage.Instance);
        conn.Send(MessageIds.Kick, new TextMessage { Value = "bye" });
        Assert.True(rig.StepUntil(() => got.Count == 2));
        Assert.Equal(new[] { MessageIds.Begin, MessageIds.Kick }, got);
        // The two sends together add four bytes, counting message bodies and not their headers.
        Assert.Equal(before + 4, conn.Statistics.UserBytesSent);
        // By kind: the game's own types share one count, the same on both ends; no other kind moved.
        Assert.Equal(4, conn.Statistics.UserBytesSentOf(MessageIds.Begin));
        Assert.Equal(4, a.Net.ClientConnection.Statistics.UserBytesReceivedOf(MessageIds.Kick));
        Assert.Equal(stateBefore, conn.Statistics.UserBytesSentOf(MessageIds.State));
        // The total also includes what is sent around the message bodies, so it has to be larger
        // than the user bytes.
        Assert.True(conn.Statistics.TotalBytesSent > conn.Statistics.UserBytesSent);
        Assert.True(rig.Host.Net.Statistics.TotalBytesSent >= conn.Statistics.TotalBytesSent);
    }
}
