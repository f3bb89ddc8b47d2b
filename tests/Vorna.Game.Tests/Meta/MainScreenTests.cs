/*
 * Runs the registered game content from its start-up scene and works the main screen through its
 * buttons: start and return, renaming, music and quick start. Started does the shared set-up and
 * returns a harness whose world is not entered, so the tests enter it themselves before they use
 * Vorna's static members. The last test uses a bare Harness to check how Ruk_UIManager keeps
 * windows by name.
 */
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Content;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Meta;

/// <summary>The game from its start-up scene: after loading, the main screen lies over the match menu.</summary>
public sealed class MainScreenTests
{
    private static Harness Started(FixedClock? clock = null)
    {
        var h = new Harness();
        // Set before the content is loaded, so that components which look at the date on starting
        // see the fixed one.
        h.World.Application.Clock = clock ?? FixedClock.On(2026, 12, 14);
        h.World.AddSystem(new InterfaceSystem());
        GameContent.Register(h.World);
        h.World.Scenes.Load(GameContent.StartupScene);
        Assert.True(h.StepUntil(() => h.World.Scenes.ActiveScene == GameContent.MenuScene, 200));
        // The scene may have become active only just now, so a few more steps let its components
        // start before a test looks at them.
        h.Step(3);
        return h;
    }

