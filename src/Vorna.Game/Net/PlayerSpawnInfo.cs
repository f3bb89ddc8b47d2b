using Vorna.Engine.Net;

namespace Vorna.Game.Net;

/// <summary>A player to create when the play scene has loaded; <see cref="Owner"/> is the connection of the lobby slot it came from, the only one that may take the character.</summary>
public sealed record PlayerSpawnInfo(string UserID, string PlayerName, int CharacterIndex, byte PlayerTeam, string CharacterKey)
{
    public NetConnection? Owner { get; init; }
}
