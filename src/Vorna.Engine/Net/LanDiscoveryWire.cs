using System.Text;
using Vorna.Protocol;

namespace Vorna.Engine.Net;

/// <summary>
/// The datagrams of local-network discovery. A request is "VRLQ", a version, a nonce and zero padding to
/// <see cref="RequestBytes"/>; a reply is "VRLA", the version, the request's nonce, the protocol version,
/// the match name, the level, players, maximum and flags, and is never longer than a request, so a forged
/// source address gets no more bytes back than it sent. Replies are outside input: every length is checked
/// and the texts are cleaned before anyone shows them.
/// </summary>
internal static class LanDiscoveryWire
{
    public const int RequestBytes = 256;
    /// <summary>Longest name or level a reply carries, in characters.</summary>
    public const int MaxTextLength = 32;
    /// <summary>Longest name or level in UTF-8 bytes: two of them and the rest stay within a request's length.</summary>
    public const int MaxTextBytes = 96;

    private const byte Version = 1;
    private static readonly byte[] RequestMagic = "VRLQ"u8.ToArray();
    private static readonly byte[] ReplyMagic = "VRLA"u8.ToArray();

    public static byte[] Request(uint nonce)
    {
        var w = new NetWriter(RequestBytes);
        w.WriteRaw(RequestMagic);
        w.WriteByte(Version);
        w.WriteUInt32(nonce);
        w.WriteRaw(new byte[RequestBytes - w.Length]);
        return w.ToArray();
    }

    /// <summary>The nonce of a well-formed request of full length; null for anything else.</summary>
    public static uint? ReadRequest(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length != RequestBytes || !datagram.StartsWith(RequestMagic) || datagram[4] != Version) return null;
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(datagram[5..]);
    }

    public static byte[] Reply(uint nonce, LanGameInfo info)
    {
        var w = new NetWriter(RequestBytes);
        w.WriteRaw(ReplyMagic);
        w.WriteByte(Version);
        w.WriteUInt32(nonce);
        w.WriteUInt16(MessageIds.ProtocolVersion);
        w.WriteString(Cut(info.Name));
        w.WriteString(Cut(info.Level));
        w.WriteByte((byte)Math.Clamp(info.Players, 0, 255));
        w.WriteByte((byte)Math.Clamp(info.MaxPlayers, 0, 255));
        w.WriteByte(info.IsPrivate ? (byte)1 : (byte)0);
        return w.ToArray();
    }

    /// <summary>The nonce and the game of a reply; false for a datagram that is not a well-formed reply of this version.</summary>
    public static bool TryReadReply(ReadOnlySpan<byte> datagram, out uint nonce, out LanGameInfo? info, out ushort protocol)
    {
        nonce = 0;
        info = null;
        protocol = 0;
        if (datagram.Length > RequestBytes || datagram.Length < 9 || !datagram.StartsWith(ReplyMagic) || datagram[4] != Version) return false;
        var r = new NetReader(datagram[5..].ToArray());
        try
        {
            nonce = r.ReadUInt32();
            protocol = r.ReadUInt16();
            var name = DisplayName.Clean(r.ReadString(), MaxTextLength);
            var level = DisplayName.Clean(r.ReadString(), MaxTextLength);
            var players = r.ReadByte();
            var max = r.ReadByte();
            var flags = r.ReadByte();
            if (r.Remaining != 0 || name.Length == 0 || max == 0 || players > max || flags > 1) return false;
            info = new LanGameInfo(name, level, players, max, flags == 1);
            return true;
        }
        catch (MalformedMessageException)
        {
            return false;
        }
    }

    /// <summary>At most <see cref="MaxTextLength"/> characters and <see cref="MaxTextBytes"/> bytes, never splitting a character.</summary>
    private static string Cut(string text)
    {
        var kept = new StringBuilder();
        var bytes = 0;
        foreach (var rune in DisplayName.Clean(text, MaxTextLength).EnumerateRunes())
        {
            bytes += rune.Utf8SequenceLength;
            if (bytes > MaxTextBytes) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }
}
