using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>Extension point called when a lobby player's game player exists in the play scene; does nothing by itself.</summary>
public class LobbyHook : Component
{
    public virtual void OnLobbyServerSceneLoadedForPlayer(GameNetwork manager, Entity lobbyPlayer, Entity gamePlayer)
    {
    }
}
