/*
 * Pins down the byte format that NetWriter, NetReader and SpawnMessage share: widths, byte order,
 * text limits and the refusal of bad input. Most tests write into a fresh writer, hand its bytes
 * to a reader and compare what comes back. A check that nothing remains shows that the reader
 * consumed exactly what was written.
 */
using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public sealed class NetWireTests
{
    /// <summary>
    /// In UTF-8 these take 20,000, 60,000 and 40,000 bytes. Each must stay above
    /// NetReader.MaxStringBytes, or nothing is cut and the test proves nothing.
    /// </summary>
    public static TheoryData<string, string> OversizedTexts => new()
    {
        { "ascii", new string('n', 20_000) },
        { "three-byte characters", new string('名', 20_000) },
        { "surrogate pairs", string.Concat(Enumerable.Repeat("😀", 10_000)) },
    };

    [Theory]
    [MemberData(nameof(OversizedTexts))]
    public void A_text_longer_than_a_reader_takes_is_cut_at_a_character_and_still_reads(string kind, string text)
    {
        var w = new NetWriter();
        w.WriteString(text);
        // A marker after the text: it reads back as 7 only if the length prefix matches the bytes
        // left after the cut.
        w.WriteByte(7);
        var r = new NetReader(w.ToArray());
        var read = r.ReadString();
        // A UTF-8 character takes at most four bytes, so cutting at a character boundary leaves at
        // most three bytes of the cap unused.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(read) is > NetReader.MaxStringBytes - 4 and <= NetReader.MaxStringBytes, kind);
        Assert.StartsWith(read, text, StringComparison.Ordinal);
        Assert.Equal(7, r.ReadByte());
    }

    /// <summary>
    /// Rows sit on both sides of the width limits: 240 is the last value in one byte, and three
    /// bytes cover 2288 to 2288 + 65535 = 67823. Other tests work out message sizes from the 241
    /// limit, so moving it breaks them too.
    /// </summary>
    [Theory]
    [InlineData(0ul, 1)]
    [InlineData(240ul, 1)]
    [InlineData(241ul, 2)]
    [InlineData(2287ul, 2)]
    [InlineData(2288ul, 3)]
    [InlineData(67823ul, 3)]
    [InlineData(67824ul, 4)]
    [InlineData(16777215ul, 4)]
    [InlineData(16777216ul, 5)]
    [InlineData(uint.MaxValue, 5)]
    [InlineData(ulong.MaxValue, 9)]
    public void Packed_integers_take_the_documented_width_and_read_back(ulong value, int bytes)
    {
        var w = new NetWriter();
        w.WritePackedUInt64(value);
        Assert.Equal(bytes, w.Length);
        var r = new NetReader(w.ToArray());
        Assert.Equal(value, r.ReadPackedUInt64());
        Assert.Equal(0, r.Remaining);
    }

    [Theory]
    [InlineData(0f, 0f, 37f, true)]
    [InlineData(0f, 0f, -170f, true)]
    [InlineData(0f, 0f, 359.99f, true)]
    [InlineData(30f, 0f, 37f, false)]
    [InlineData(0f, 12f, 0f, false)]
    public void A_spawn_turned_about_the_vertical_alone_sends_its_heading_in_two_bytes(float pitch, float roll, float yaw, bool asHeading)
    {
        // Euler takes pitch, yaw, roll, while the test's parameters run pitch, roll, yaw.
        var rotation = Vorna.Engine.Core.Rotations.Euler(pitch, yaw, roll);
        // Only the rotation varies between calls, so a difference in length comes from it alone.
        // Identity goes as a heading and serves as the baseline; a full quaternion is 16 - 2 = 14
        // bytes longer.
        byte[] Write(Quaternion q)
        {
            var w = new NetWriter();
            new SpawnMessage { NetId = 5, Template = "i3", Flags = 3, Position = Vector3.One, Rotation = q, State = new byte[] { 1, 2 } }.Serialize(w);
            return w.ToArray();
        }
        var bytes = Write(rotation);
        var read = new SpawnMessage();
        read.Deserialize(new NetReader(bytes));
        Assert.Equal((3, "i3", Vector3.One), (read.Flags, read.Template, read.Position));
        // q and -q are the same rotation, hence the absolute value. The limit allows about 0.16
        // degrees, which leaves room for the heading's rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(read.Rotation, rotation)) > 0.999999f, $"{read.Rotation} for {rotation}");
        // A quaternion is four floats, a heading two bytes.
        Assert.Equal(Write(Quaternion.Identity).Length + (asHeading ? 0 : 14), bytes.Length);
    }

    [Fact]
    public void Values_are_little_endian_and_round_trip()
    {
        var w = new NetWriter(16);
        w.WriteInt32(0x01020304);
        w.WriteInt16(-2);
        w.WriteString("营地 ok");
        w.WriteVector3(new Vector3(1, -2, 3.5f));
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteBool(true);
        var bytes = w.ToArray();
        // Literal bytes catch a swapped order that a round trip would miss, since writer and
        // reader could agree on it: -2 is 0xFFFE and goes as FE FF.
        Assert.Equal(new byte[] { 4, 3, 2, 1, 0xFE, 0xFF }, bytes[..6]);
        var r = new NetReader(bytes);
        Assert.Equal(0x01020304, r.ReadInt32());
        Assert.Equal(-2, r.ReadInt16());
        Assert.Equal("营地 ok", r.ReadString());
        Assert.Equal(new Vector3(1, -2, 3.5f), r.ReadVector3());
        Assert.Equal(Quaternion.Identity, r.ReadQuaternion());
        Assert.True(r.ReadBool());
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// Each row pairs bytes with the read that must refuse them. A leading 10 promises ten bytes of
    /// text where one follows; 0xC3 opens a two-byte character that 0x28 cannot finish; 255
    /// announces eight bytes, too large a value for 32 bits.
    /// </summary>
    public static TheoryData<string, byte[], Action<NetReader>> Malformed => new()
    {
        { "truncated int", new byte[] { 1, 2, 3 }, r => r.ReadInt32() },
        { "string longer than the message", new byte[] { 10, (byte)'a' }, r => r.ReadString() },
        { "string over the cap", Packed(NetReader.MaxStringBytes + 1), r => r.ReadString() },
        { "NaN float", BitConverter.GetBytes(float.NaN), r => r.ReadSingle() },
        { "infinite float", BitConverter.GetBytes(float.PositiveInfinity), r => r.ReadSingle() },
        { "bool byte 2", new byte[] { 2 }, r => r.ReadBool() },
        { "invalid UTF-8", new byte[] { 2, 0xC3, 0x28 }, r => r.ReadString() },
        { "packed value past 32 bits", new byte[] { 255, 1, 2, 3, 4, 5, 6, 7, 8 }, r => r.ReadPackedUInt32() },
        { "truncated packed value", new byte[] { 250, 1 }, r => r.ReadPackedUInt32() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Reader_refuses_malformed_input(string why, byte[] data, Action<NetReader> read)
    {
        var r = new NetReader(data);
        // Throws accepts this exact type only, so an index or decoding exception escaping from the
        // reader fails the test.
        var ex = Assert.Throws<MalformedMessageException>(() => read(r));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }

    /// <summary>
    /// The value is both the length prefix and the number of zero bytes after it, so the string is
    /// complete and only the cap can be the reason to refuse it.
    /// </summary>
    private static byte[] Packed(int value)
    {
        var w = new NetWriter();
        w.WritePackedUInt32((uint)value);
        w.WriteRaw(new byte[value]);
        return w.ToArray();
    }
}
