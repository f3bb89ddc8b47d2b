/*
 * Starts a host with one settled client and five spawned objects, then shrinks the join budget and
 * lets a second client join, so its spawns are spread over many steps. A local recorder notes the
 * order in which objects turn up there. The test halts midway, changes, calls and destroys objects
 * on both sides of that point, then steps on until the client has finished spawning and compares
 * both clients.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A server with a join budget sends a client that becomes ready its objects over frames, oldest first.</summary>
public sealed class JoinSliceTests
{
    [Fact]
    public void A_client_sent_one_object_a_frame_gets_each_in_spawn_order_with_what_changed_meanwhile_and_is_ready_after_the_last()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var early = rig.Join();
        var objects = Enumerable.Range(0, 5).Select(_ => rig.SpawnSample().GetComponent<SampleState>()!).ToList();
        var ids = objects.Select(static o => o.Identity!.NetId).ToList();
        rig.Settle();
        var readied = new List<NetConnection>();
        // Subscribed only once the early client has settled, so the list holds nothing but
        // connections that become ready from here on.
        rig.Host.Net.ServerReady += readied.Add;
        // A budget above zero but far too small for any real work, so a frame's share is used up
        // after a single object; the check that the second object is there without the third
        // depends on it.
        rig.Host.Net.JoinBudget = 1e-9;

        var late = rig.Join(waitReady: false);
        var arrival = new List<uint>();
        void Record()
        {
            foreach (var id in late.World.FindAll<NetIdentity>())
                if (id.NetId != 0 && !arrival.Contains(id.NetId)) arrival.Add(id.NetId);
        }
        Assert.True(rig.StepUntil(() =>
        {
            Record();
            return late.Net.FindSpawned(ids[1]) is not null;
        }));
        Assert.Null(late.Net.FindSpawned(ids[2]));
        Assert.False(late.Net.ClientSpawnFinished);
        Assert.Empty(readied);

        // Meanwhile: changes, calls and destructions of objects it has and of those still to come, and a new one.
        objects[0].Health = 50;
        objects[0].Announce("sent", 1);
        objects[3].Label = "changed before its turn";
        objects[4].Announce("early", 2);
        rig.Host.World.Destroy(objects[1].Entity);
        rig.Host.World.Destroy(objects[2].Entity);
        var added = rig.SpawnSample().GetComponent<NetIdentity>()!.NetId;
        Assert.True(rig.StepUntil(() =>
        {
            Record();
            return late.Net.ClientSpawnFinished;
        }));
        Record();
        rig.Settle();

        // The second object stays in this list because it was recorded before being destroyed; the
        // third was destroyed before its turn and so never appears.
        Assert.Equal([ids[0], ids[1], ids[3], ids[4], added], arrival);
        Assert.Null(late.Net.FindSpawned(ids[1]));
        var first = late.Net.FindSpawned(ids[0])!.GetComponent<SampleState>()!;
        Assert.Equal([50], first.HealthHooks);
        Assert.Equal(["rpc sent 1"], first.Received);
        Assert.Equal("changed before its turn", late.Net.FindSpawned(ids[3])!.GetComponent<SampleState>()!.Label);
        // A call made before the object reached this client is not replayed, whereas the label set
        // at the same time arrives with the spawn.
        Assert.Empty(late.Net.FindSpawned(ids[4])!.GetComponent<SampleState>()!.Received);
        Assert.Single(readied);
        Assert.DoesNotContain(late.Harness.Logs, static l => l.Level >= LogLevel.Warn);
        // The client that was ready all along saw it all as it happened.
        Assert.Equal(["rpc early 2"], early.Net.FindSpawned(ids[4])!.GetComponent<SampleState>()!.Received);
        // Five objects, less two destroyed, plus one added.
        Assert.Equal(4, early.World.FindAll<SampleState>().Count);
    }
}
