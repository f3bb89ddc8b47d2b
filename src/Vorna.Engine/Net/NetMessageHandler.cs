namespace Vorna.Engine.Net;

/// <summary>Handles one message of a registered type; <paramref name="reader"/> holds its body only.</summary>
public delegate void NetMessageHandler(NetConnection connection, NetReader reader);
