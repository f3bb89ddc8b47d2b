using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>Placed in a level scene: takes the game manager's loading cover away before the first frame.</summary>
public sealed class Ruk_Gameing : Component
{
    protected override void OnStart()
    {
        if (Vorna.gameManager is { Load: { } cover } && cover.Exists()) cover.SetActive(false);
    }
}
