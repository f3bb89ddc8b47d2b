using System.Buffers.Binary;

namespace Vorna.Protocol;

/// <summary>
/// Datagrams between peers and the matchmaker's relay. Every datagram starts with "VR", the version and a
/// kind. A host's datagrams carry its host token and the client slot they are for (slot 0 registers the
/// host's address and keeps it fresh); a client's carry its join token. The relay strips the token and
/// forwards the payload, so a peer without a valid token reaches nobody.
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
