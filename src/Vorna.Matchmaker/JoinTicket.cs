using System.Net;

namespace Vorna.Matchmaker;

/// <summary>A client's admission to a match: its relay slot and, once it sends, its address.</summary>
public sealed class JoinTicket
{
    internal JoinTicket(Match match, ushort slot, UInt128 token)
    {
        Match = match;
        Slot = slot;
        Token = token;
    }

    public Match Match { get; }
    public ushort Slot { get; }
    internal UInt128 Token { get; }
    internal volatile SocketAddress? Address;
}
