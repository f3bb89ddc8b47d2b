namespace Vorna.Game.Net;

/// <summary>The game's lobby hook; it adds nothing to the base.</summary>
public sealed class GameLobbyHook : LobbyHook
{
}
