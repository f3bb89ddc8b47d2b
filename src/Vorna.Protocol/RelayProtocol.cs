using System.Buffers.Binary;

namespace Vorna.Protocol;

/// <summary>
/// Datagrams between peers and the matchmaker's relay. Every datagram starts with "VR", the version and a
/// kind. A host's datagrams carry its host token and the client slot they are for (slot 0 registers the
/// host's address and keeps it fresh); a client's carry its join token. The relay strips the token and
/// forwards the payload, so a peer without a valid token reaches nobody. Anyone may time the way to a
/// listed match through the relay: a ping names the match and a nonce, the relay asks the host under a
/// number of its own and hands the host's answer back to the address that pinged, never to any other and
/// never with more bytes than the ping had.
/// </summary>
public static class RelayProtocol
{
    public const byte Version = 1;
    public const int HeaderBytes = 4;
    public const int TokenBytes = 16;

    /// <summary>Host → relay: token, slot (uint16), payload.</summary>
    public const byte HostToRelay = 1;
    /// <summary>Client → relay: token, payload.</summary>
    public const byte ClientToRelay = 2;
    /// <summary>Relay → client: payload.</summary>
    public const byte RelayToClient = 3;
    /// <summary>Relay → host: slot (uint16), payload.</summary>
    public const byte RelayToHost = 4;

    /// <summary>Anyone → relay: match id (uint64), nonce (uint32), zeros up to <see cref="PingBytes"/>.</summary>
    public const byte ClientPing = 5;
    /// <summary>Relay → host: the relay's number for a ping (uint32).</summary>
    public const byte RelayPing = 6;
    /// <summary>Host → relay: token, the relay's number of the ping it answers (uint32).</summary>
    public const byte HostPong = 7;
    /// <summary>Relay → whoever pinged: match id (uint64), the ping's nonce (uint32).</summary>
    public const byte RelayPong = 8;

    /// <summary>Length of a ping; the answer is shorter, so a forged source address gets fewer bytes than were sent.</summary>
    public const int PingBytes = 32;
    public const int RelayPingBytes = HeaderBytes + 4;
    public const int HostPongBytes = HeaderBytes + TokenBytes + 4;
    public const int PongBytes = HeaderBytes + 8 + 4;

    /// <summary>Largest datagram the relay forwards, headers included.</summary>
    public const int MaxDatagram = 1500;

    public const int HostOverhead = HeaderBytes + TokenBytes + 2;
    public const int ClientOverhead = HeaderBytes + TokenBytes;

    public static void WriteHeader(Span<byte> into, byte kind)
    {
        into[0] = (byte)'V';
        into[1] = (byte)'R';
        into[2] = Version;
        into[3] = kind;
    }

    /// <summary>The kind of a well-formed datagram, else 0.</summary>
    public static byte KindOf(ReadOnlySpan<byte> datagram) =>
        datagram.Length >= HeaderBytes && datagram[0] == 'V' && datagram[1] == 'R' && datagram[2] == Version ? datagram[3] : (byte)0;

    public static ushort ReadSlot(ReadOnlySpan<byte> at) => BinaryPrimitives.ReadUInt16LittleEndian(at);

    public static void WriteSlot(Span<byte> at, ushort slot) => BinaryPrimitives.WriteUInt16LittleEndian(at, slot);

    /// <summary>Parses a token as the matchmaker hands it out (32 hexadecimal digits); null when malformed.</summary>
    public static byte[]? ParseToken(string? text)
    {
        if (text is null || text.Length != TokenBytes * 2) return null;
        try
        {
            return Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
