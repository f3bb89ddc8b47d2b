using Vorna.Game.Hud;

namespace Vorna.Game.Net;

/// <summary>The main menu.</summary>
public sealed class MainMenuManager : PanelsManager
{
}
