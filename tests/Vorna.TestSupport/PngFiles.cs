/*
 * Builds PNG files in memory, byte by byte, so that a test controls details an ordinary encoder
 * would decide. Rgba filters real pixels row by row, while Claiming pairs any size with 64 zero
 * bytes; both compress their data and pass it to File. File writes the signature and the three
 * chunks, and Chunk frames each with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vorna.TestSupport;

/// <summary>Writes small PNG files for the tests: 8-bit RGBA rows, each with a chosen filter, or just a header.</summary>
public static class PngFiles
{
    public static byte[] Rgba(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, Func<int, byte>? filterOfRow = null)
    {
        // Rows are kept unfiltered, because each filter predicts from the original bytes of the
        // row above.
        var rows = new List<byte[]>();
        for (var y = 0; y < height; y++) rows.Add(Enumerable.Range(0, width).SelectMany(x => { var p = pixel(x, y); return new[] { p.R, p.G, p.B, p.A }; }).ToArray());
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // A value above 4 is written as given but predicts 0, so a test can produce an unknown
            // filter type.
            var filter = filterOfRow?.Invoke(y) ?? 0;
            raw.WriteByte(filter);
            var row = rows[y];
            var prior = y > 0 ? rows[y - 1] : new byte[row.Length];
            for (var i = 0; i < row.Length; i++)
            {
                // Four bytes back is the same channel of the pixel to the left; beyond the left
                // edge it counts as 0.
                int a = i >= 4 ? row[i - 4] : 0, b = prior[i], c = i >= 4 ? prior[i - 4] : 0;
                var predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                // The cast wraps modulo 256: 10 - 20 is stored as 246, and a reader adding 20 gets
                // 266, which wraps back to 10.
                raw.WriteByte((byte)(row[i] - predicted));
            }
        }
        return File(width, height, 6, Deflate(raw.ToArray()));
    }

    /// <summary>A file whose header claims <paramref name="width"/> × <paramref name="height"/> with a few bytes of pixels.</summary>
    public static byte[] Claiming(int width, int height) => File(width, height, 6, Deflate(new byte[64]));

    private static byte[] File(int width, int height, byte colour, byte[] idat)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Eight bits per channel; the last three header bytes stay 0, the standard compression and
        // filter methods without interlacing.
        header[8] = 8;
        header[9] = colour;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before the output is read, since closing it writes the
        // last block and the checksum.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)body.Length);
        s.Write(length);
        // The checksum covers type and body but not the length, so these two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties
        // go to a, then b, as decoders expect.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
