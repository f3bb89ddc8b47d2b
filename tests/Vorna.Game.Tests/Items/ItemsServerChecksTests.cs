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
    private static readonly Vector3 Eye = new(0, CharacterTemplates.EyeHeight, 0);
    private readonly MatchRig _rig = new();
    private readonly MatchRig.Peer _a;
    private readonly MatchRig.Peer _b;
    private readonly HumanCharacter _alice;
    private readonly HumanCharacter _bob;

    public ItemsServerChecksTests()
    {
        _a = _rig.Join();
        _b = _rig.Join();
        _alice = _rig.SpawnCharacter(_a, new Vector3(0, 0, 0));
        _bob = _rig.SpawnCharacter(_b, new Vector3(2, 0, 0));
        Assert.True(_rig.StepUntil(() => _a.Copy<HumanCharacter>(_alice.Entity) is not null && _b.Copy<HumanCharacter>(_bob.Entity) is not null));
        _rig.StepSeconds(0.5f);
    }

    public void Dispose() => _rig.Dispose();

    private static ItemData Item(string key) => ItemCatalogue.Get(key);

    private ItemData Lay(string key, Vector3 at, int num = 1)
    {
        var e = _rig.Host.Run(() => ItemSpawner.SpawnItem(_rig.Host.World, Item(key).WorldTemplate, -1, num, at, Quaternion.Identity))!;
        Assert.True(_rig.StepUntil(() => (!_a.Net.IsClientConnected || _a.Copy<ItemData>(e) is not null) && _b.Copy<ItemData>(e) is not null));
        _rig.Step(2);
        return e.GetComponent<ItemData>()!;
    }

    private void Press(MatchRig.Peer peer, HumanCharacter character, Vector3 target, Vector3? from = null)
    {
        var mine = peer.Copy<HumanCharacter>(character.Entity)!;
        var origin = from ?? mine.Transform.Position + Eye;
        peer.Run(() => mine.Interact(origin, target + new Vector3(0, 0.08f, 0) - origin));
    }

    private CharacterInventory Mine => _a.Copy<CharacterInventory>(_alice.Entity)!;

    private static int Count(CharacterInventory inventory, string key) => inventory.GetItemNum(Item(key));

    [Fact]
    public void Two_players_pressing_in_the_same_frame_get_one_item_between_them()
    {
        var kit = Lay("medkit", new Vector3(1, 0, 0.9f));
        Press(_a, _alice, kit.Transform.Position);
        Press(_b, _bob, kit.Transform.Position);
        Assert.True(_rig.StepUntil(() => !kit.Exists()));
        _rig.StepSeconds(0.5f);
        Assert.Equal(1, Count(Mine, "medkit") + Count(_b.Copy<CharacterInventory>(_bob.Entity)!, "medkit"));
    }

    [Fact]
    public void An_item_farther_than_3_m_stays_where_it_lies_even_with_a_ray_started_ahead()
    {
        var far = Lay("medkit", new Vector3(0, 0, 5.5f));
        Press(_a, _alice, far.Transform.Position, from: new Vector3(0, 1f, 2.7f));
        _rig.StepSeconds(0.5f);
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
        var bandages = Lay("bandage", new Vector3(0, 0, 1.2f), num: 2);
        Press(_a, _alice, bandages.Transform.Position);
        Assert.True(_rig.StepUntil(() => Count(Mine, "bandage") == 2));
        var random = new Random(7);
        _a.Run(() =>
        {
            switch (forgery)
            {
                case "never given": Mine.AddItemByItemData(Item("ammo556"), 999, -1, -1); break;
                case "negative count": Mine.Items[0].Num = -5; break;
                case "huge count": Mine.Items[0].Num = int.MaxValue; break;
                case "unknown identifier": Mine.Items.Add(new ItemCollector { Item = new ItemData { ItemID = "QV9999" }, Num = 3 }); break;
                case "random bytes":
                    var junk = new string(Enumerable.Range(0, 4000).Select(_ => (char)random.Next(32, 0x2FFF)).ToArray());
                    Mine.Items.Add(new ItemCollector { Item = new ItemData { ItemID = junk + "|9,9|" }, Num = 9 });
                    break;
            }
        });
        _rig.Host.Run(() => _alice.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        ItemBackpack? backpack = null;
        Assert.True(_rig.StepUntil(() => (backpack = _rig.Host.World.FindFirst<ItemBackpack>()) is not null), "no backpack");
        var entries = InventoryText.Read(backpack!.SyncItemdata);
        Assert.All(entries, e => Assert.Equal(Item("bandage").ItemID, e.ItemID));
        var bandagesKept = entries.Sum(static e => e.Num);
        if (kept >= 0) Assert.Equal(kept, bandagesKept);
        else Assert.InRange(bandagesKept, 0, 2);
    }

    [Fact]
    public void A_text_longer_than_a_string_may_be_closes_that_clients_connection_and_the_match_goes_on()
    {
        // 20 kB still fits a message, so it reaches the server, whose reader refuses strings past 16 kB.
        _a.Run(() => Mine.Items.Add(new ItemCollector { Item = new ItemData { ItemID = new string('x', 20_000) }, Num = 1 }));
        _rig.Host.Run(() => _alice.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        Assert.True(_rig.StepUntil(() => !_a.Net.IsClientConnected), "the client was not refused");
        _rig.StepSeconds(1f);
        Assert.Null(_rig.Host.World.FindFirst<ItemBackpack>());
        Assert.True(_b.Net.IsClientConnected);
        var kit = Lay("medkit", new Vector3(2, 0, 1.2f));
        Press(_b, _bob, kit.Transform.Position);
        Assert.True(_rig.StepUntil(() => Count(_b.Copy<CharacterInventory>(_bob.Entity)!, "medkit") == 1));
    }

    [Fact]
    public void A_client_cannot_wear_or_drop_an_item_it_was_never_given()
    {
        var helmet = Item("helmet3");
        _a.Run(() =>
        {
            Mine.AddItemByItemData(helmet, 1, -1, -1);
            Mine.AddItemByItemData(Item("sniper"), 1, 5, -1);
        });
        _rig.StepSeconds(1f);
        Assert.Null(_alice.GetComponent<CharacterInventory>()!.itemStickers.First(s => s.equipType == EquipType.Head).GetEquipped());
        Assert.Null(_b.Copy<CharacterInventory>(_alice.Entity)!.itemStickers.First(s => s.equipType == EquipType.Head).GetEquipped());

        _a.Run(() => Mine.DropItemByCollector(Mine.Items.First(s => s.Item == Item("sniper")), 1));
        _rig.StepSeconds(1f);
        Assert.DoesNotContain(_rig.Host.World.FindAll<ItemData>(), d => d.ItemID == Item("sniper").ItemID && d.Entity.Exists());
    }
}
