using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>A server that builds its new scene over frames makes a quicker client wait, and then sends it the whole scene.</summary>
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
    public void A_client_ready_before_the_server_has_built_its_scene_is_made_ready_only_once_the_scene_is_whole()
    {
        using var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var client = rig.Join();
        foreach (var peer in rig.All) RegisterFort(peer.World);
        rig.Host.World.Scenes.BuildBudget = 1e-9;
        var keeper = rig.Host.World.CreateEntity("Keeper");
        keeper.Persistent = true;
        keeper.AddComponent<Caller>().StartRoutine(ChangeScene());

        // The client builds the fort at once and reports ready while the server is still on its walls.
        Assert.True(rig.StepUntil(() => client.World.Scenes.IsLoaded("fort")));
        rig.Step(2);
        Assert.True(rig.Host.World.Scenes.IsBuilding);
        Assert.False(client.Net.ClientSpawnFinished);
        Assert.Contains(rig.Host.Net.ConnectionsWaitingForScene, c => !c.IsLocal);

        Assert.True(rig.StepUntil(() => client.Net.ClientSpawnFinished));
        Assert.True(rig.Host.World.Scenes.IsLoaded("fort"));
        var beacon = rig.Host.World.FindByName("Beacon")!.GetComponent<NetIdentity>()!;
        Assert.True(rig.StepUntil(() => client.Net.FindSpawned(beacon.NetId) is not null));
        Assert.Empty(rig.Host.Net.ConnectionsWaitingForScene);

        System.Collections.IEnumerator ChangeScene()
        {
            yield return null;
            Assert.True(rig.Host.Net.ServerChangeScene("fort"));
        }
    }
}
