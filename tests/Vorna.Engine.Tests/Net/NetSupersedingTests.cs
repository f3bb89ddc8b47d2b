using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>
/// Poses go where a lost datagram is not sent again (a pose message of their own, at each client's rate); calls,
/// spawns and state that must arrive stay reliable. Real UDP on the loopback, with a client that loses
/// what reaches it while told to.
/// </summary>
public sealed class NetSupersedingTests
{
    private sealed class Lossy : IDisposable
    {
        public readonly NetRig Rig = new(RigTransport.Udp);
        public readonly LossyLayer Layer = new();
        public readonly NetRig.Peer Client;

        public Lossy()
        {
            Rig.StartHost();
            Client = Rig.Join(through: UdpTransport.Connect("127.0.0.1", Rig.UdpPort, Layer));
        }

        /// <summary>
        /// Sends one tick while the client loses everything that reaches it, and waits on the wall clock
        /// (the worlds stand still meanwhile) until that tick's datagrams are lost.
        /// </summary>
        public void LoseTheNextTick() => LoseWhile(() => Rig.Step(2));

        /// <summary>As <see cref="LoseTheNextTick"/>, stepping until the server has sent more than it had.</summary>
        public void LoseUntilTheServerSends()
        {
            var conn = Rig.Host.Net.Connections.Values.Single(static c => !c.IsLocal);
            var sent = conn.Statistics.MessagesSent;
            LoseWhile(() =>
            {
                Assert.True(Rig.StepUntil(() => conn.Statistics.MessagesSent > sent, seconds: 3), "the server sent nothing");
                Rig.Step(2);
            });
        }

        private void LoseWhile(Action step)
        {
            Layer.Losing = true;
            var lostBefore = Layer.Lost;
            step();
            var watch = Stopwatch.StartNew();
            while (Layer.Lost == lostBefore && watch.Elapsed.TotalSeconds < 5) Thread.Sleep(2);
            Thread.Sleep(30);
            Layer.Losing = false;
            Assert.True(Layer.Lost > lostBefore, "nothing reached the client to lose");
        }

        /// <summary>As <see cref="LoseTheNextTick"/>, for what the client sends.</summary>
        public void LoseTheNextOutgoingTick()
        {
            Layer.LosingOutgoing = true;
            var lostBefore = Layer.Lost;
            Rig.Step(2);
            var watch = Stopwatch.StartNew();
            while (Layer.Lost == lostBefore && watch.Elapsed.TotalSeconds < 5) Thread.Sleep(2);
            Thread.Sleep(30);
            Layer.LosingOutgoing = false;
            Assert.True(Layer.Lost > lostBefore, "nothing left the client to lose");
        }

        public PoseSample CopyOf(Entity e) => Client.Net.FindSpawned(e.GetComponent<NetIdentity>()!.NetId)?.GetComponent<PoseSample>()!;

        public void Dispose() => Rig.Dispose();
    }

    // 6: the game's characters gained a save call that keeps the stored items, which renumbers their calls.
    [Fact]
    public void The_protocol_is_version_6_with_poses_at_each_clients_rate_in_a_message_of_their_own() =>
        Assert.Equal((6, 17), (MessageIds.ProtocolVersion, MessageIds.Pose));

    [Fact]
    public void A_pose_carries_its_object_its_behaviour_and_its_fields_and_no_masks_and_a_rested_one_goes_once_more_as_state()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var client = rig.Join();
        var conn = rig.Host.Net.Connections.Values.Single(static c => !c.IsLocal);
        var e = rig.Host.Net.SpawnTemplate("Pose", Vector3.Zero, Quaternion.Identity)!;
        var copy = () => client.Net.FindSpawned(e.GetComponent<NetIdentity>()!.NetId)?.GetComponent<PoseSample>();
        Assert.True(rig.StepUntil(() => copy() is not null));
        var poses = conn.Statistics.UserBytesSentOf(MessageIds.Pose);
        var states = conn.Statistics.UserBytesSentOf(MessageIds.State);

