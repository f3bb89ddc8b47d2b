using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vorna.Engine.Net;

/// <summary>
/// Growable little-endian byte writer for network messages. Packed unsigned integers take one byte below
/// 241, two up to 2287, three up to 67823, then a length byte and the value's significant bytes.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;

    public NetWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public ArraySegment<byte> Segment => new(_buffer, 0, Length);

    public byte[] ToArray() => Span.ToArray();

    public void Clear() => Length = 0;

    /// <summary>Moves the end back to <paramref name="length"/>, dropping what was written after it.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    private Span<byte> Take(int count)
    {
        if (Length + count > _buffer.Length)
        {
            var grown = new byte[Math.Max(_buffer.Length * 2, Length + count)];
            _buffer.AsSpan(0, Length).CopyTo(grown);
            _buffer = grown;
        }
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteSByte(sbyte value) => Take(1)[0] = (byte)value;
    public void WriteBool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void WritePackedUInt32(uint value) => WritePackedUInt64(value);

    public void WritePackedUInt64(ulong value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            var s = Take(2);
            s[0] = (byte)((value - 240) / 256 + 241);
            s[1] = (byte)((value - 240) % 256);
        }
        else if (value <= 67823)
        {
            var s = Take(3);
            s[0] = 249;
            s[1] = (byte)((value - 2288) / 256);
            s[2] = (byte)((value - 2288) % 256);
        }
        else
        {
            var bytes = (64 - BitOperations.LeadingZeroCount(value) + 7) / 8;
            WriteByte((byte)(247 + bytes));
            var s = Take(bytes);
            for (var i = 0; i < bytes; i++) s[i] = (byte)(value >> (8 * i));
        }
    }

    /// <summary>
    /// UTF-8 with a packed byte length; null is written as "". A text longer than a reader takes (<see cref="NetReader.MaxStringBytes"/>)
    /// is cut there, at a character boundary, so it never makes the other end close the connection.
    /// </summary>
    public void WriteString(string? value)
    {
        value ??= "";
        var count = Encoding.UTF8.GetByteCount(value);
        if (count <= NetReader.MaxStringBytes)
        {
            WritePackedUInt32((uint)count);
            Encoding.UTF8.GetBytes(value, Take(count));
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(value);
        var end = NetReader.MaxStringBytes;
        while (end > 0 && (bytes[end] & 0xC0) == 0x80) end--;
        WriteBytes(bytes.AsSpan(0, end));
    }

    /// <summary>A packed length and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WritePackedUInt32((uint)value.Length);
        value.CopyTo(Take(value.Length));
    }

    /// <summary>The bytes as they are, with no length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    /// <summary>A network object as its packed network id; 0 for none.</summary>
    public void WriteIdentity(NetIdentity? identity) => WritePackedUInt32(identity is not null && !identity.IsDestroyed ? identity.NetId : 0);
}
