using System.Collections.Concurrent;
using System.Net;

namespace Vorna.Matchmaker;

/// <summary>One hosted match in the directory. Mutable parts are guarded by the directory's lock, addresses by the relay.</summary>
public sealed class Match
{
    internal Match(ulong networkId, string name, int maxSize, PasswordHash? password, UInt128 hostToken, DateTimeOffset now, string level = "", string relay = "")
    {
        NetworkId = networkId;
        Name = name;
        Level = level;
        Relay = relay;
        MaxSize = maxSize;
        Password = password;
        HostToken = hostToken;
        LastHeartbeat = now;
    }

    public ulong NetworkId { get; }
    public string Name { get; }
    /// <summary>The level the host plays, as it named it ("" when it did not).</summary>
    public string Level { get; }
    /// <summary>The relay its peers talk through, "host:port".</summary>
    public string Relay { get; }
    public int MaxSize { get; }
    internal PasswordHash? Password { get; }
    public bool IsPrivate => Password is not null;
    internal UInt128 HostToken { get; }
    public int CurrentSize { get; internal set; } = 1;
    public DateTimeOffset LastHeartbeat { get; internal set; }
    /// <summary>"ip:port" where the host answers pings itself, when it said so; null otherwise.</summary>
    public string? Direct { get; internal set; }
    internal List<JoinTicket> Tickets { get; } = new();
    internal ushort LastSlot { get; set; }

    /// <summary>The tickets by relay slot, for the relay thread.</summary>
    internal ConcurrentDictionary<ushort, JoinTicket> BySlot { get; } = new();

    /// <summary>Where the host's datagrams come from; learned by the relay from its registration.</summary>
    internal volatile SocketAddress? HostAddress;

    // Pings passed to the host in the current second; only the relay thread touches them.
    internal long PingSecond;
    internal int PingsThisSecond;
}
