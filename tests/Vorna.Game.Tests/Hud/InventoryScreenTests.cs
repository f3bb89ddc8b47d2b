using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

/// <summary>
/// The bag screen of a client in a started match, driven with the pointer as a player does: drags between
/// the bag, the equipment, the quick-use slot and the ground, the hover tooltip and the click menu. Every
/// move reaches the server as the item operations send it.
/// </summary>
public sealed class InventoryScreenTests : IDisposable
{
    private readonly Peers _p = PointerLockTests.Match();
    private readonly CharacterSystem _own;

    public InventoryScreenTests()
    {
        _own = _p.In(Client, () => Vorna.playerManager!.PlayingCharacter!);
        var id = _own.GetComponent<NetIdentity>()!.NetId;
        OnServer = Peers.Net(_p.Host).FindSpawned(id)!.GetComponent<CharacterSystem>()!;
        // The server hands the character to its player a few frames after spawning it.
        Assert.True(_p.StepUntil(() => OnServer.ConnectionToClient is not null));
    }

    public void Dispose() => _p.Dispose();

    private Harness Client => _p.Client;

    private CharacterInventory Bag => _own.GetComponent<CharacterInventory>()!;

    private CharacterSystem OnServer { get; }

    private PanelInstance Panel => _p.In(Client, () => Vorna.Hud!.Find("Inventory")!);

    private void Give(string key, int num)
    {
        var item = ItemCatalogue.Get(key);
        _p.In(_p.Host, () => OnServer.GiveItem(item.ItemID, -1, num));
        Assert.True(_p.StepUntil(() => Bag.GetItemNum(item) >= num), $"{key} never arrived");
    }

    private void Tab() => PressKey(Key.Tab);

    private void PressKey(Key key)
    {
        Client.Input.Press(key);
        _p.Step();
        Client.Input.Release(key);
        _p.Step(2);
    }

    private GUIItemCollector BagSlot(string key) =>
        Panel.Entity.GetComponentsInChildren<GUIPlayerItemLoader>()[0].Slots.First(s => s.Item?.Item?.ItemID == ItemCatalogue.Get(key).ItemID);

    private static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<Rect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Presses on one element, moves over the other in a few steps and lets go.</summary>
    private void Drag(Component from, Component to)
    {
        var (a, b) = (Centre(from), Centre(to));
        Client.Input.MousePosition = a;
        _p.Step();
        Client.Input.Press(MouseButton.Left);
        _p.Step();
        for (var i = 1; i <= 4; i++)
        {
            Client.Input.MousePosition = Vector2.Lerp(a, b, i / 4f);
            _p.Step();
        }
        Assert.True(_p.In(Client, () => Vorna.Hud!.ImageDrag!.Entity.ActiveSelf), "no drag image while dragging");
        Client.Input.Release(MouseButton.Left);
        _p.Step(2);
        Assert.False(_p.In(Client, () => Vorna.Hud!.ImageDrag!.Entity.ActiveSelf), "the drag image stayed after the drop");
    }

    private void Click(Component target)
    {
        Client.Input.MousePosition = Centre(target);
        _p.Step();
        Client.Input.Press(MouseButton.Left);
        _p.Step();
        Client.Input.Release(MouseButton.Left);
        _p.Step();
    }

