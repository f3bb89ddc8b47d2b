/*
 * Drives the head shop by tapping its cards and checks the stored coins and head states, the
 * cards' looks and the profile picture. Shop builds the rig, a canvas with the profile and the
 * shop, and the pop-up manager, then runs one step so that the cards exist. It hands the rig over
 * undisposed, so each test wraps it in a using block, which also keeps the world entered while the
 * static Ruk_DataSave is called.
 */
using Vorna.Engine.Interface;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

/// <summary>The head shop's cards over a small catalogue (prices 0, 20, 40, 50), with a profile panel and the pop-up layer.</summary>
public sealed class HeadShopTests
{
    private static (MetaRig Rig, RukUIHeadPresetLoader Loader, RukHeadUI Profile) Shop()
    {
        // Ids are positions in the price list, so heads 0, 1, 2 and 3 cost 0, 20, 40 and 50.
        var rig = new MetaRig(null, 0, 20, 40, 50);
        var w = rig.H.World;
        w.AddSystem(new InterfaceSystem());
        var canvas = w.CreateEntity("Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 3;
        w.CreateEntity("Pops").AddComponent(new Ora_PopManager { pfPop = MetaWindows.Pop() });
        var profile = w.CreateEntity("Profile", canvas.Rect.Transform).AddComponent<RukHeadUI>();
        profile.Head = w.CreateEntity("Head", profile.Transform).AddComponent<RawImage>();
        var shop = MetaWindows.HeadShop(canvas.Rect.Transform, static () => { });
        rig.H.Step();
        return (rig, shop.GetComponentInChildren<RukUIHeadPresetLoader>()!, profile);
    }

    /// <summary>
    /// Looks the card up afresh on each call, so a test holds no card across a redraw. Single
    /// throws if an id is missing or shown twice.
    /// </summary>
    private static RukHeadPreset Card(RukUIHeadPresetLoader loader, int id) =>
        loader.Canvas!.Transform.Children.Select(c => c.Entity.GetComponent<RukHeadPreset>()!).Single(c => c.Index == id);

    [Fact]
    public void Too_few_coins_refuse_the_purchase_show_the_message_and_change_nothing()
    {
        var (rig, loader, _) = Shop();
        using (rig)
        {
            Ruk_DataSave.SetGold(30);
            // Head 2 costs 40 against 30 coins. A refusal must leave both the balance and the
            // stored state 0 as they were.
            Card(loader, 2).Select();
            Assert.Equal(30, rig.Prefs.GetInt("Gold"));
            Assert.Equal(0, rig.Prefs.GetInt("head2"));
            Assert.Equal(SkinState.NeedBuy, Card(loader, 2).skinState);
            var pop = rig.H.World.FindFirst<Ruk_PopUI>()!;
            Assert.Equal("金币不足", pop.text!.Value);
            Assert.Equal("Canvas", pop.Entity.Parent!.Name);
        }
    }

    [Fact]
    public void Buying_then_wearing_takes_two_taps_and_the_old_head_goes_back_to_owned()
    {
        var (rig, loader, profile) = Shop();
        using (rig)
        {
            Ruk_DataSave.SetGold(60);
            // A price of 0 does not make a head owned: it starts as NeedBuy, the first tap buys it
            // and the second puts it on.
            Assert.Equal(SkinState.NeedBuy, Card(loader, 0).skinState);
            Card(loader, 0).Select();
            Card(loader, 0).Select();
            Assert.Equal(SkinState.Use, Card(loader, 0).skinState);

            Card(loader, 3).Select();
            // 60 - 50 leaves 10 coins, and state 1 means owned but not worn, which the card shows
            // as NotUse.
            Assert.Equal((10, 1), (rig.Prefs.GetInt("Gold"), rig.Prefs.GetInt("head3")));
            Assert.Equal(SkinState.NotUse, Card(loader, 3).skinState);
            Assert.True(Card(loader, 3).HaveSkin!.ActiveSelf);
            Assert.False(Card(loader, 3).NeedGold!.ActiveSelf);

            // The tap on an owned card wears it and takes no coins. Head 0 falls back to NotUse,
            // the profile takes over the new icon, and the worn card's button stops reacting.
            Card(loader, 3).Select();
            Assert.Equal(SkinState.Use, Card(loader, 3).skinState);
            Assert.Equal(SkinState.NotUse, Card(loader, 0).skinState);
            Assert.Same(rig.Heads.headPresets[3].Icon, profile.Head!.Texture);
            Assert.False(Card(loader, 3).ThisButton!.Interactable);
            Assert.Equal(10, rig.Prefs.GetInt("Gold"));
        }
    }

    [Fact]
    public void A_stored_state_out_of_range_leaves_the_card_for_sale_and_a_limited_head_says_so()
    {
        var (rig, loader, _) = Shop();
        using (rig)
        {
            // The cards are already drawn, so these values show up after the Draw call below.
            // State 7 has no meaning and falls back to NeedBuy, while 3 is read as UnBuy, which
            // labels the price area and hides the button.
            rig.Prefs.SetInt("head1", 7);
            rig.Prefs.SetInt("head2", 3);
            loader.Draw();
            Assert.Equal(SkinState.NeedBuy, Card(loader, 1).skinState);
            Assert.Equal(SkinState.UnBuy, Card(loader, 2).skinState);
            Assert.Equal("限定", Card(loader, 2).NeedGold!.GetComponentInChildren<Text>()!.Value);
            Assert.False(Card(loader, 2).ThisButton!.Entity.ActiveSelf);
        }
    }
}
