using System.Net;

namespace Vorna.Engine.Net;

/// <summary>A match this peer created or joined: its id, the relay to reach it and this peer's token there.</summary>
public sealed record MatchInfo(ulong NetworkId, string Relay, string Token, bool IsHost)
{
    /// <summary>The relay's address, or null when the text is not "host:port".</summary>
    public IPEndPoint? RelayEndPoint()
    {
        var colon = Relay.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(Relay.AsSpan(colon + 1), out var port) || port is <= 0 or > 65535) return null;
        var host = Relay[..colon];
        if (host == "localhost") host = "127.0.0.1";
        return IPAddress.TryParse(host, out var address) ? new IPEndPoint(address, port) : null;
    }

    // The token is a secret; it stays out of log lines.
    public override string ToString() => $"match {NetworkId} via {Relay}{(IsHost ? " (host)" : "")}";
}