    [Fact]
    public void Dragging_wears_a_gun_on_the_second_point_binds_a_quick_use_key_drops_to_the_ground_and_picks_back_up()
    {
        Give("rifle", 1);
        Give("firstaid", 2);
        Tab();
        Assert.True(Panel.Entity.ActiveSelf);
        Assert.False(Client.World.Input.CursorLocked);

        // The rifle wore itself on the first gun point when it came; dragged to slot 2 it moves across.
        var guns = Panel.Entity.GetComponentsInChildren<GUIItemEquipped>().Where(s => s.Type == EquipType.PrimaryGun).ToArray();
        var rifle = Bag.Items.Single(s => s.Item!.ItemID == ItemCatalogue.Get("rifle").ItemID);
        Assert.Equal(guns[0].CurrentSticker!.Index, rifle.EquipIndex);
        Drag(guns[0], guns[1]);
        Assert.Equal(guns[1].CurrentSticker!.Index, rifle.EquipIndex);
        Assert.True(_p.StepUntil(() => OnServer.GetComponent<CharacterInventory>()!.StickerTextData.Split(',')[guns[1].CurrentSticker!.Index] == rifle.ItemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "the server never learnt the rifle moved");

        // A first-aid kit dragged to the quick-use slot answers to key 5 (on the match's bar), healing on the server.
        var quick = Panel.Entity.GetComponentInChildren<DropShortcut>()!;
        Drag(BagSlot("firstaid"), quick);
        var kit = Bag.Items.Single(s => s.Item!.ItemID == ItemCatalogue.Get("firstaid").ItemID);
        Assert.Equal(quick.ShortcutIndex, kit.Shortcut);
        _p.In(_p.Host, () => OnServer.HP = 40);
        Tab();
        Assert.True(_p.StepUntil(() => Client.World.Input.CursorLocked));
        PressKey(Key.Alpha5);
        Assert.True(_p.StepUntil(() => OnServer.HP == 70), $"health {OnServer.HP} after key 5");
        Assert.Equal(1, Bag.GetItemNum(ItemCatalogue.Get("firstaid")));

        // Keys 2 and 3 of the match's bar take the rifle on the second gun point, then the pistol, in hand.
        Give("pistol", 1);
        var pistol = Bag.Items.Single(s => s.Item!.ItemID == ItemCatalogue.Get("pistol").ItemID);
        PressKey(Key.Alpha2);
        Assert.True(rifle.InUse && !pistol.InUse, "key 2 did not take the rifle");
        PressKey(Key.Alpha3);
        Assert.True(pistol.InUse && !rifle.InUse, "key 3 did not take the pistol");

        // The last kit dragged onto the ground list lands on the server; dragged back from it, it is picked up.
        Tab();
        var ground = Panel.Entity.GetComponentInChildren<GUIGroundItemLoader>()!;
        Drag(BagSlot("firstaid"), ground);
        Assert.Equal(0, Bag.GetItemNum(ItemCatalogue.Get("firstaid")));
        Assert.True(_p.StepUntil(() => _p.Host.World.FindAll<ItemData>().Any(d => d.ItemID == ItemCatalogue.Get("firstaid").ItemID)), "the kit never reached the ground");
        Assert.True(_p.StepUntil(() => ground.Slots.Count == 1), "the ground list never showed the kit");
        Drag(ground.Slots[0], Panel.Entity.GetComponentInChildren<GUIPlayerItemLoader>()!);
        Assert.True(_p.StepUntil(() => Bag.GetItemNum(ItemCatalogue.Get("firstaid")) == 1), "the kit was not picked up again");

        // The worn rifle dragged onto the bag is taken off and stays in the bag.
        Drag(guns[1], Panel.Entity.GetComponentInChildren<GUIPlayerItemLoader>()!);
        Assert.Equal(-1, rifle.EquipIndex);
        Assert.Equal(1, Bag.GetItemNum(ItemCatalogue.Get("rifle")));
    }

    [Fact]
    public void Resting_on_a_slot_shows_its_details_after_a_fifth_of_a_second_and_a_click_opens_the_menu_instead()
    {
        Give("bread", 3);
        Tab();
        var details = _p.In(Client, () => TooltipsManager.Find<TooltipDetails>()!);
        var menu = _p.In(Client, () => TooltipsManager.Find<TooltipUsing>()!);
        Client.Input.MousePosition = Centre(BagSlot("bread"));
        _p.Step((int)(0.15f / Client.FrameTime));
        Assert.False(details.IsShown, "shown before 0.2 s");
        _p.Step((int)(0.1f / Client.FrameTime));
        Assert.True(details.IsShown);
        Assert.Equal(ItemCatalogue.Get("bread").ItemName, details.Header!.Value);

        Click(BagSlot("bread"));
        _p.Step();
        Assert.True(menu.IsShown, "the click did not keep the menu open");
        Assert.False(details.IsShown, "details over the open menu");

        // "Use" eats one; a click elsewhere closes the menu.
        Click(menu.Entity.GetComponentsInChildren<Button>().First(b => b.Entity.ActiveInHierarchy));
        Assert.True(_p.StepUntil(() => Bag.GetItemNum(ItemCatalogue.Get("bread")) == 2));
        Assert.False(menu.IsShown);
        Click(BagSlot("bread"));
        Assert.True(menu.IsShown);
        Click(Panel.Entity.GetComponentInChildren<GUIGroundItemLoader>()!);
        Assert.False(menu.IsShown, "a click outside left the menu open");

        // Closing the bag locks the pointer and hides every tooltip.
        Client.Input.MousePosition = Centre(BagSlot("bread"));
        _p.Step((int)(0.3f / Client.FrameTime));
        Assert.True(details.IsShown);
        Tab();
        Assert.True(_p.StepUntil(() => Client.World.Input.CursorLocked));
        Assert.False(details.IsShown);
    }
}
