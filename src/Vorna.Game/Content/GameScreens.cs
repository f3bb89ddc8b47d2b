using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Game.Content;

/// <summary>The game itself as a screen of the desktop program.</summary>
public static class GameScreens
{
    [Screen("game", "The game: loading scene, then the main menu")]
    public static void Game(World world)
    {
        GameContent.Register(world);
        world.Scenes.Load(GameContent.StartupScene);
    }
}
