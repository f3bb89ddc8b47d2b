using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>Items between a host and two clients over UDP: pick-ups, what others see worn, use, drops and the death backpack.</summary>
public sealed class ItemsNetworkTests : IDisposable
{
    private static readonly Vector3 Eye = new(0, CharacterTemplates.EyeHeight, 0);
    private readonly MatchRig _rig = new(udp: true);
    private readonly MatchRig.Peer _a;
    private readonly MatchRig.Peer _b;
    private readonly HumanCharacter _alice;
    private readonly HumanCharacter _bob;

    public ItemsNetworkTests()
    {
        _a = _rig.Join();
        _b = _rig.Join();
        _alice = _rig.SpawnCharacter(_a, new Vector3(0, 0, 0));
        _bob = _rig.SpawnCharacter(_b, new Vector3(2, 0, 0));
        Assert.True(_rig.StepUntil(() => Copy(_a, _alice) is not null && Copy(_b, _alice) is not null && Copy(_a, _bob) is not null && Copy(_b, _bob) is not null));
        _rig.StepSeconds(0.5f);
    }

    public void Dispose() => _rig.Dispose();

    private static T? Copy<T>(MatchRig.Peer peer, T serverObject) where T : Component => peer.Copy<T>(serverObject.Entity);

    private static ItemData Item(string key) => ItemCatalogue.Get(key);

    /// <summary>Host: lays an item on the floor and waits until both clients have it and the server's ray can find it.</summary>
    private ItemData Lay(string key, Vector3 at, int num = 1, int numtag = -1)
    {
        var e = _rig.Host.Run(() => ItemSpawner.SpawnItem(_rig.Host.World, Item(key).WorldTemplate, numtag, num, at, Quaternion.Identity))!;
        Assert.True(_rig.StepUntil(() => _a.Copy<ItemData>(e) is not null && _b.Copy<ItemData>(e) is not null));
        _rig.Step(2);
        return e.GetComponent<ItemData>()!;
    }

    /// <summary>The client presses the interaction key looking from its eyes at <paramref name="target"/>.</summary>
    private void Press(MatchRig.Peer peer, HumanCharacter character, Vector3 target)
    {
        var mine = Copy(peer, character)!;
        peer.Run(() => mine.Interact(mine.Transform.Position + Eye, target + new Vector3(0, 0.08f, 0) - (mine.Transform.Position + Eye)));
    }

    private static CharacterInventory Inventory(MatchRig.Peer peer, HumanCharacter serverCharacter) => Copy(peer, serverCharacter)!.GetComponent<CharacterInventory>()!;

    private static ItemEquipment? WornOn(CharacterInventory inventory, EquipType type) =>
        inventory.itemStickers.First(s => s.equipType == type).GetEquipped();

    [Fact]
    public void Alice_dresses_heals_drops_a_gun_for_bob_and_dies_leaving_bob_her_backpack()
    {
        var helmet = Lay("helmet2", new Vector3(0, 0, 1.2f));
        var vest = Lay("vest2", new Vector3(-0.6f, 0, 1.2f));
        Press(_a, _alice, helmet.Transform.Position);
        Assert.True(_rig.StepUntil(() => !helmet.Exists()));
        Press(_a, _alice, vest.Transform.Position);
        var onBob = Inventory(_b, _alice);
        Assert.True(_rig.StepUntil(() => WornOn(onBob, EquipType.Head) is not null && WornOn(onBob, EquipType.Armor) is not null), "Bob never saw Alice's helmet and vest");
        Assert.Equal(0.4f, WornOn(onBob, EquipType.Head)!.Armor);
        Assert.True(_rig.StepUntil(() => WornOn(_alice.GetComponent<CharacterInventory>()!, EquipType.Armor) is not null), "the server never dressed Alice");

        // The server's hit box takes the vest off the damage: 50 through 40 % armour is 30.
        _rig.Host.Run(() => _alice.Entity.Transform.Find("Body")!.Entity.GetComponentsInChildren<HitMark>().First(h => h.Armor?.equipType == EquipType.Armor)
            .OnHit(new DamagePackage { Damage = 50, ID = -1 }));
        Assert.Equal(70, _alice.HP);

        var kit = Lay("firstaid", new Vector3(0.6f, 0, 1.2f));
        Press(_a, _alice, kit.Transform.Position);
        var mine = Inventory(_a, _alice);
        Assert.True(_rig.StepUntil(() => mine.GetItemNum(Item("firstaid")) == 1));
        _rig.Host.Run(() => _alice.HP = 50);
        Assert.True(_rig.StepUntil(() => Copy(_a, _alice)!.HP == 50 && Copy(_b, _alice)!.HP == 50));
        _a.Run(() => mine.ToggleUseEquipped(mine.Items.Single(s => s.Item!.ItemID == Item("firstaid").ItemID)));
        _rig.Step(2);
        _a.Run(() => Copy(_a, _alice)!.GetComponent<FPSController>()!.Trigger1(true));
        Assert.True(_rig.StepUntil(() => _alice.HP == 80 && Copy(_a, _alice)!.HP == 80 && Copy(_b, _alice)!.HP == 80), $"health {_alice.HP}");
        Assert.Equal(0, mine.GetItemNum(Item("firstaid")));

        var rifle = Lay("rifle", new Vector3(0, 0, -1.2f), numtag: 0);
        Press(_a, _alice, rifle.Transform.Position);
        Assert.True(_rig.StepUntil(() => mine.GetItemNum(Item("rifle")) == 1));
        var dropAt = Copy(_a, _alice)!.Transform.Position;
        _a.Run(() => mine.DropItemByCollector(mine.Items.Single(s => s.Item!.ItemID == Item("rifle").ItemID), 1));
        ItemData? dropped = null;
        Assert.True(_rig.StepUntil(() => (dropped = _b.World.FindAll<ItemData>().FirstOrDefault(d => d.ItemID == Item("rifle").ItemID)) is not null), "the dropped rifle never reached Bob");
        Assert.True(Vector3.Distance(dropped!.Transform.Position, dropAt) < 0.5f);
        var bobs = Inventory(_b, _bob);
        Press(_b, _bob, dropped.Transform.Position);
        Assert.True(_rig.StepUntil(() => bobs.GetItemNum(Item("rifle")) == 1), "Bob could not pick the rifle up");
        Assert.True(_rig.StepUntil(() => !_a.World.FindAll<ItemData>().Any(d => d.ItemID == Item("rifle").ItemID)));

        var carried = mine.GetItemDataText();
        _rig.Host.Run(() => _alice.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        ItemBackpack? backpack = null;
        Assert.True(_rig.StepUntil(() => (backpack = _rig.Host.World.FindFirst<ItemBackpack>()) is not null), "no backpack");
        Assert.Equal(carried, backpack!.SyncItemdata);
        Assert.True(_rig.StepUntil(() => _b.Copy<ItemBackpack>(backpack.Entity) is not null));
        Press(_b, _bob, backpack.Transform.Position);
        Assert.True(_rig.StepUntil(() => bobs.GetItemNum(Item("helmet2")) == 1 && bobs.GetItemNum(Item("vest2")) == 1), "the backpack's items never reached Bob");
        Assert.False(backpack.Exists());
    }
}
