using System.Buffers.Binary;
using System.Net;
using Vorna.Engine.Net;
using Vorna.Matchmaker;

namespace Vorna.Engine.Tests.Net;

public enum RigTransport
{
    Memory,
    Udp,
    Relay,
}

/// <summary>Makes the server side and any number of client sides of one kind of transport; owns the relay when there is one.</summary>
public sealed class TransportKit : IDisposable
{
    private readonly MemoryTransport _memory = MemoryTransport.Listen();
    private readonly MatchDirectory? _directory;
    private readonly RelayServer? _relay;
    private readonly ulong _matchId;
    private readonly UInt128 _hostToken;
    private UdpTransport? _udp;

    public TransportKit(RigTransport kind)
    {
        Kind = kind;
        if (kind != RigTransport.Relay) return;
        _directory = new MatchDirectory(new MatchmakerOptions(), TimeProvider.System);
        _relay = new RelayServer(_directory, IPAddress.Loopback, 0);
        var (match, token) = _directory.Create("rig", 16, "")!.Value;
        _matchId = match.NetworkId;
        _hostToken = token;
    }

    public RigTransport Kind { get; }

    /// <summary>Whether messages cross a real socket, so waits need wall time.</summary>
    public bool RealTime => Kind != RigTransport.Memory;

    /// <summary>The host's UDP port (direct UDP only).</summary>
    public int UdpPort => _udp?.LocalPort ?? 0;

    private IPEndPoint RelayEndPoint => new(IPAddress.Loopback, _relay!.Port);

    public NetTransport Server() => Kind switch
    {
        RigTransport.Memory => _memory,
        RigTransport.Udp => _udp = UdpTransport.Listen(0, "127.0.0.1"),
        _ => UdpTransport.ListenThroughRelay(RelayEndPoint, Bytes(_hostToken)),
    };

    public NetTransport Client() => Kind switch
    {
        RigTransport.Memory => _memory.Connect(),
        RigTransport.Udp => UdpTransport.Connect("127.0.0.1", _udp!.LocalPort),
        _ => UdpTransport.ConnectThroughRelay(RelayEndPoint, Bytes(_directory!.Join(_matchId, "").Token)),
    };

    private static byte[] Bytes(UInt128 token)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt128LittleEndian(b, token);
        return b;
    }

    public void Dispose() => _relay?.Dispose();
}
