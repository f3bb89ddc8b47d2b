using Vorna.Engine.Net;

namespace Vorna.Game.Net;

public sealed partial class GameNetwork
{
    /// <summary>The players of the hosted game: the host is one, a dedicated server's own lobby player is not.</summary>
    public override int HostedPlayerCount()
    {
        var remote = Net.Connections.Values.Count(static c => c.HandshakeDone && !c.IsLocal);
        return remote + (IsDedicatedServer ? 0 : 1);
    }

    /// <summary>A host's answer to discovery: its match name, level, the players in it and whether a password is asked.</summary>
    public override LanGameInfo? DescribeForLan()
    {
        // A host who never named the match is listed under his own name.
        var name = MatchName is "" or "default" ? (Vorna.gameManager?.UserName ?? "") + " 的游戏" : MatchName;
        return new LanGameInfo(name, MatchLevel, HostedPlayerCount(), (int)MatchSize, Net.ServerPassword.Length > 0);
    }
}
