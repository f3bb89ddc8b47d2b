/*
 * Checks how a CharacterInventory stacks, refuses, equips, swaps and receives items on a character
 * owned by the host, so changes made through Run take effect without waiting for a client. The
 * constructor spawns that character and keeps its inventory for the test to use. Items are named
 * by catalogue key through Item and turned back into keys by Key. Worn gear is followed through a
 * slot's EquipIndex, which points into itemStickers, the body's equipment places.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>The item list and the equipment of a character whose items live on the host.</summary>
public sealed class InventoryTests : IDisposable
{
    private readonly MatchRig _rig = new();
    private readonly CharacterInventory _inventory;

    public InventoryTests()
    {
        var character = _rig.SpawnCharacter(_rig.Host, Vector3.Zero);
        _inventory = character.GetComponent<CharacterInventory>()!;
        _rig.Step(2);
    }

    public void Dispose() => _rig.Dispose();

    private static ItemData Item(string key) => ItemCatalogue.Get(key);

    private T Run<T>(Func<T> act) => _rig.Host.Run(act);

    private void Run(Action act) => _rig.Host.Run(act);

    [Fact]
    public void Stackable_amounts_merge_into_one_slot_and_a_non_stackable_item_comes_one_per_call()
    {
        Run(() =>
        {
            _inventory.AddItemByItemData(Item("bandage"), 5, -1, -1);
            _inventory.AddItemByItemData(Item("bandage"), 5, -1, -1);
            _inventory.AddItemByItemData(Item("machete"), 3, -1, -1);
        });
        // 5 + 5 bandages make one slot of 10, while the call for 3 machetes yields a single one.
        Assert.Equal([("bandage", 10), ("machete", 1)], _inventory.Items.Select(s => (Key(s.Item!), s.Num)));
    }

    [Fact]
    public void A_full_inventory_refuses_a_new_item_but_takes_more_of_a_held_stack()
    {
        Run(() =>
        {
            _inventory.AddItemByItemData(Item("bandage"), 1, -1, -1);
            // Starts at 1 because the bandages already hold a slot. Machetes do not stack, so each
            // call takes a new slot until the limit is reached.
            for (var i = 1; i < _inventory.LimitedSlot; i++) _inventory.AddItemByItemData(Item("machete"), 1, -1, -1);
        });
        Assert.Equal(_inventory.LimitedSlot, _inventory.Items.Count);
        Assert.Null(Run(() => _inventory.AddItemByItemData(Item("pistol"), 1, -1, -1)));
        // AddItemTest has to agree with the real call: no for a pistol that needs a new slot, yes
        // for bandages that join a held stack, which then goes from 1 to 4.
        Assert.False(_inventory.AddItemTest(Item("pistol"), 1));
        Assert.True(_inventory.AddItemTest(Item("bandage"), 3));
        Assert.Equal(4, Run(() => _inventory.AddItemByItemData(Item("bandage"), 3, -1, -1))!.Num);
    }

    [Fact]
    public void Removing_more_than_a_slot_holds_empties_and_deletes_it()
    {
        Run(() =>
        {
            _inventory.AddItemByItemData(Item("ammo9"), 5, -1, -1);
            // Asking for 8 of the 5 held still succeeds and takes them all. The next call returns
            // false because the slot is gone.
            Assert.True(_inventory.RemoveItem(Item("ammo9"), 8));
            Assert.False(_inventory.RemoveItem(Item("ammo9"), 1));
        });
        Assert.Empty(_inventory.Items);
        Assert.Equal(0, _inventory.GetItemNum(Item("ammo9")));
    }

    [Fact]
    public void A_second_helmet_pushes_out_the_one_in_the_bag_first_and_otherwise_the_worn_one()
    {
        // One helmet worn: it is the one that goes.
        Run(() => _inventory.AddItemByItemData(Item("helmet1"), 1, -1, -1));
        Run(() => _inventory.ReceiveItem(Item("helmet2").ItemID, -1, 1));
        Assert.Equal(["helmet2"], _inventory.Items.Select(s => Key(s.Item!)));
        Assert.Equal("helmet2", Key(Worn(EquipType.Head)!));

        // helmet2 worn, helmet1 in the bag: the bag's goes, helmet3 is worn and helmet2 lies in the bag.
        Run(() => _inventory.AddItemByItemData(Item("helmet1"), 1, -1, -1));
        // Equips helmet2 explicitly, so the case does not depend on which helmet adding helmet1
        // left on the head.
        Run(() => _inventory.EquipItemByCollector(_inventory.Items.First(s => Key(s.Item!) == "helmet2")));
        Run(() => _inventory.ReceiveItem(Item("helmet3").ItemID, -1, 1));
        // The order counts: helmet1 has left the list, helmet2 keeps its place and helmet3 is
        // appended behind it.
        Assert.Equal(["helmet2", "helmet3"], _inventory.Items.Select(s => Key(s.Item!)));
        Assert.Equal("helmet3", Key(Worn(EquipType.Head)!));
    }

    [Fact]
    public void A_gun_in_the_hands_leaves_its_place_on_the_back_until_another_is_taken_in_hand()
    {
        var rifle = Run(() => _inventory.AddItemByItemData(Item("rifle"), 1, -1, -1))!;
        // EquipIndex names the rifle's place on the back, not the hand, even while the rifle is
        // held. That is why the back sticker is hidden here and the hand sticker is looked up by
        // its type.
        var back = _inventory.itemStickers[rifle.EquipIndex];
        var hand = _inventory.itemStickers.Single(s => s.equipType == EquipType.PrimaryUse);
        Assert.False(back.IsVisible);
        // An empty hand yields -1 and fails the check, so an index left on a sticker without
        // equipment cannot pass for the rifle.
        Assert.Equal(Item("rifle").ItemIndex, hand.GetEquipped() is null ? -1 : hand.ItemIndex);
        Assert.Equal(Item("rifle").ItemID, _inventory.FPSEquipment!.ItemID);

        var smg = Run(() => _inventory.AddItemByItemData(Item("smg"), 1, -1, -1))!;
        Assert.NotEqual(rifle.EquipIndex, smg.EquipIndex);
        Assert.True(back.IsVisible);
        Assert.False(_inventory.itemStickers[smg.EquipIndex].IsVisible);
        // The text has one entry for each sticker, in index order. A hidden sticker writes -1, so
        // the held smg appears under the hand's index and not under its own place on the back.
        var wear = _inventory.GenStickerTextData().Split(',');
        Assert.Equal(Item("rifle").ItemIndex.ToString(), wear[rifle.EquipIndex]);
        Assert.Equal("-1", wear[smg.EquipIndex]);
        Assert.Equal(Item("smg").ItemIndex.ToString(), wear[hand.Index]);
    }

    /// <summary>
    /// An entry that is no number or fits no item becomes -1, and missing entries stay -1. In
    /// "99999,-7,12,12," the first two are rejected and both 12s are ignored, because the body has
    /// only two places.
    /// </summary>
    [Theory]
    [InlineData("12,-1,", "12,-1,")]
    [InlineData("x,12,", "-1,12,")]
    [InlineData("99999,-7,12,12,", "-1,-1,")]
    [InlineData("", "-1,-1,")]
    public void A_wear_text_dresses_a_two_point_body_and_skips_what_does_not_parse(string text, string worn)
    {
        var body = Run(() =>
        {
            CharacterInventory? inventory = null;
            _rig.Host.World.Build(() =>
            {
                var e = _rig.Host.World.CreateEntity("TwoPoints");
                // The order of creation matters: the head is expected at index 0 and the armour at
                // index 1, which gives the position of their entries in the text.
                foreach (var type in new[] { EquipType.Head, EquipType.Armor })
                    _rig.Host.World.CreateEntity(type.ToString(), e.Transform).AddComponent<ItemSticker>().equipType = type;
                inventory = e.AddComponent<CharacterInventory>();
            });
            inventory!.ApplyWearText(text);
            return inventory;
        });
        Assert.Equal(worn, body.GenStickerTextData());
        Assert.Equal(worn.StartsWith("12", StringComparison.Ordinal), body.itemStickers[0].GetEquipped() is not null);
    }

    [Fact]
    public void A_backpack_gives_every_item_to_a_full_inventory_keeping_extra_numbers_but_no_quick_bar_slots()
    {
        Run(() =>
        {
            for (var i = 0; i < _inventory.LimitedSlot; i++) _inventory.AddItemByItemData(Item("machete"), 1, -1, -1);
            // The four lists hold identifiers, amounts, extra numbers and quick bar slots, matched
            // by position. The pistol is thus 1 piece with extra number 12 on quick bar slot 0,
            // and the ammunition 45 pieces with -1 for both.
            _inventory.ReceiveBackpack($"{Item("pistol").ItemID},{Item("ammo9").ItemID},|1,45,|12,-1,|0,-1,");
        });
        // Both items get slots of their own beyond LimitedSlot, so the limit that stops
        // AddItemByItemData does not hold for a backpack.
        Assert.Equal(_inventory.LimitedSlot + 2, _inventory.Items.Count);
        var pistol = _inventory.Items.Single(s => Key(s.Item!) == "pistol");
        Assert.Equal((12, -1), (pistol.NumTag, pistol.Shortcut));
        Assert.Equal(45, _inventory.GetItemNum(Item("ammo9")));
    }

    [Fact]
    public void Medicine_used_from_the_inventory_heals_at_once_and_adds_its_pill_units()
    {
        var character = _inventory.GetComponent<HumanCharacter>()!;
        Run(() =>
        {
            character.HP = 50;
            character.Pill = 0;
            var kit = _inventory.AddItemByItemData(Item("firstaid"), 2, -1, -1);
            Assert.True(_inventory.UseItemByCollector(kit));
        });
        _rig.Step(2);
        // One kit lifts health from 50 to 80, and only one of the two is spent.
        Assert.Equal(80, character.HP);
        Assert.Equal(0, character.Pill);
        Assert.Equal(1, _inventory.GetItemNum(Item("firstaid")));
    }

    /// <summary>
    /// EquipIndex is tested first because a slot that is not worn has a negative one, which would
    /// fail as an index into itemStickers.
    /// </summary>
    private ItemData? Worn(EquipType type) =>
        _inventory.Items.FirstOrDefault(s => s.EquipIndex >= 0 && _inventory.itemStickers[s.EquipIndex].equipType == type)?.Item;

    private static string Key(ItemData d) => ItemCatalogue.All[d.ItemIndex].Key;
}
