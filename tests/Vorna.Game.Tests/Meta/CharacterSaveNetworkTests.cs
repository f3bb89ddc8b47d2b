/*
 * Follows a character's record from the owning client to the host's store and back. The owner
 * saves at intervals of SaveInterval, the host keeps the record under a key built from the user
 * and character, and a new character of the same user asks for it on arrival. Tests therefore
 * change state, step past one interval, read the record through HostSave, then destroy and respawn
 * the character. Others send forged commands, damage stored values or hand bad text to a client.
 * Health, food and water are set on the host, while place and held item are changed on the owner's
 * copy.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Meta;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Tests.Vehicles;

namespace Vorna.Game.Tests.Meta;

/// <summary>
/// Saving through the server: a host and two clients, each with its player save; Alice plays on client A,
/// Bob on client B. Their records live in the host's store only.
/// </summary>
public sealed class CharacterSaveNetworkTests : IDisposable
{
    private readonly MatchRig _rig = new();
    private readonly MatchRig.Peer _a;
    private readonly MatchRig.Peer _b;
    /// <summary>
    /// The server's character for client A. It is replaced whenever a test respawns Alice, since
    /// the old object belongs to a destroyed entity.
    /// </summary>
    private HumanCharacter _alice;
    private readonly HumanCharacter _bob;

    public CharacterSaveNetworkTests()
    {
        _a = _rig.Join();
        _b = _rig.Join();
        // Each peer has its own playerSave behind the same static name, so it must be set and read
        // inside that peer's Run. This has to happen before the first Spawn, whose character asks
        // for its record.
        foreach (var peer in _rig.Peers) peer.Run(() => Vorna.playerSave = peer.World.CreateEntity("Save").AddComponent<PlayerSave>());
        _alice = Spawn(_a, Vector3.Zero);
        _bob = Spawn(_b, new Vector3(3, 0, 0));
    }

    public void Dispose() => _rig.Dispose();

    private PlayerSave HostSave => _rig.Host.Run(() => Vorna.playerSave!);

    private static PlayerSave SaveOf(MatchRig.Peer peer) => peer.Run(() => Vorna.playerSave!);

    /// <summary>Spawns the peer's character and waits until its owner has found it and had its record answered.</summary>
    private HumanCharacter Spawn(MatchRig.Peer owner, Vector3 at)
    {
        var c = _rig.SpawnCharacter(owner, at);
        Assert.True(_rig.StepUntil(() => owner.Players.PlayingCharacter is { } mine && mine.Exists() && mine.NetID == c.NetID && owner.Copy<CharacterInventory>(c.Entity)!.IsReady));
        _rig.StepSeconds(0.5f);
        return c;
    }

    /// <summary>
    /// The store adds a prefix such as ITEM_ to this key for each stored value, which lets tests
    /// overwrite a single part of a record.
    /// </summary>
    private static string KeyOf(HumanCharacter c) => PlayerSave.RecordKey(c.UserID, "", c.CharacterKey, c.UserName);

    private CharacterInventory Mine(HumanCharacter c, MatchRig.Peer owner) => owner.Copy<CharacterInventory>(c.Entity)!;

    /// <summary>
    /// Mixes two sides on purpose: items, wear, held slot and place come from the owner's copy,
    /// health and meters from the server's character. A matching result thus shows that a restore
    /// reached both.
    /// </summary>
    private (string Items, string Wear, int Held, Vector3 Place, byte Hp, byte Food, byte Water) StateOf(HumanCharacter c, MatchRig.Peer owner)
    {
        var inventory = Mine(c, owner);
        var living = c.GetComponent<CharacterLiving>()!;
        var place = owner.Copy<HumanCharacter>(c.Entity)!.Transform.Position;
        return (inventory.GetItemDataText(), inventory.GenStickerTextData(), inventory.HeldSlotIndex(), place, c.HP, living.Hungry, living.Water);
    }

    /// <summary>
    /// Runs on the host, so the server itself knows of the item and it does not count as one the
    /// client made up. A numtag of -1 is passed when the test does not care about it.
    /// </summary>
    private void Give(HumanCharacter c, string key, int num, int numtag = -1) => _rig.Host.Run(() => c.GiveItem(ItemCatalogue.Get(key).ItemID, numtag, num));

    [Fact]
    public void A_character_that_leaves_and_comes_back_has_its_place_health_meters_items_wear_and_gun_in_hand()
    {
        Give(_alice, "helmet2", 1);
        Give(_alice, "rifle", 1, numtag: 17);
        Give(_alice, "ammo556", 60);
        Give(_alice, "bandage", 3);
        var mine = Mine(_alice, _a);
        Assert.True(_rig.StepUntil(() => mine.GetItemNum(ItemCatalogue.Get("bandage")) == 3));
        // Equipping is done by the owner, so the item must have reached the client first; the wait
        // above makes sure of that.
        _a.Run(() => mine.ToggleUseEquipped(mine.Items.Single(s => s.Item!.ItemID == ItemCatalogue.Get("rifle").ItemID)));
        var ownCopy = _a.Copy<HumanCharacter>(_alice.Entity)!;
        _a.Run(() => ownCopy.Transform.Position = new Vector3(3.5f, ownCopy.Transform.Position.Y, 2f));
        _rig.Host.Run(() =>
        {
            _alice.HP = 63;
            var living = _alice.GetComponent<CharacterLiving>()!;
            (living.Hungry, living.Water) = (71, 42);
        });
        // One second more than the interval guarantees that a save falls after the last change.
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        var before = StateOf(_alice, _a);
        Assert.Equal(63, HostSave.ReadData(KeyOf(_alice)).Health);
        Assert.Equal(before.Items, HostSave.ReadData(KeyOf(_alice)).ItemData);
        // The client sends its record away and keeps no item entry in its own store.
        Assert.DoesNotContain(SaveOf(_a).World.Prefs.Keys, static k => k.StartsWith("ITEM_", StringComparison.Ordinal));

        _rig.Host.Run(() => _rig.Host.World.Destroy(_alice.Entity));
        _rig.StepSeconds(0.5f);
        // Spawns about 12 units from the saved place, so ending up there can only be the work of
        // the restore.
        _alice = Spawn(_a, new Vector3(-6, 0, -6));

        var after = StateOf(_alice, _a);
        // Place is left out of this exact comparison and checked below with a tolerance, as it
        // passes through text and network.
        Assert.Equal((before.Items, before.Wear, before.Held, before.Hp, before.Food, before.Water), (after.Items, after.Wear, after.Held, after.Hp, after.Food, after.Water));
        Assert.Contains(ItemCatalogue.Get("rifle").ItemID, after.Items);
        Assert.Equal(17, Mine(_alice, _a).Items.Single(s => s.Item!.ItemID == ItemCatalogue.Get("rifle").ItemID).NumTag);
        Assert.True(Vector3.Distance(before.Place, after.Place) < 0.2f, $"{before.Place} -> {after.Place}");
        // The other peers see the restored place and what it wears.
        Assert.True(_rig.StepUntil(() => Vector3.Distance(_b.Copy<HumanCharacter>(_alice.Entity)!.Transform.Position, before.Place) < 0.5f));
        Assert.True(_rig.StepUntil(() => _b.Copy<CharacterInventory>(_alice.Entity)!.StickerTextData == after.Wear));
        // The restored items are Alice's to drop: the server's ledger holds them.
        Assert.Equal(60, _alice.GetComponent<CharacterInventory>()!.Ledger.Count(ItemCatalogue.Get("ammo556").ItemID));
        // The jump from the spawn point to the restored place must be accepted by the server, not
        // refused as an impossible move.
        Assert.Equal(0, _rig.ConnectionOf(_a).RefusedCount("pose"));
    }

    [Fact]
    public void A_death_clears_the_record_so_the_next_entry_starts_fresh()
    {
        Give(_alice, "vest2", 1);
        _rig.Host.Run(() => _alice.HP = 40);
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        // Shows that a record exists first; otherwise the blank record below would prove nothing.
        Assert.Equal(40, HostSave.ReadData(KeyOf(_alice)).Health);

        // 200 damage against 40 health is certain to kill.
        _rig.Host.Run(() => _alice.ApplyDamage(200, Vector3.UnitY, -1, 0));
        Assert.True(_rig.StepUntil(() => HostSave.ReadData(KeyOf(_alice)).IsBlank));
        // A save the client sent before it learnt of the death does not bring the record back.
        VehicleRig.Forge(_a.Copy<HumanCharacter>(_alice.Entity)!, nameof(CharacterSystem.CmdSaveCharacterData), SaveText.Write(HostSave.ReadData(KeyOf(_alice)) with { Health = 90, Food = 5, Water = 5 }));
        _rig.StepSeconds(0.5f);
        Assert.True(HostSave.ReadData(KeyOf(_alice)).IsBlank);

        _rig.Host.Run(() => _rig.Host.World.Destroy(_alice.Entity));
        _rig.StepSeconds(0.5f);
        _alice = Spawn(_a, Vector3.Zero);
        // Full health and an empty inventory, where the old record held 40 and a vest.
        Assert.Equal(100, _alice.HP);
        Assert.Equal(InventoryText.Empty, Mine(_alice, _a).GetItemDataText());
    }

    [Fact]
    public void A_save_whose_items_have_not_changed_sends_none_and_the_server_keeps_the_items_it_holds_with_the_new_place_and_health()
    {
        var rifle = ItemCatalogue.Get("rifle").ItemID;
        Give(_alice, "rifle", 1, numtag: 17);
        Assert.True(_rig.StepUntil(() => Mine(_alice, _a).GetItemDataText().Contains(rifle, StringComparison.Ordinal)));
        // The first save carries the rifle. From here on the client's items stay the same, so the
        // next save has none to send.
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        Assert.Contains(rifle, HostSave.ReadData(KeyOf(_alice)).ItemData);

        // What the server holds is what such a save keeps, even where it is not what the client has.
        const string held = "bandage,|1,|0,|0,";
        // Plants a bandage in the store while the client holds a rifle. If the next save did carry
        // items, the rifle would replace it.
        _rig.Host.Run(() => _rig.Host.World.Prefs.SetString("ITEM_" + KeyOf(_alice), held));
        var ownCopy = _a.Copy<HumanCharacter>(_alice.Entity)!;
        _a.Run(() => ownCopy.Transform.Position = new Vector3(4.5f, ownCopy.Transform.Position.Y, -2f));
        _rig.Host.Run(() => _alice.HP = 44);
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        var stored = HostSave.ReadData(KeyOf(_alice));
        // Old items next to new health in one record: the missing item part means unchanged, not
        // empty.
        Assert.Equal((held, (byte)44), (stored.ItemData, stored.Health));
        Assert.True(SaveText.TryReadPosition(stored.Position, out var place) && Vector3.Distance(place!.Value, ownCopy.Transform.Position) < 0.1f, stored.Position);

        // Items that changed go whole again.
        Give(_alice, "ammo556", 30);
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        stored = HostSave.ReadData(KeyOf(_alice));
        Assert.Contains(rifle, stored.ItemData);
        Assert.Contains(ItemCatalogue.Get("ammo556").ItemID, stored.ItemData);
    }

    [Fact]
    public void A_client_can_neither_write_nor_read_the_record_of_another_user_id()
    {
        Give(_bob, "helmet3", 1);
        _rig.Host.Run(() => _bob.HP = 55);
        _rig.StepSeconds(_b.Players.SaveInterval + 1);
        // Kept as the reference value; the record is compared as a whole after the forged save.
        var bobs = HostSave.ReadData(KeyOf(_bob));
        Assert.Equal(55, bobs.Health);

        // Alice's client claims to be Bob and to carry a sniper it was never given.
        var forged = SaveText.Write(bobs with { ItemData = "sniper,|1,|0,|0,", Health = 1 });
        // The forged commands go out from Alice's own character on client A, so the server can
        // tell the real sender whatever the text claims.
        var aliceOnA = _a.Copy<HumanCharacter>(_alice.Entity)!;
        VehicleRig.Forge(aliceOnA, nameof(CharacterSystem.CmdSaveCharacterData), forged);
        _rig.StepSeconds(0.5f);
        Assert.Equal(bobs, HostSave.ReadData(KeyOf(_bob)));
        // The forged text is not filed under Alice either: her record would then show health 1 and
        // a sniper.
        var stored = HostSave.ReadData(KeyOf(_alice));
        Assert.Equal((_alice.UserID, (byte)100, InventoryText.Empty), (stored.UID, stored.Health, stored.ItemData));

        // Asking for Bob's record gets a fresh character, not Bob's helmet.
        VehicleRig.Forge(aliceOnA, nameof(CharacterSystem.CmdGetSaveData), KeyOf(_bob));
        _rig.StepSeconds(0.5f);
        Assert.Single(_rig.Host.Harness.Logs, static l => l.Message.Contains("not its own", StringComparison.Ordinal));
        Assert.Equal(InventoryText.Empty, Mine(_alice, _a).GetItemDataText());
        Assert.Equal(100, _alice.HP);
    }

    [Fact]
    public void A_character_never_saved_keeps_what_the_server_gave_it_on_arrival()
    {
        // Removes the character made by the constructor so that client A can receive another.
        _rig.Host.Run(() => _rig.Host.World.Destroy(_alice.Entity));
        _rig.StepSeconds(0.5f);
        // Uses the rig directly instead of Spawn, because Spawn steps the world and the gift would
        // then come after the record request.
        var arriving = _rig.SpawnCharacter(_a, Vector3.Zero);
        // As the dedicated server's kit is given: in the frame the character is made, before its owner asks for its record.
        Give(arriving, "ammo556", 60);
        Assert.True(_rig.StepUntil(() => _a.Players.PlayingCharacter?.NetID == arriving.NetID));
        _rig.StepSeconds(1);
        // The answer for a user without a record must not empty the inventory, or these 60 rounds
        // would be lost.
        Assert.Equal(60, Mine(arriving, _a).GetItemNum(ItemCatalogue.Get("ammo556")));
    }

    [Fact]
    public void A_character_asked_for_again_keeps_what_it_has_as_one_taken_back_after_a_dropped_link_does()
    {
        _rig.Host.Run(() => _alice.HP = 80);
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        // Now the live character and its record differ: 35 against 80, with two bandages the first
        // save did not hold.
        _rig.Host.Run(() => _alice.HP = 35);
        Give(_alice, "bandage", 2);
        _rig.StepSeconds(0.5f);

        VehicleRig.Forge(_a.Copy<HumanCharacter>(_alice.Entity)!, nameof(CharacterSystem.CmdGetSaveData), KeyOf(_alice));
        _rig.StepSeconds(0.5f);

        // A second request for the record must leave the living character alone; applying it again
        // would put health back to 80.
        Assert.Equal(35, _alice.HP);
        Assert.Equal(2, Mine(_alice, _a).GetItemNum(ItemCatalogue.Get("bandage")));
    }

    /// <summary>
    /// Key prefix and damaged value. Each row spoils one stored part and leaves the others as
    /// saved: text without sections, an unknown item, about a million characters, a coordinate that
    /// is not a number, and equipment text.
    /// </summary>
    public static TheoryData<string, string> BadStoredSaves => new()
    {
        { "ITEM_", "gibberish without sections" },
        { "ITEM_", "ghostgun,|1,|0,|0," },
        { "ITEM_", new string('x', 1 << 20) },
        { "POS", "1,NaN,3" },
        { "EQUIP_", "99999,-1," },
    };

    [Theory]
    [MemberData(nameof(BadStoredSaves))]
    public void A_damaged_stored_record_gives_a_fresh_character_with_one_warning(string key, string value)
    {
        // Health 30 is saved soundly, so finding 100 later shows that one bad part discards the
        // whole record and not just itself.
        _rig.Host.Run(() => _alice.HP = 30);
        _rig.StepSeconds(_a.Players.SaveInterval + 1);
        _rig.Host.Run(() => _rig.Host.World.Prefs.SetString(key + KeyOf(_alice), value));
        _rig.Host.Run(() => _rig.Host.World.Destroy(_alice.Entity));
        _rig.StepSeconds(0.5f);
        var warnings = _rig.Host.Harness.Logs.Count(static l => l.Level == LogLevel.Warn);

        _alice = Spawn(_a, new Vector3(-6, 0, -6));

        Assert.Equal(100, _alice.HP);
        Assert.Equal(InventoryText.Empty, Mine(_alice, _a).GetItemDataText());
        // The saved place is dropped as well: the character stays where it was spawned.
        Assert.True(Vector3.Distance(new Vector3(-6, 0, -6), _a.Copy<HumanCharacter>(_alice.Entity)!.Transform.Position) < 0.5f);
        Assert.Single(_rig.Host.Harness.Logs.Skip(warnings), static l => l.Level == LogLevel.Warn);
        // The damage is dealt with on the host, so nothing about it may show up as a warning on
        // the client.
        Assert.DoesNotContain(_a.Harness.Logs, static l => l.Level >= LogLevel.Warn);
    }

    [Fact]
    public void A_host_keeps_its_own_character_in_its_own_store_and_restores_it_there()
    {
        // The host is owner and server at once, so there is no client between the character and
        // the store.
        var mine = Spawn(_rig.Host, new Vector3(0, 0, 4));
        Give(mine, "vest2", 1);
        Give(mine, "canned", 2);
        _rig.Host.Run(() =>
        {
            mine.HP = 77;
            mine.GetComponent<CharacterLiving>()!.Water = 12;
            // Set on the host directly, since its character here is also the owner's copy.
            mine.Transform.Position = new Vector3(2, mine.Transform.Position.Y, 6);
        });
        _rig.StepSeconds(_rig.Host.Players.SaveInterval + 1);
        var before = StateOf(mine, _rig.Host);

        _rig.Host.Run(() => _rig.Host.World.Destroy(mine.Entity));
        _rig.StepSeconds(0.5f);
        // Far from the saved (2, 6), so a restored place cannot be mistaken for the spawn point.
        mine = Spawn(_rig.Host, new Vector3(-8, 0, 4));

        var after = StateOf(mine, _rig.Host);
        Assert.Equal((before.Items, before.Wear, before.Hp, before.Water), (after.Items, after.Wear, after.Hp, after.Water));
        Assert.True(Vector3.Distance(before.Place, after.Place) < 0.2f, $"{before.Place} -> {after.Place}");
        // Client A has to be told of the restored place too, although it took no part in the save.
        Assert.True(_rig.StepUntil(() => Vector3.Distance(_a.Copy<HumanCharacter>(mine.Entity)!.Transform.Position, before.Place) < 0.5f));
    }

    /// <summary>
    /// Starts from a sound text and spoils one thing per row: cut in half, plain garbage, a flood
    /// of separators, an unknown item and a negative count. The replacements rely on Write leaving
    /// the item text ||| as it is; if that changed, those rows would stay sound.
    /// </summary>
    public static TheoryData<string> BadTexts()
    {
        var good = SaveText.Write(new PlayerSaveData { UID = "user-client1", PlayerName = "client1", ItemData = "|||", Position = "1,0,1", Health = 50, Food = 50, Water = 50 });
        return new()
        {
            good[..(good.Length / 2)],
            "\u0001\u00ff^^garbage^",
            good.Replace("|||", new string('|', 1 << 20), StringComparison.Ordinal),
            good.Replace("|||", "moonrock,|1,|0,|0,", StringComparison.Ordinal),
            good.Replace("|||", "bandage,|-5,|0,|0,", StringComparison.Ordinal),
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_save_text_that_is_not_a_sound_record_leaves_the_character_fresh_with_one_warning(string text)
    {
        var aliceOnA = _a.Copy<HumanCharacter>(_alice.Entity)!;
        var place = aliceOnA.Transform.Position;
        var warnings = _a.Harness.Logs.Count(static l => l.Level == LogLevel.Warn);

        // Hands the text straight to the client's save, with no server involved. False means it
        // was refused.
        Assert.False(_a.Run(() => SaveOf(_a).ReceiveDataAndApply(text, aliceOnA)));

        Assert.Single(_a.Harness.Logs.Skip(warnings), static l => l.Level == LogLevel.Warn);
        // Exact equality holds because no step runs between the two readings. A text refused
        // halfway through must not have moved the character already.
        Assert.Equal(place, aliceOnA.Transform.Position);
        Assert.Equal(InventoryText.Empty, Mine(_alice, _a).GetItemDataText());
    }
}
