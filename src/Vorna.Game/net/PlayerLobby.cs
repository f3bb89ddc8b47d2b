using Vorna.Engine.Net;

namespace Vorna.Game.Net;

/// <summary>A player in the lobby.</summary>
public sealed class PlayerLobby : NetBehaviour
{
}
