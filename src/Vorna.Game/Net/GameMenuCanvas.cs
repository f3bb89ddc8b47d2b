using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>The in-game pause menu: resume, or leave the match for the main menu.</summary>
public sealed class GameMenuCanvas : Component
{
    /// <summary>Camera shown only after disconnecting, so the screen is not left without a view.</summary>
    public Entity? thec;

    protected override void OnStart()
    {
        if (thec.Exists()) thec.SetActive(false);
    }

    public void Resume()
    {
        MouseLock.MouseLocked = true;
        Hide();
    }

    public void Disconnect()
    {
        if (thec.Exists()) thec.SetActive(true);
        if (Vorna.levelManager is { Load: { } cover } && cover.Exists()) cover.SetActive(true);
        Vorna.gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
        Hide();
    }

    private void Hide()
    {
        if (Vorna.Hud is { } hud && hud.Find(Entity.Name) is { } page) hud.ClosePanel(page);
        else Entity.SetActive(false);
    }
}
