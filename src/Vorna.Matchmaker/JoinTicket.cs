using System.Net;

namespace Vorna.Matchmaker;

/// <summary>A client's admission to a match: its relay slot and, once it sends, its address and traffic budgets.</summary>
public sealed class JoinTicket
{
    internal JoinTicket(Match match, ushort slot, UInt128 token, DateTimeOffset issued, ByteBudget toHost, ByteBudget toClient)
    {
        Match = match;
        Slot = slot;
        Token = token;
        Issued = issued;
        ToHost = toHost;
        ToClient = toClient;
    }

    public Match Match { get; }
    public ushort Slot { get; }
    internal UInt128 Token { get; }
    internal DateTimeOffset Issued { get; }
    internal volatile SocketAddress? Address;

    /// <summary>When the relay last forwarded for this ticket (UTC ticks); 0 before its first datagram.</summary>
    internal long LastUsedTicks;

    /// <summary>The client's datagrams towards its host, capped.</summary>
    internal ByteBudget ToHost { get; }

    /// <summary>The host's datagrams towards this client, capped.</summary>
    internal ByteBudget ToClient { get; }

    /// <summary>A ticket is in use while it carries traffic, and for a short grace after it was handed out.</summary>
    internal bool InUse(DateTimeOffset now, TimeSpan grace, TimeSpan idle) =>
        now - Issued < grace || now.UtcTicks - Interlocked.Read(ref LastUsedTicks) < idle.Ticks;
}
