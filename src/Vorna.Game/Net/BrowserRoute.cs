namespace Vorna.Game.Net;

/// <summary>The way a server browser row's round trip was timed.</summary>
public enum BrowserRoute
{
    /// <summary>A host on the local network: its discovery answer.</summary>
    Lan,
    /// <summary>An internet host that answers on its own port.</summary>
    Direct,
    /// <summary>An internet host reached only through the matchmaker's relay: there and back through it.</summary>
    Relay,
}
