namespace Vorna.Game.Net;

/// <summary>A player to create when the play scene has loaded.</summary>
public sealed record PlayerSpawnInfo(string UserID, string PlayerName, int CharacterIndex, byte PlayerTeam, string CharacterKey);
