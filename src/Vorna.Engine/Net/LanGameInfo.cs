namespace Vorna.Engine.Net;

/// <summary>What a host on the local network tells a discovery request: its match name, level, players and whether it asks for a password.</summary>
public sealed record LanGameInfo(string Name, string Level, int Players, int MaxPlayers, bool IsPrivate);
