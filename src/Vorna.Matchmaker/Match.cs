using System.Collections.Concurrent;
using System.Net;

namespace Vorna.Matchmaker;

/// <summary>One hosted match in the directory. Mutable parts are guarded by the directory's lock, addresses by the relay.</summary>
public sealed class Match
{
    internal Match(ulong networkId, string name, int maxSize, PasswordHash? password, UInt128 hostToken, DateTimeOffset now)
    {
        NetworkId = networkId;
        Name = name;
        MaxSize = maxSize;
        Password = password;
        HostToken = hostToken;
        LastHeartbeat = now;
    }

    public ulong NetworkId { get; }
    public string Name { get; }
    public int MaxSize { get; }
    internal PasswordHash? Password { get; }
    public bool IsPrivate => Password is not null;
    internal UInt128 HostToken { get; }
    public int CurrentSize { get; internal set; } = 1;
    public DateTimeOffset LastHeartbeat { get; internal set; }
    internal List<JoinTicket> Tickets { get; } = new();
    internal ushort LastSlot { get; set; }

    /// <summary>The tickets by relay slot, for the relay thread.</summary>
    internal ConcurrentDictionary<ushort, JoinTicket> BySlot { get; } = new();

    /// <summary>Where the host's datagrams come from; learned by the relay from its registration.</summary>
    internal volatile SocketAddress? HostAddress;
}