    [Fact]
    public void After_loading_the_main_screen_shows_head_name_and_coins_and_start_leads_to_the_match_menu_and_back()
    {
        using var h = Started();
        // Declared after the harness and so disposed before it: the world is left first and torn
        // down afterwards.
        using var scope = h.World.Enter();
        var main = Vorna.mainUI!;
        Assert.True(main.IsShown);
        var profile = h.World.FindFirst<RukHeadUI>()!;
        Assert.Equal("请修改您的名字", profile.Name!.Value);
        // By now the balance exists with 0, so the 40 coins added later show as 40 and not 140.
        Assert.Equal("0", profile.Gold!.Value);
        Assert.Same(Vorna.headManager!.headPresets[0].Icon, profile.Head!.Texture);
        Assert.Same(profile, Vorna.Hud!.HeadUI);

        h.World.FindByName("Start")!.GetComponent<Button>()!.Click();
        Assert.False(main.IsShown);
        Assert.True(MainMenuManager.menu!.IsPanelOpened("Home"));

        Ruk_DataSave.AddGold(40);
        // The button is found by its entity's name, and Single fails if the name is missing or
        // doubled. The step after the click gives the profile time to show the new balance.
        h.World.FindAll<Button>().Single(b => b.Entity.Name == "MainScreen").Click();
        h.Step();
        Assert.True(main.IsShown);
        Assert.Equal("40", profile.Gold.Value);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_name_typed_in_the_dialog_is_shown_on_the_profile_and_in_matches_and_a_refused_one_keeps_the_dialog_open()
    {
        using var h = Started();
        using var scope = h.World.Enter();
        // The dialog starts hidden, so a search without inactive entities would not find it.
        var dialog = h.World.FindAll<RukChangeNameUI>(includeInactive: true).Single();
        h.World.FindByName("Rename")!.GetComponent<Button>()!.Click();
        h.Step();
        Assert.True(dialog.Entity.ActiveSelf);

        // Spaces alone count as an empty name: the message appears and the dialog stays open for
        // another try.
        dialog.InputName!.Value = "   ";
        dialog.ThisButton!.Click();
        Assert.True(dialog.Entity.ActiveSelf);
        Assert.Equal("名字不能为空", h.World.FindFirst<Ruk_PopUI>()!.text!.Value);

        // The name ends in a control character (U+0007), which must be gone in all the places
        // checked below: the profile, both stored names and the GameManager used in matches.
        dialog.InputName.Value = "岛主阿明\u0007";
        dialog.ThisButton.Click();
        h.Step();
        Assert.False(dialog.Entity.ActiveSelf);
        Assert.Equal("岛主阿明", h.World.FindFirst<RukHeadUI>()!.Name!.Value);
        Assert.Equal(("岛主阿明", "岛主阿明"), (h.World.Prefs.GetString("PlayerName"), h.World.Prefs.GetString("user_name")));
        Assert.Equal("岛主阿明", Vorna.gameManager!.UserName);
    }

    [Fact]
    public void The_main_screen_steps_aside_by_itself_once_the_match_menu_is_in_use()
    {
        using var h = Started();
        // Opens a panel without touching the Start button. The main screen has to notice this by
        // itself during the next step.
        using (h.World.Enter()) MainMenuManager.menu!.OpenPanelByName("Levels");
        h.Step();
        using (h.World.Enter()) Assert.False(Vorna.mainUI!.IsShown);
    }

    [Fact]
    public void The_music_switch_stores_its_state_mutes_and_shows_its_face()
    {
        using var h = Started();
        using var scope = h.World.Enter();
        var main = Vorna.mainUI!;
        // The face is the button's target graphic, and MusicSprite is indexed by the stored state:
        // 0 for off, 1 for on.
        var face = (Image)main.music!.TargetGraphic!;
        Assert.True(Vorna.musicManager!.IsBGMPlaying);
        Assert.Equal(1, h.World.Prefs.GetInt("Music"));

        // One tap must change four things together: the stored state, the volume, the face and the
        // playing music. The second tap has to bring all of them back.
        main.music.Click();
        Assert.Equal((0, 0f), (h.World.Prefs.GetInt("Music"), AudioSystem.Of(h.World).Volume));
        Assert.Same(main.MusicSprite[0], face.Sprite);
        Assert.False(Vorna.musicManager.IsBGMPlaying);

        main.music.Click();
        Assert.Equal((1, 1f), (h.World.Prefs.GetInt("Music"), AudioSystem.Of(h.World).Volume));
        Assert.Same(main.MusicSprite[1], face.Sprite);
        Assert.True(Vorna.musicManager.IsBGMPlaying);
    }

    [Fact]
    public void A_second_tap_on_quick_start_does_nothing()
    {
        using var h = Started();
        using (h.World.Enter())
        {
            var quick = h.World.FindByName("QuickStart")!.GetComponent<Button>()!;
            // Both taps fall between two steps, so the guard must take hold within the first click
            // and cannot wait for the next frame. One host line in the log proves it.
            quick.Click();
            quick.Click();
        }
        Assert.Single(h.Logs, l => l.Message.Contains("Menu select > Host Game ", StringComparison.Ordinal));
    }

    [Fact]
    public void Windows_register_by_name_hidden_except_the_main_one_and_a_taken_name_changes_nothing()
    {
        using var h = new Harness();
        using var scope = h.World.Enter();
        var main = h.World.CreateEntity("main");
        var shop = h.World.CreateEntity("shop");
        var other = h.World.CreateEntity("other");
        // Showing a name that is not registered is logged and does not throw. The message shows
        // that MainName is "MainUI".
        Ruk_UIManager.ShowUI(Ruk_UIManager.MainName);
        Assert.True(h.Logged("Ruk_UIManager UI不存在：MainUI"));
        Ruk_UIManager.AddUI("MainUI", main);
        Ruk_UIManager.AddUI("Shop", shop);
        // The name is taken, so the call is refused before it hides anything: "other" stays
        // active, and "Shop" still leads to the first entity. Registration hides a window unless
        // it is the main one.
        Ruk_UIManager.AddUI("Shop", other);
        Assert.True(main.ActiveSelf);
        Assert.False(shop.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.True(h.Logged("Ruk_UIManager 添加UI失败，检查名字是否重复 Shop"));
        Ruk_UIManager.ShowUI("Shop");
        Assert.True(shop.ActiveSelf);
        // Makes no exception for the main window, unlike registration.
        Ruk_UIManager.HideAllUI();
        Assert.False(main.ActiveSelf || shop.ActiveSelf);
    }
}
