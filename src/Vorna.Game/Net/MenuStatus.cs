/*
 * Rewrites both menu texts on every update, so a changed name or level selection shows without any
 * notification.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>Keeps the menu's player line and chosen level current.</summary>
public sealed class MenuStatus : Component
{
    public Text? PlayerLine;
    public Text? LevelLine;

    protected override void OnUpdate()
    {
        if (PlayerLine.Exists() && Vorna.gameManager is { } game)
            PlayerLine.Value = $"玩家：{GameManager.ShownName(game.UserName)}    版本 {Vorna.GameKeyVersion}";
        // With no menu or no matching level, the line keeps its previous text.
        if (LevelLine.Exists() && MainMenuManager.menu is { } menu && Vorna.levelManager?.GetLevel(menu.SceneStart) is { } level)
            LevelLine.Value = "地图：" + level.LevelName;
    }
}
