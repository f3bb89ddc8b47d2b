using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vorna.Engine.Net;

/// <summary>
/// Bounds-checked little-endian reader over one message. Every read checks what is left; strings and
/// byte arrays are capped; non-finite floats are refused. A failed read throws
/// <see cref="MalformedMessageException"/>, which closes the connection that sent it.
/// </summary>
public sealed class NetReader
{
    /// <summary>Longest string accepted, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 16 * 1024;

    /// <summary>Longest byte array accepted.</summary>
    public const int MaxBytesLength = 64 * 1024;

    // Throws on invalid bytes rather than substituting, so a corrupt string is refused.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private ReadOnlyMemory<byte> _data;

    public NetReader(ReadOnlyMemory<byte> data) => _data = data;

    /// <summary>Reads <paramref name="data"/> from its start: a reader kept for every datagram instead of one made for each.</summary>
    internal void Reset(ReadOnlyMemory<byte> data)
    {
        _data = data;
        Position = 0;
    }

    /// <summary>As <see cref="Slice"/>, into a reader the caller keeps.</summary>
    internal NetReader SliceInto(NetReader into, int count)
    {
        if (count < 0 || count > Remaining) throw new MalformedMessageException($"slice of {count} bytes past the end ({Remaining} left)");
        into.Reset(_data.Slice(Position, count));
        Position += count;
        return into;
    }

    public int Position { get; private set; }

    public int Remaining => _data.Length - Position;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new MalformedMessageException($"read of {count} bytes past the end ({Remaining} left)");
        var span = _data.Span.Slice(Position, count);
        Position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    public sbyte ReadSByte() => (sbyte)Take(1)[0];

    public bool ReadBool()
    {
        var b = Take(1)[0];
        if (b > 1) throw new MalformedMessageException($"bool byte {b}");
        return b == 1;
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadSingle()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(v)) throw new MalformedMessageException("non-finite float");
        return v;
    }

    public double ReadDouble()
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        if (!double.IsFinite(v)) throw new MalformedMessageException("non-finite double");
        return v;
    }

    public ulong ReadPackedUInt64()
    {
        var a0 = ReadByte();
        if (a0 <= 240) return a0;
        if (a0 <= 248) return 240 + 256 * (ulong)(a0 - 241) + ReadByte();
        if (a0 == 249)
        {
            var hi = ReadByte();
            return 2288 + 256 * (ulong)hi + ReadByte();
        }
        var bytes = a0 - 247;
        var s = Take(bytes);
        ulong v = 0;
        for (var i = 0; i < bytes; i++) v |= (ulong)s[i] << (8 * i);
        return v;
    }

    public uint ReadPackedUInt32()
    {
        var v = ReadPackedUInt64();
        if (v > uint.MaxValue) throw new MalformedMessageException($"packed value {v} does not fit 32 bits");
        return (uint)v;
    }

    /// <summary>A packed count checked against <paramref name="max"/> and what is left of the message.</summary>
    public int ReadCount(int max)
    {
        var n = ReadPackedUInt32();
        if (n > max || n > Remaining) throw new MalformedMessageException($"length {n} over the limit or the message");
        return (int)n;
    }

    public string ReadString()
    {
        var n = ReadCount(MaxStringBytes);
        try
        {
            return StrictUtf8.GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("invalid UTF-8");
        }
    }

    public byte[] ReadBytes() => Take(ReadCount(MaxBytesLength)).ToArray();

    /// <summary>The next <paramref name="count"/> bytes as a reader of their own.</summary>
    public NetReader Slice(int count)
    {
        if (count < 0 || count > Remaining) throw new MalformedMessageException($"slice of {count} bytes past the end ({Remaining} left)");
        var slice = new NetReader(_data.Slice(Position, count));
        Position += count;
        return slice;
    }

    /// <summary>What is left of the message, without a length.</summary>
    public ReadOnlyMemory<byte> ReadRest()
    {
        var rest = _data.Slice(Position);
        Position = _data.Length;
        return rest;
    }

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>A network id as written by <see cref="NetWriter.WriteIdentity"/>.</summary>
    public uint ReadNetId() => ReadPackedUInt32();
}
