/*
 * Lets a client ask for too much or alter its own inventory, and checks that the server hands out
 * and keeps only what it gave. The forged state is written to client A's copy inside A.Run, and
 * the verdict is read from the host's world, the backpack left at death or Bob's copy. Most
 * refusals give no signal to wait for, so those tests step for a fixed time and then check that
 * nothing happened. The rig runs without UDP.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>
/// What the server refuses of a client: items out of reach or already taken, and inventory texts, wear
/// texts and drops that claim items the client was never given.
/// </summary>
public sealed class ItemsServerChecksTests : IDisposable
{
    private readonly ItemMatch _m = new(udp: false);

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Alice's inventory as her own client holds it. Changes made here are the client's claims, not
    /// the server's record.
    /// </summary>
    private CharacterInventory Mine => _m.A.Copy<CharacterInventory>(_m.Alice.Entity)!;

    private static int Count(CharacterInventory inventory, string key) => inventory.GetItemNum(ItemMatch.Item(key));

    [Fact]
    public void Two_players_pressing_in_the_same_frame_get_one_item_between_them()
    {
        // At x = 1 the kit lies midway between Alice at 0 and Bob at 2, so both can reach it.
        var kit = _m.Lay("medkit", new Vector3(1, 0, 0.9f));
        ItemMatch.Press(_m.A, _m.Alice, kit.Transform.Position);
        // No step runs between the two presses, so Bob asks before Alice's pick-up can have
        // removed the kit from his world.
        ItemMatch.Press(_m.B, _m.Bob, kit.Transform.Position);
        Assert.True(_m.Rig.StepUntil(() => !kit.Exists()));
        // Leaves time for a second copy to arrive if the server had given one to both, which would
        // make the sum 2.
        _m.Rig.StepSeconds(0.5f);
        Assert.Equal(1, Count(Mine, "medkit") + Count(_m.B.Copy<CharacterInventory>(_m.Bob.Entity)!, "medkit"));
    }

    [Fact]
    public void An_item_farther_than_3_m_stays_where_it_lies_even_with_a_ray_started_ahead()
    {
        var far = _m.Lay("medkit", new Vector3(0, 0, 5.5f));
        // The ray starts 2.7 m ahead of Alice, which leaves under 3 m to the kit although she
        // stands 5.5 m from it. The reach must therefore be measured from the character and not
        // from the start of the ray.
        ItemMatch.Press(_m.A, _m.Alice, far.Transform.Position, from: new Vector3(0, 1f, 2.7f));
        _m.Rig.StepSeconds(0.5f);
        Assert.True(far.Exists());
        Assert.Equal(0, Count(Mine, "medkit"));
    }

    /// <param name="kept">Bandages the backpack holds; -1: garbage may lose some, but never adds any.</param>
    [Theory]
    [InlineData("never given", 2)]
    [InlineData("negative count", 0)]
    [InlineData("huge count", 2)]
    [InlineData("unknown identifier", 2)]
    [InlineData("random bytes", -1)]
    public void A_dead_clients_backpack_holds_only_what_the_server_gave_it(string forgery, int kept)
    {
        var bandages = _m.Lay("bandage", new Vector3(0, 0, 1.2f), num: 2);
        ItemMatch.Press(_m.A, _m.Alice, bandages.Transform.Position);
        Assert.True(_m.Rig.StepUntil(() => Count(Mine, "bandage") == 2));
        // The fixed seed gives the same junk in every run, so a failure can be repeated.
        var random = new Random(7);
        _m.A.Run(() =>
        {
            switch (forgery)
            {
                case "never given": Mine.AddItemByItemData(ItemMatch.Item("ammo556"), 999, -1, -1); break;
                // A claim below what was given is followed down to zero, while the huge count
                // below is cut back to the 2 bandages given.
                case "negative count": Mine.Items[0].Num = -5; break;
                case "huge count": Mine.Items[0].Num = int.MaxValue; break;
                case "unknown identifier": Mine.Items.Add(new ItemCollector { Item = new ItemData { ItemID = "QV9999" }, Num = 3 }); break;
                case "random bytes":
                    var junk = new string(Enumerable.Range(0, 4000).Select(_ => (char)random.Next(32, 0x2FFF)).ToArray());
                    // The junk may hold commas and bars, and "|9,9|" adds more, so the lists shift
                    // and the bandages can be paired with a wrong number. That is why this case
                    // accepts any amount from 0 to 2.
                    Mine.Items.Add(new ItemCollector { Item = new ItemData { ItemID = junk + "|9,9|" }, Num = 9 });
                    break;
            }
        });
        _m.Rig.Host.Run(() => _m.Alice.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        ItemBackpack? backpack = null;
        Assert.True(_m.Rig.StepUntil(() => (backpack = _m.Rig.Host.World.FindFirst<ItemBackpack>()) is not null), "no backpack");
        var entries = InventoryText.Read(backpack!.SyncItemdata);
        // Holds for every forgery: no identifier other than the bandage's may reach the backpack.
        Assert.All(entries, e => Assert.Equal(ItemMatch.Item("bandage").ItemID, e.ItemID));
        var bandagesKept = entries.Sum(static e => e.Num);
        if (kept >= 0) Assert.Equal(kept, bandagesKept);
        else Assert.InRange(bandagesKept, 0, 2);
    }

    [Fact]
    public void A_100_kB_text_arrives_cut_to_what_a_string_may_hold_and_gives_nothing_it_did_not_have()
    {
        _m.A.Run(() => Mine.Items.Add(new ItemCollector { Item = new ItemData { ItemID = new string('x', 100_000) }, Num = 1 }));
        _m.Rig.Host.Run(() => _m.Alice.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        ItemBackpack? backpack = null;
        Assert.True(_m.Rig.StepUntil(() => (backpack = _m.Rig.Host.World.FindFirst<ItemBackpack>()) is not null), "no backpack");
        // Alice was given nothing, so no entry may be left, however much of the long identifier
        // arrives.
        Assert.Empty(InventoryText.Read(backpack!.SyncItemdata));
        // The oversized text must not cost Alice her connection, and Bob's pick-up afterwards
        // shows that the match still runs.
        Assert.True(_m.A.Net.IsClientConnected);
        var kit = _m.Lay("medkit", new Vector3(2, 0, 1.2f));
        ItemMatch.Press(_m.B, _m.Bob, kit.Transform.Position);
        Assert.True(_m.Rig.StepUntil(() => Count(_m.B.Copy<CharacterInventory>(_m.Bob.Entity)!, "medkit") == 1));
    }

    [Fact]
    public void A_client_cannot_wear_or_drop_an_item_it_was_never_given()
    {
        var helmet = ItemMatch.Item("helmet3");
        _m.A.Run(() =>
        {
            Mine.AddItemByItemData(helmet, 1, -1, -1);
            Mine.AddItemByItemData(ItemMatch.Item("sniper"), 1, 5, -1);
        });
        _m.Rig.StepSeconds(1f);
        // Both views matter: the server's own body and Bob's copy must stay bareheaded, although
        // Alice's client holds the helmet.
        Assert.Null(_m.Alice.GetComponent<CharacterInventory>()!.itemStickers.First(s => s.equipType == EquipType.Head).GetEquipped());
        Assert.Null(_m.B.Copy<CharacterInventory>(_m.Alice.Entity)!.itemStickers.First(s => s.equipType == EquipType.Head).GetEquipped());

        _m.A.Run(() => Mine.DropItemByCollector(Mine.Items.First(s => s.Item == ItemMatch.Item("sniper")), 1));
        _m.Rig.StepSeconds(1f);
        // The server must not lay a sniper rifle on the floor for a slot that exists only on
        // Alice's client.
        Assert.DoesNotContain(_m.Rig.Host.World.FindAll<ItemData>(), d => d.ItemID == ItemMatch.Item("sniper").ItemID && d.Entity.Exists());
    }
}
