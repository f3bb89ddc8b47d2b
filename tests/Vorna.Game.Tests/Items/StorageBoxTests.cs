/*
 * Tests trading with a storage locker by driving the client's side of the trade screen and
 * comparing the server's inventory with the players' copies. The constructor spawns the locker on
 * the host and waits until both clients have it. A test then gives ammo, opens the locker to link
 * the trade on the server, and moves stacks with hand-built screen parts. Moves are only requests,
 * so each test steps the rig before it checks any counts.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>
/// A storage locker between two players over UDP: what the trade screen's drop areas ask for goes through
/// the server, every client sees the locker's contents, and the server hands out no more than it holds.
/// </summary>
public sealed class StorageBoxTests : IDisposable
{
    /// <summary>
    /// Owns the rig and both players; disposing it ends the match for the test.
    /// </summary>
    private readonly ItemMatch _m = new(udp: true);
    private readonly StorageBox _box;

    public StorageBoxTests()
    {
        _box = Rig.Host.Run(() =>
        {
            var e = Rig.Host.World.Instantiate(Rig.Host.World.Templates.Get(ItemTemplates.StorageBox)!, new Vector3(0, 0, 1.5f), Quaternion.Identity);
            Assert.True(Rig.Host.Net.Spawn(e));
            return e.GetComponent<StorageBox>()!;
        });
        // The tests look up the clients' copies without a null check, so neither peer may still
        // lack the locker when a test begins.
        Assert.True(Rig.StepUntil(() => _m.A.Copy<StorageBox>(_box.Entity) is not null && _m.B.Copy<StorageBox>(_box.Entity) is not null));
    }

    public void Dispose() => _m.Dispose();

    private MatchRig Rig => _m.Rig;

    private static ItemData Ammo => ItemMatch.Item("ammo9");

    /// <summary>
    /// The server's own inventory, which the clients' views are measured against.
    /// </summary>
    private CharacterInventory ServerBox => _box.Inventory!;

    /// <summary>The player presses the interaction key at the locker: the server's ray and the player's own.</summary>
    private CharacterInventory Open(MatchRig.Peer peer, HumanCharacter character)
    {
        // The character passed in is the server's object, so the peer's copy is looked up for the
        // local half of the pickup. The wait then checks the link on the server's character, and
        // the inventory returned is the peer's copy of the locker's.
        ItemMatch.Press(peer, character, _box.Transform.Position + new Vector3(0, 1.2f, 0));
        var mine = peer.Copy<HumanCharacter>(character.Entity)!;
        var box = peer.Copy<StorageBox>(_box.Entity)!;
        peer.Run(() => box.PickupLocal(mine));
        Assert.True(Rig.StepUntil(() => character.GetComponent<CharacterInventory>()!.PeerTrade == ServerBox), "the server never linked the locker");
        return box.Inventory!;
    }

    /// <summary>A stack dropped on a drop area of the trade screen and the count confirmed.</summary>
    private static void Move(MatchRig.Peer peer, ItemCollector stack, CharacterInventory from, string fromType, CharacterInventory into, string areaType, int count) => peer.Run(() =>
    {
        // Only the parts a drop needs are created: a grid and area for the destination and a slot
        // for the source. Trade comes last because the inventories, types and dropped slot must be
        // set by then. Nothing is stepped here, so two moves can fall in the same frame.
        var world = peer.World;
        var grid = world.CreateEntity("Grid").AddComponent<GUIItemLoader>();
        grid.currentInventory = into;
        var area = grid.AddComponent<DropStockArea>();
        area.inventory = into;
        area.loader = grid;
        area.Type = areaType;
        var slot = world.CreateEntity("Slot").AddComponent<GUIItemCollector>();
        slot.Item = stack;
        slot.currentInventory = from;
        slot.Type = fromType;
        area.itemDrop = slot;
        area.Trade(count);
    });

    private void Give(MatchRig.Peer peer, HumanCharacter character, int num)
    {
        // The item is given only once the server's character has a connection. The second wait
        // asks for exactly num, so it suits a player who holds no ammo yet.
        Assert.True(Rig.StepUntil(() => character.ConnectionToClient is not null));
        Rig.Host.Run(() => character.GiveItem(Ammo.ItemID, -1, num));
        Assert.True(Rig.StepUntil(() => ItemMatch.Inventory(peer, character).GetItemNum(Ammo) == num));
    }

    [Fact]
    public void A_player_stores_ammo_both_players_see_it_and_two_taking_at_once_share_what_is_there()
    {
        Give(_m.A, _m.Alice, 30);
        var alices = ItemMatch.Inventory(_m.A, _m.Alice);
        var boxOnA = Open(_m.A, _m.Alice);
        // Single also requires the 30 rounds to be one stack. Moving 20 leaves Alice 10.
        Move(_m.A, alices.Items.Single(), alices, GUIItemCollector.InventoryType, boxOnA, DropStockArea.StockType, 20);
        Assert.True(Rig.StepUntil(() => ServerBox.GetItemNum(Ammo) == 20 && alices.GetItemNum(Ammo) == 10), $"locker holds {ServerBox.GetItemNum(Ammo)}, Alice {alices.GetItemNum(Ammo)}");
        var boxOnB = _m.B.Copy<StorageBox>(_box.Entity)!.Inventory!;
        Assert.True(Rig.StepUntil(() => boxOnB.GetItemNum(Ammo) == 20), "Bob never saw what the locker holds");

        // Both ask for 15 of the 20 in the same frame: the server gives what is there, once.
        var bobs = ItemMatch.Inventory(_m.B, _m.Bob);
        // Bob must be linked before either request goes out, as opening steps the rig and would
        // pull the two moves apart.
        Open(_m.B, _m.Bob);
        Move(_m.A, boxOnA.Items.Single(), boxOnA, DropStockArea.StockType, alices, GUIItemCollector.InventoryType, 15);
        Move(_m.B, boxOnB.Items.Single(), boxOnB, DropStockArea.StockType, bobs, GUIItemCollector.InventoryType, 15);
        // Alice's remaining 10 plus the locker's 20 make 30. Who is served first is left open:
        // Alice first gives 25 and 5, Bob first gives 15 and 15.
        Assert.True(Rig.StepUntil(() => ServerBox.GetItemNum(Ammo) == 0 && alices.GetItemNum(Ammo) + bobs.GetItemNum(Ammo) == 30), $"Alice {alices.GetItemNum(Ammo)}, Bob {bobs.GetItemNum(Ammo)}, locker {ServerBox.GetItemNum(Ammo)}");
        // Extra time in which a second, duplicate handout would push the total above 30.
        Rig.StepSeconds(0.5f);
        Assert.Equal(30, alices.GetItemNum(Ammo) + bobs.GetItemNum(Ammo));
        // What each was handed is what the server lets each drop later.
        Assert.Equal(alices.GetItemNum(Ammo), (int)_m.Alice.GetComponent<CharacterInventory>()!.Ledger.Count(Ammo.ItemID));
        Assert.Equal(bobs.GetItemNum(Ammo), (int)_m.Bob.GetComponent<CharacterInventory>()!.Ledger.Count(Ammo.ItemID));
        Assert.True(Rig.StepUntil(() => boxOnA.Items.Count == 0 && boxOnB.Items.Count == 0), "the emptied locker still shows items");
    }

    [Fact]
    public void A_player_who_walked_away_from_the_locker_can_no_longer_put_in_or_take_out_and_keeps_what_he_tried_to_store()
    {
        Give(_m.A, _m.Alice, 30);
        var alices = ItemMatch.Inventory(_m.A, _m.Alice);
        var boxOnA = Open(_m.A, _m.Alice);
        // Bread goes in on the server so that there is something to try to take. The client must
        // see it first, because the move below needs the client's own stack.
        Rig.Host.Run(() => ServerBox.AddItemByItemData(ItemMatch.Item("bread"), 3, -1, -1));
        Assert.True(Rig.StepUntil(() => boxOnA.GetItemNum(ItemMatch.Item("bread")) == 3));
        // Moving the locker about 57 m off stands in for the player walking away. The trade was
        // opened beforehand and nothing here closes it, so distance is what changes.
        Rig.Host.Run(() => _box.Transform.Position = new Vector3(40, 0, 40));

        Move(_m.A, alices.Items.Single(), alices, GUIItemCollector.InventoryType, boxOnA, DropStockArea.StockType, 5);
        Move(_m.A, boxOnA.Items.Single(), boxOnA, DropStockArea.StockType, alices, GUIItemCollector.InventoryType, 3);
        Rig.StepSeconds(1f);
        // Both directions are checked on both sides: a refused store must leave Alice 30 rather
        // than 25, and a refused take must leave all 3 loaves in the locker.
        Assert.Equal(0, ServerBox.GetItemNum(Ammo));
        Assert.Equal(30, alices.GetItemNum(Ammo));
        Assert.Equal(3, ServerBox.GetItemNum(ItemMatch.Item("bread")));
        Assert.Equal(0, alices.GetItemNum(ItemMatch.Item("bread")));
    }
}