        e.GetComponent<PoseSample>()!.Spot = new Vector3(1, 2, 3);
        Assert.True(rig.StepUntil(() => copy()!.Spot == new Vector3(1, 2, 3)));
        var id = e.GetComponent<NetIdentity>()!.NetId;
        var idBytes = id < 241 ? 1 : 2;
        Assert.Equal(idBytes + 1 + 12, conn.Statistics.UserBytesSentOf(MessageIds.Pose) - poses);
        // The settling copy, on the half-second beat after a second's rest, is an ordinary update with its mask.
        rig.Step(100);
        Assert.Equal(idBytes + 1 + 1 + 12, conn.Statistics.UserBytesSentOf(MessageIds.State) - states);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(1, 2, 3)], copy()!.SpotsArrived);
    }

    [Fact]
    public void A_pose_a_client_gets_less_than_once_a_second_goes_reliably_once_and_is_never_sent_twice()
    {
        using var t = new Lossy();
        var e = t.Rig.Host.Net.SpawnTemplate("Pose", Vector3.Zero, Quaternion.Identity)!;
        var pose = e.GetComponent<PoseSample>()!;
        pose.ClientInterval = 2f;
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e) is not null));
        t.Rig.Step(70);

        pose.Spot = new Vector3(1, 0, 0);
        t.LoseUntilTheServerSends();
        // The transport sends it again on the wall clock; a few frames are far less than the settle delay.
        Thread.Sleep(400);
        t.Rig.Step(5);
        Assert.Equal(new Vector3(1, 0, 0), t.CopyOf(e).Spot);
        // Long past the time a pose that may be lost would have gone once more.
        t.Rig.Step(150);
        Assert.Equal([new Vector3(1, 0, 0)], t.CopyOf(e).SpotsArrived);
    }

    [Fact]
    public void A_lost_pose_is_not_sent_again_and_the_next_one_takes_its_place()
    {
        using var t = new Lossy();
        var e = t.Rig.Host.Net.SpawnTemplate("Pose", Vector3.Zero, Quaternion.Identity)!;
        var pose = e.GetComponent<PoseSample>()!;
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e) is not null));

        pose.Spot = new Vector3(1, 0, 0);
        t.LoseTheNextTick();
        pose.Spot = new Vector3(2, 0, 0);
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e).Spot == new Vector3(2, 0, 0)));
        // Long enough for any resend of the lost one to have come.
        t.Rig.Settle();
        Assert.DoesNotContain(new Vector3(1, 0, 0), t.CopyOf(e).SpotsArrived);
    }

    [Fact]
    public void A_pose_lost_just_before_it_rests_still_arrives_once_it_has_rested()
    {
        using var t = new Lossy();
        var e = t.Rig.Host.Net.SpawnTemplate("Pose", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e) is not null));

        e.GetComponent<PoseSample>()!.Spot = new Vector3(0, 0, 5);
        t.LoseTheNextTick();
        Assert.Equal(Vector3.Zero, t.CopyOf(e).Spot);
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e).Spot == new Vector3(0, 0, 5)), "the rested pose never came");
    }

    [Fact]
    public void The_owners_lost_pose_is_replaced_by_the_next_while_they_come_often_and_sent_again_after_a_pause()
    {
        using var t = new Lossy();
        var conn = t.Rig.Host.Net.Connections.Values.Single(static c => !c.IsLocal);
        var e = t.Rig.Host.Net.SpawnTemplate("Pose", Vector3.Zero, Quaternion.Identity, conn)!;
        var server = e.GetComponent<PoseSample>()!;
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e) is { HasAuthority: true }));
        var mine = t.CopyOf(e);

        // The first pose after a pause goes reliably: lost on the way, it comes all the same.
        mine.SendPose(new Vector3(1, 0, 0));
        t.LoseTheNextOutgoingTick();
        Assert.True(t.Rig.StepUntil(() => server.PosesCalled.Count == 1), "the pose after a pause never came");
        // After more than a second of game time, the next goes reliably again; of two in one frame the
        // second follows at once and, when lost, is replaced by the next.
        t.Rig.Step(90);
        mine.SendPose(new Vector3(2, 0, 0));
        mine.SendPose(new Vector3(3, 0, 0));
        t.LoseTheNextOutgoingTick();
        mine.SendPose(new Vector3(4, 0, 0));
        Assert.True(t.Rig.StepUntil(() => server.PosesCalled.Count == 3), string.Join(";", server.PosesCalled));
        t.Rig.Settle();
        // The resent reliable one keeps no order with the superseding ones; the lost superseding one never comes.
        Assert.Equal([1f, 2f, 4f], server.PosesCalled.Select(static p => p.X).Order());
    }

    [Fact]
    public void A_lost_call_spawn_and_state_change_still_arrive_in_order()
    {
        using var t = new Lossy();
        var e = t.Rig.Host.Net.SpawnTemplate("Pose", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e) is not null));

        e.GetComponent<PoseSample>()!.Health = 40;
        var announcer = t.Rig.SpawnSample().GetComponent<SampleState>()!;
        announcer.Announce("after the spawn", 1);
        t.LoseTheNextTick();
        Assert.True(t.Rig.StepUntil(() => t.Client.Net.FindSpawned(announcer.NetId)?.GetComponent<SampleState>() is { Received.Count: 1 }));
        Assert.Equal(["rpc after the spawn 1"], t.Client.Net.FindSpawned(announcer.NetId)!.GetComponent<SampleState>()!.Received);
        Assert.True(t.Rig.StepUntil(() => t.CopyOf(e).Health == 40));
    }
}
