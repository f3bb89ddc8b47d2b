/*
 * Builds the skin strip with its presets and checks buying, wearing, labels and row layout. Strip
 * sets up the world and Tile finds a preset's tile; tests then select tiles and compare the saved
 * preferences with what the tiles show. The layout test needs no world, since it calls the static
 * calculations directly.
 */
using Vorna.Engine.Interface;
using Vorna.Game.Characters;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

/// <summary>The character window's skin strip over three presets priced 0, 150 and 400, with the pop-up layer.</summary>
public sealed class SkinStripTests
{
    /// <summary>
    /// The rig is handed over undisposed inside the tuple, so each caller must wrap its work in a
    /// using block.
    /// </summary>
    private static (MetaRig Rig, GUICharacterPresetLoader Loader, CharacterManager Characters) Strip()
    {
        var rig = new MetaRig();
        var w = rig.H.World;
        w.AddSystem(new InterfaceSystem());
        var canvas = w.CreateEntity("Canvas").AddComponent<Canvas>();
        w.CreateEntity("Pops").AddComponent(new Ora_PopManager { pfPop = MetaWindows.Pop() });
        var characters = w.CreateEntity("Characters").AddComponent(new CharacterManager
        {
            CharacterPresets = [.. new[] { 0, 150, 400 }.Select((price, i) => new CharacterPreset { id = i, Name = "皮肤" + i, price = price })],
        });
        // The manager is set before the strip is created and stepped, so the presets are in place
        // when the tiles are first drawn.
        Vorna.characterManager = characters;
        var window = MetaWindows.SkinStrip(canvas.Rect.Transform, static () => { });
        rig.H.Step();
        return (rig, window.Entity.GetComponentInChildren<GUICharacterPresetLoader>()!, characters);
    }

    /// <summary>
    /// Looks the tile up afresh on each call, so a check after Select or Draw does not rest on an
    /// older reference. Single fails if an index is missing or appears twice.
    /// </summary>
    private static GUICharacterPreset Tile(GUICharacterPresetLoader loader, int index) =>
        loader.Canvas!.Transform.Children.Select(c => c.Entity.GetComponent<GUICharacterPreset>()!).Single(c => c.Index == index);

    /// <summary>
    /// The price is 150: 100 coins buy nothing and stay whole, 200 leave 50, and exactly 150 is
    /// enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(100, false, 100)]
    [InlineData(200, true, 50)]
    [InlineData(150, true, 0)]
    public void Buying_pays_the_price_only_when_the_coins_suffice(int coins, bool bought, int left)
    {
        var (rig, loader, _) = Strip();
        using (rig)
        {
            Ruk_DataSave.SetGold(coins);
            Tile(loader, 1).Select();
            Assert.Equal(left, rig.Prefs.GetInt("Gold"));
            Assert.Equal(bought ? 1 : 0, rig.Prefs.GetInt("Skin1"));
            Assert.Equal(bought ? SkinState.NotUse : SkinState.NeedBuy, Tile(loader, 1).skinState);
            // After a purchase no pop-up exists, so the lookup gives null, which is the expected
            // value.
            Assert.Equal(bought ? null : "金币不足", rig.H.World.FindFirst<Ruk_PopUI>()?.text!.Value);
        }
    }

    [Fact]
    public void Choosing_an_owned_skin_wears_it_for_the_next_match_and_the_old_one_returns_to_owned()
    {
        var (rig, loader, characters) = Strip();
        using (rig)
        {
            Ruk_DataSave.SetPropsBuy(PropsType.Skin, 1, 1);
            Ruk_DataSave.SetPropsBuy(PropsType.Skin, 2, 1);
            Ruk_DataSave.SetNowUse(PropsType.NowUseSkin, 1);
            // Ownership and use were written straight to the save, so the strip has to be redrawn
            // before its tiles show them.
            loader.Draw();
            Assert.Equal(SkinState.Use, Tile(loader, 1).skinState);

            Tile(loader, 2).Select();
            Assert.Equal((2, 2), (characters.CharacterIndex, rig.Prefs.GetInt("NowUseSkin")));
            Assert.Equal(SkinState.Use, Tile(loader, 2).skinState);
            Assert.False(Tile(loader, 2).ThisButton!.Interactable);
            Assert.Equal(SkinState.NotUse, Tile(loader, 1).skinState);
            Assert.Equal("使用", Tile(loader, 1).ButtonText!.Value);
        }
    }

    [Fact]
    public void The_first_skin_unowned_is_limited_with_no_button_and_prices_show_on_the_others()
    {
        var (rig, loader, _) = Strip();
        using (rig)
        {
            // A price of 0 does not make the skin buyable: unowned, it is UnBuy rather than
            // NeedBuy.
            Assert.Equal(SkinState.UnBuy, Tile(loader, 0).skinState);
            Assert.Equal("限定", Tile(loader, 0).NeedGold!.GetComponentInChildren<Text>()!.Value);
            Assert.False(Tile(loader, 0).ThisButton!.Entity.ActiveSelf);
            Assert.Equal("400", Tile(loader, 2).NeedGold!.GetComponentInChildren<Text>()!.Value);
            Assert.StartsWith("<size=20>皮肤2</size>\n", Tile(loader, 2).SkinInfo!.Value);
        }
    }

    /// <summary>
    /// Each tile takes 105, its width plus 5. Five take 525, leaving (800 - 525) / 2 = 137.5 on
    /// each side; ten take 1050, so the margin is 0 and the content outgrows the view. The first
    /// centre is the margin plus half a tile.
    /// </summary>
    [Theory]
    [InlineData(100, 5, 800, 137.5f, 187.5f, 800)]
    [InlineData(100, 10, 800, 0, 50, 1050)]
    public void The_row_is_centred_when_narrower_than_the_view(float tile, int count, float view, float margin, float firstCentre, float content)
    {
        var (m, c) = GUICharacterPresetLoader.Layout(tile, count, view);
        Assert.Equal((margin, content), (m, c));
        Assert.Equal(firstCentre, GUICharacterPresetLoader.TileX(m, tile, 0));
    }
}
