using Vorna.Engine.Net;

namespace Vorna.Game.Net;

public sealed partial class GameNetwork
{
    /// <summary>The level of the game this process hosts, as the level list names it.</summary>
    public string HostedLevelName { get; private set; } = "";

    /// <summary>A LAN host's answer to discovery: its match name, level, the players in it and whether a password is asked.</summary>
    public override LanGameInfo? DescribeForLan()
    {
        var remote = Net.Connections.Values.Count(static c => c.HandshakeDone && !c.IsLocal);
        // A dedicated server's own lobby player takes no place.
        var players = remote + (IsDedicatedServer ? 0 : 1);
        // A host who never named the match is listed under his own name.
        var name = MatchName is "" or "default" ? (Vorna.gameManager?.UserName ?? "") + " 的游戏" : MatchName;
        return new LanGameInfo(name, HostedLevelName, players, (int)MatchSize, Net.ServerPassword.Length > 0);
    }
}
