namespace Vorna.Game.Match;

/// <summary>One player of the match's player list; <see cref="ID"/> is the connection id, −1 for none.</summary>
public record struct PlayerData(int ID, int Score, string Team, int Dead, string Name);
