using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A server that builds its new scene over frames makes quicker clients wait, and then sends them the whole scene, a few a frame.</summary>
public sealed class SceneBuildReadyTests
{
    private sealed class Caller : Component;

    private static void RegisterFort(World world) => world.Scenes.Register("fort", w =>
    {
        for (var i = 0; i < 6; i++) w.Scenes.Defer(() => w.CreateEntity("Wall"));
        w.Scenes.WhenBuilt(() =>
        {
            var beacon = w.CreateEntity("Beacon");
            beacon.AddComponent<NetIdentity>();
            beacon.AddComponent<SampleState>();
        });
    });

    [Fact]
    public void Clients_ready_before_the_server_has_built_its_scene_are_made_ready_only_once_the_scene_is_whole_two_a_frame()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var client = rig.Join();
        rig.Join();
        rig.Join();
        foreach (var peer in rig.All) RegisterFort(peer.World);
        rig.Host.World.Scenes.BuildBudget = 1e-9;
        var keeper = rig.Host.World.CreateEntity("Keeper");
        keeper.Persistent = true;
        keeper.AddComponent<Caller>().StartRoutine(ChangeScene());

        // The clients build the fort at once and report ready while the server is still on its walls.
        Assert.True(rig.StepUntil(() => rig.Clients.All(c => c.World.Scenes.IsLoaded("fort"))));
        rig.Step(2);
        Assert.True(rig.Host.World.Scenes.IsBuilding);
        Assert.False(client.Net.ClientSpawnFinished);
        Assert.Equal(3, rig.Host.Net.ConnectionsWaitingForScene.Count(c => !c.IsLocal));

        // Each made ready is sent every object at once: two in the frame the scene is whole, the third in the next.
        Assert.True(rig.StepUntil(() => rig.Host.World.Scenes.IsLoaded("fort")));
        Assert.Single(rig.Host.Net.ConnectionsWaitingForScene, c => !c.IsLocal);
        rig.Step();
        Assert.Empty(rig.Host.Net.ConnectionsWaitingForScene);
        Assert.True(rig.StepUntil(() => rig.Clients.All(c => c.Net.ClientSpawnFinished)));
        var beacon = rig.Host.World.FindByName("Beacon")!.GetComponent<NetIdentity>()!;
        Assert.True(rig.StepUntil(() => rig.Clients.All(c => c.Net.FindSpawned(beacon.NetId) is not null)));

        System.Collections.IEnumerator ChangeScene()
        {
            yield return null;
            Assert.True(rig.Host.Net.ServerChangeScene("fort"));
        }
    }
}
