/*
 * Runs the game's start-up from the registered startup scene to the main menu and checks what each
 * stage leaves in place. The managers must be found in the first scene before any frame is
 * stepped; the menu, its pages and the popup are read only after the menu scene is active.
 */
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Content;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Content;

public sealed class StartupFlowTests
{
    [Fact]
    public void Start_up_shows_the_loader_then_the_main_menu_with_Home_open()
    {
        using var h = new Harness();
        h.World.AddSystem(new InterfaceSystem());
        GameContent.Register(h.World);
        h.World.Scenes.Load(GameContent.StartupScene);
        using (h.World.Enter())
        {
            Assert.NotNull(Vorna.gameManager);
            Assert.NotNull(Vorna.Hud);
            Assert.NotNull(Vorna.levelManager?.GetLevel(0));
        }

        // The limit of 200 turns a loader that never finishes into a failed assertion. One more
        // frame runs after the switch before the menu is read.
        Assert.True(h.StepUntil(() => h.World.Scenes.ActiveScene == GameContent.MenuScene, 200));
        h.Step();
        using (h.World.Enter())
        {
            var menu = MainMenuManager.menu;
            Assert.NotNull(menu);
            Assert.Same(menu, Vorna.mainMenuManager);
            Assert.True(menu.IsPanelOpened("Home"));
            Assert.False(menu.IsPanelOpened("Lobby"));
            // The command line checks --panel against this list, so it must name exactly the menu's pages.
            Assert.Equal(MainMenuScene.PanelNames, menu.Pages.Select(static p => p!.Entity.Name));
            Assert.NotNull(Popup.Pop);
        }
        Assert.Empty(h.Errors);
    }
}
