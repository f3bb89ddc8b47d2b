/*
 * Plays one long story across a host and two clients on a UDP rig: Alice picks up armour, is hit,
 * heals, drops a rifle for Bob and dies, and Bob takes her backpack. Player actions run on the
 * acting client's copy, while damage and preset health are applied on the host. Every stage relies
 * on the one before it, so StepUntil waits for the peer that the next stage reads. Changing the
 * order or an amount therefore shifts the numbers checked later.
 */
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
    private readonly ItemMatch _m = new(udp: true);

    public void Dispose() => _m.Dispose();

    private MatchRig Rig => _m.Rig;

    /// <summary>
    /// Reads what a sticker shows, not the item list, so it also works on Bob's copy of Alice's
    /// inventory.
    /// </summary>
    private static ItemEquipment? WornOn(CharacterInventory inventory, EquipType type) =>
        inventory.itemStickers.First(s => s.equipType == type).GetEquipped();

    /// <summary>
    /// Finds the peer's counterpart of a server component through its entity. The result is null
    /// while that peer has none.
    /// </summary>
    private static T? Copy<T>(MatchRig.Peer peer, T serverObject) where T : Component => peer.Copy<T>(serverObject.Entity);

    [Fact]
    public void Alice_dresses_heals_drops_a_gun_for_bob_and_dies_leaving_bob_her_backpack()
    {
        var helmet = _m.Lay("helmet2", new Vector3(0, 0, 1.2f));
        var vest = _m.Lay("vest2", new Vector3(-0.6f, 0, 1.2f));
        ItemMatch.Press(_m.A, _m.Alice, helmet.Transform.Position);
        // Waits until the server has removed the helmet before Alice presses for the vest, so the
        // two pick-ups do not overlap.
        Assert.True(Rig.StepUntil(() => !helmet.Exists()));
        ItemMatch.Press(_m.A, _m.Alice, vest.Transform.Position);
        var onBob = ItemMatch.Inventory(_m.B, _m.Alice);
        Assert.True(Rig.StepUntil(() => WornOn(onBob, EquipType.Head) is not null && WornOn(onBob, EquipType.Armor) is not null), "Bob never saw Alice's helmet and vest");
        Assert.Equal(0.4f, WornOn(onBob, EquipType.Head)!.Armor);
        // Bob seeing the vest does not prove that the server's own body wears it, and the hit
        // below is worked out on the server.
        Assert.True(Rig.StepUntil(() => WornOn(_m.Alice.GetComponent<CharacterInventory>()!, EquipType.Armor) is not null), "the server never dressed Alice");

        // The server's hit box takes the vest off the damage: 50 through 40 % armour is 30.
        Rig.Host.Run(() => _m.Alice.Entity.Transform.Find("Body")!.Entity.GetComponentsInChildren<HitMark>().First(h => h.Armor?.equipType == EquipType.Armor)
            .OnHit(new DamagePackage { Damage = 50, ID = -1 }));
        // 100 health less the 30 that pass the vest.
        Assert.Equal(70, _m.Alice.HP);

        var kit = _m.Lay("firstaid", new Vector3(0.6f, 0, 1.2f));
        ItemMatch.Press(_m.A, _m.Alice, kit.Transform.Position);
        var mine = ItemMatch.Inventory(_m.A, _m.Alice);
        Assert.True(Rig.StepUntil(() => mine.GetItemNum(ItemMatch.Item("firstaid")) == 1));
        Rig.Host.Run(() => _m.Alice.HP = 50);
        // Starts both clients from a known 50, so the later 80 can only come from the kit's 30
        // points.
        Assert.True(Rig.StepUntil(() => Copy(_m.A, _m.Alice)!.HP == 50 && Copy(_m.B, _m.Alice)!.HP == 50));
        // This only takes the kit in hand. Trigger1 uses it, after two steps for the change of
        // equipment.
        _m.A.Run(() => mine.ToggleUseEquipped(mine.Items.Single(s => s.Item!.ItemID == ItemMatch.Item("firstaid").ItemID)));
        Rig.Step(2);
        _m.A.Run(() => Copy(_m.A, _m.Alice)!.GetComponent<FPSController>()!.Trigger1(true));
        Assert.True(Rig.StepUntil(() => _m.Alice.HP == 80 && Copy(_m.A, _m.Alice)!.HP == 80 && Copy(_m.B, _m.Alice)!.HP == 80), $"health {_m.Alice.HP}");
        Assert.Equal(0, mine.GetItemNum(ItemMatch.Item("firstaid")));

        var rifle = _m.Lay("rifle", new Vector3(0, 0, -1.2f), numtag: 0);
        ItemMatch.Press(_m.A, _m.Alice, rifle.Transform.Position);
        Assert.True(Rig.StepUntil(() => mine.GetItemNum(ItemMatch.Item("rifle")) == 1));
        // Noted before the drop, because the rifle must land within 0.5 m of where Alice's own
        // copy stood.
        var dropAt = Copy(_m.A, _m.Alice)!.Transform.Position;
        _m.A.Run(() => mine.DropItemByCollector(mine.Items.Single(s => s.Item!.ItemID == ItemMatch.Item("rifle").ItemID), 1));
        ItemData? dropped = null;
        // The test holds no server object for the dropped rifle, so it is searched for in Bob's
        // world by ItemID. The variable then holds Bob's copy, whose position he aims at.
        Assert.True(Rig.StepUntil(() => (dropped = _m.B.World.FindAll<ItemData>().FirstOrDefault(d => d.ItemID == ItemMatch.Item("rifle").ItemID)) is not null), "the dropped rifle never reached Bob");
        Assert.True(Vector3.Distance(dropped!.Transform.Position, dropAt) < 0.5f);
        var bobs = ItemMatch.Inventory(_m.B, _m.Bob);
        ItemMatch.Press(_m.B, _m.Bob, dropped.Transform.Position);
        Assert.True(Rig.StepUntil(() => bobs.GetItemNum(ItemMatch.Item("rifle")) == 1), "Bob could not pick the rifle up");
        // The pick-up must also clear the rifle from Alice's world, or she would go on seeing an
        // item that Bob carries.
        Assert.True(Rig.StepUntil(() => !_m.A.World.FindAll<ItemData>().Any(d => d.ItemID == ItemMatch.Item("rifle").ItemID)));

        // Taken from Alice's client before she dies, to be compared with the text the server puts
        // into the backpack.
        var carried = mine.GetItemDataText();
        Rig.Host.Run(() => _m.Alice.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        ItemBackpack? backpack = null;
        Assert.True(Rig.StepUntil(() => (backpack = Rig.Host.World.FindFirst<ItemBackpack>()) is not null), "no backpack");
        Assert.Equal(carried, backpack!.SyncItemdata);
        Assert.True(Rig.StepUntil(() => _m.B.Copy<ItemBackpack>(backpack.Entity) is not null));
        ItemMatch.Press(_m.B, _m.Bob, backpack.Transform.Position);
        // Bob had neither piece before, so one of each shows that the backpack's content reached
        // him. The backpack must be gone from the host by then.
        Assert.True(Rig.StepUntil(() => bobs.GetItemNum(ItemMatch.Item("helmet2")) == 1 && bobs.GetItemNum(ItemMatch.Item("vest2")) == 1), "the backpack's items never reached Bob");
        Assert.False(backpack.Exists());
    }
}
