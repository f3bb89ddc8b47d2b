using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>A host and two clients, A with Alice at the origin and B with Bob 2 m beside her, and the item moves they make.</summary>
public sealed class ItemMatch : IDisposable
{
    private static readonly Vector3 Eye = new(0, CharacterTemplates.EyeHeight, 0);

    public ItemMatch(bool udp)
    {
        Rig = new MatchRig(udp: udp);
        A = Rig.Join();
        B = Rig.Join();
        Alice = Rig.SpawnCharacter(A, Vector3.Zero);
        Bob = Rig.SpawnCharacter(B, new Vector3(2, 0, 0));
        Assert.True(Rig.StepUntil(() => A.Copy<HumanCharacter>(Alice.Entity) is not null && B.Copy<HumanCharacter>(Alice.Entity) is not null
            && A.Copy<HumanCharacter>(Bob.Entity) is not null && B.Copy<HumanCharacter>(Bob.Entity) is not null));
        Rig.StepSeconds(0.5f);
    }

    public MatchRig Rig { get; }
    public MatchRig.Peer A { get; }
    public MatchRig.Peer B { get; }
    /// <summary>The server's characters.</summary>
    public HumanCharacter Alice { get; }
    public HumanCharacter Bob { get; }

    public void Dispose() => Rig.Dispose();

    public static ItemData Item(string key) => ItemCatalogue.Get(key);

    /// <summary>The copy on <paramref name="peer"/> of a server character's inventory.</summary>
    public static CharacterInventory Inventory(MatchRig.Peer peer, HumanCharacter character) => peer.Copy<CharacterInventory>(character.Entity)!;

    /// <summary>Host: lays an item on the floor and waits until every connected client has it and the server's ray can find it.</summary>
    public ItemData Lay(string key, Vector3 at, int num = 1, int numtag = -1)
    {
        var e = Rig.Host.Run(() => ItemSpawner.SpawnItem(Rig.Host.World, Item(key).WorldTemplate, numtag, num, at, Quaternion.Identity))!;
        Assert.True(Rig.StepUntil(() => (!A.Net.IsClientConnected || A.Copy<ItemData>(e) is not null) && B.Copy<ItemData>(e) is not null));
        Rig.Step(2);
        return e.GetComponent<ItemData>()!;
    }

    /// <summary>The client presses the interaction key looking from its eyes (or from <paramref name="from"/>) at <paramref name="target"/>.</summary>
    public static void Press(MatchRig.Peer peer, HumanCharacter character, Vector3 target, Vector3? from = null)
    {
        var mine = peer.Copy<HumanCharacter>(character.Entity)!;
        var origin = from ?? mine.Transform.Position + Eye;
        peer.Run(() => mine.Interact(origin, target + new Vector3(0, 0.08f, 0) - origin));
    }
}
