/*
 * Turns the bytes of a PNG into a texture with four bytes per pixel: red, green, blue and alpha.
 * Decode hands the work to DecodeChecked, which walks the chunks, joins the IDAT bodies and
 * inflates them into one buffer of rows, each led by its filter byte. Unfilter restores that
 * buffer in place, and only then can ToRgba read samples from it, since filtered bytes hold
 * differences rather than colours. A refused picture comes back as null with a reason, and all
 * working state is local to the call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Platform;

/// <summary>
/// Reads PNG pictures from untrusted bytes without trusting anything they claim: the size is checked
/// against a limit before any pixel memory is taken, every chunk length against the data, and the
/// inflated pixels are read only up to the size the header implies. Non-interlaced pictures of every
/// colour type and bit depth are read; anything else is refused with a reason.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>True when <paramref name="data"/> starts like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>The decoded picture, or null with <paramref name="error"/> saying why.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, int maxSide, out string error, string name = "picture")
    {
        try
        {
            return DecodeChecked(data, maxSide, out error, name);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // Corrupt zlib data surfaces as an exception from the inflater in DecodeChecked and
            // becomes an ordinary refusal here. Exceptions of other types pass through to the
            // caller.
            error = "the compressed pixels are damaged: " + ex.Message;
            return null;
        }
    }

    private static Texture? DecodeChecked(ReadOnlySpan<byte> data, int maxSide, out string error, string name)
    {
        if (!LooksLikePng(data))
        {
            error = "not a PNG picture";
            return null;
        }
        var header = default(Header);
        var haveHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var at = 8;
        while (true)
        {
            // 12 bytes is the smallest chunk: 4 for the length, 4 for the type, 4 for the checksum
            // and an empty body.
            if (data.Length - at < 12)
            {
                error = "the file ends inside a chunk";
                return null;
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            // The comparison is unsigned, so a length beyond the int range fails here and the
            // casts below lose nothing. With 100 bytes left, a body may take at most 88.
            if (length > (uint)(data.Length - at - 12))
            {
                error = "a chunk claims more bytes than the file holds";
                return null;
            }
            var body = data.Slice(at + 8, (int)length);
            at += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (!Header.TryRead(body, out header, out error)) return null;
                if (header.Width > maxSide || header.Height > maxSide)
                {
                    error = $"{header.Width} × {header.Height} pixels is larger than {maxSide} × {maxSide}";
                    return null;
                }
                haveHeader = true;
            }
            else if (!haveHeader)
            {
                error = "the first chunk is not the header";
                return null;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        // Only colour type 3 looks pixels up in the palette, so only there must it exist and
        // consist of whole three-byte entries.
        if (header.ColourType == 3 && (palette is null || palette.Length % 3 != 0))
        {
            error = "a palette picture without a palette";
            return null;
        }
        // Rows are padded to whole bytes: 10 pixels of one 1-bit channel give (10 + 7) / 8 = 2.
        // The product is taken as long so that a wide row cannot overflow before the division.
        var rowBytes = (int)(((long)header.Width * header.Channels * header.BitDepth + 7) / 8);
        var raw = new byte[(long)(rowBytes + 1) * header.Height];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var filled = 0;
            // One Read may deliver less than asked, so it repeats until the buffer is full or 0
            // marks the end of the stream.
            int read;
            while (filled < raw.Length && (read = inflate.Read(raw, filled, raw.Length - filled)) > 0) filled += read;
            if (filled < raw.Length)
            {
                error = "the pixel data is shorter than the picture";
                return null;
            }
        }
        // The last argument is the distance in bytes to the same channel of the pixel on the left.
        // It is 6 for 16-bit RGB, and at least 1 where several pixels share a byte.
        if (!Unfilter(raw, rowBytes, header.Height, Math.Max(1, header.Channels * header.BitDepth / 8)))
        {
            error = "a row has an unknown filter";
            return null;
        }
        error = "";
        return new Texture(header.Width, header.Height, ToRgba(raw, rowBytes, header, palette, transparency), name);
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColourType)
    {
        /// <summary>
        /// TryRead lets through only types 0, 2, 3, 4 and 6, so the default arm stands for type 6,
        /// RGB with alpha.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public static bool TryRead(ReadOnlySpan<byte> body, out Header header, out string error)
        {
            header = default;
            if (body.Length != 13)
            {
                error = "the header has the wrong length";
                return false;
            }
            var width = BinaryPrimitives.ReadUInt32BigEndian(body);
            var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
            int depth = body[8], colour = body[9];
            // The upper bound keeps the casts to int below from turning negative.
            if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
            {
                error = "the picture has no size";
                return false;
            }
            var depthOk = colour switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!depthOk || body[10] != 0 || body[11] != 0)
            {
                error = $"colour type {colour} at {depth} bits is not a PNG format";
                return false;
            }
            if (body[12] != 0)
            {
                error = "interlaced pictures are not read";
                return false;
            }
            header = new Header((int)width, (int)height, depth, colour);
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Works from the top row down and from left to right, because each byte is rebuilt from
    /// neighbours that must already be restored.
    /// </summary>
    private static bool Unfilter(byte[] raw, int rowBytes, int height, int bpp)
    {
        var stride = rowBytes + 1;
        for (var y = 0; y < height; y++)
        {
            var row = y * stride + 1;
            // Negative for the first row, where the y > 0 tests below keep it from being used as
            // an index.
            var prior = row - stride;
            var filter = raw[row - 1];
            for (var x = 0; x < rowBytes; x++)
            {
                int a = x >= bpp ? raw[row + x - bpp] : 0;
                int b = y > 0 ? raw[prior + x] : 0;
                int c = x >= bpp && y > 0 ? raw[prior + x - bpp] : 0;
                // The casts wrap modulo 256 as the filters require: 250 + 10 gives 4. The average
                // is formed in int, so the carry of a + b is kept.
                raw[row + x] = filter switch
                {
                    0 => raw[row + x],
                    1 => (byte)(raw[row + x] + a),
                    2 => (byte)(raw[row + x] + b),
                    3 => (byte)(raw[row + x] + ((a + b) >> 1)),
                    4 => (byte)(raw[row + x] + Paeth(a, b, c)),
                    _ => raw[row + x],
                };
            }
            // A row with an unknown filter has passed through unchanged by now; the caller drops
            // the whole buffer on false.
            if (filter > 4) return false;
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties must go to a, then b, or the result would differ
    /// from what the encoder subtracted.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int rowBytes, Header h, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[h.Width * h.Height * 4];
        var max = (1 << h.BitDepth) - 1;
        for (var y = 0; y < h.Height; y++)
        {
            // The extra 1 skips the filter byte.
            var row = y * (rowBytes + 1) + 1;
            for (var x = 0; x < h.Width; x++)
            {
                var o = (y * h.Width + x) * 4;
                byte r, g, b, a = 255;
                switch (h.ColourType)
                {
                    case 0:
                    {
                        var v = Sample(raw, row, x, 0, h);
                        r = g = b = Scale(v, max);
                        // The transparent grey is compared with the stored sample, not the scaled
                        // one, because different 16-bit values can scale to the same byte.
                        if (trns is { Length: >= 2 } && v == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                        break;
                    }
                    case 2:
                    {
                        int vr = Sample(raw, row, x, 0, h), vg = Sample(raw, row, x, 1, h), vb = Sample(raw, row, x, 2, h);
                        (r, g, b) = (Scale(vr, max), Scale(vg, max), Scale(vb, max));
                        if (trns is { Length: >= 6 } && vr == BinaryPrimitives.ReadUInt16BigEndian(trns)
                            && vg == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) && vb == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4))) a = 0;
                        break;
                    }
                    case 3:
                    {
                        var i = Sample(raw, row, x, 0, h);
                        // An index past the end of the palette gives black instead of reading
                        // outside the array.
                        if (i * 3 + 2 < palette!.Length) (r, g, b) = (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]);
                        else r = g = b = 0;
                        // The alpha table may be shorter than the palette; entries beyond it stay
                        // opaque.
                        if (trns is not null && i < trns.Length) a = trns[i];
                        break;
                    }
                    case 4:
                        r = g = b = Scale(Sample(raw, row, x, 0, h), max);
                        a = Scale(Sample(raw, row, x, 1, h), max);
                        break;
                    default:
                        (r, g, b) = (Scale(Sample(raw, row, x, 0, h), max), Scale(Sample(raw, row, x, 1, h), max), Scale(Sample(raw, row, x, 2, h), max));
                        a = Scale(Sample(raw, row, x, 3, h), max);
                        break;
                }
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }
        return rgba;
    }

    /// <summary>Channel <paramref name="channel"/> of pixel <paramref name="x"/> in a row, as its stored integer.</summary>
    private static int Sample(byte[] raw, int row, int x, int channel, Header h)
    {
        switch (h.BitDepth)
        {
            case 8:
                return raw[row + x * h.Channels + channel];
            case 16:
                var at = row + (x * h.Channels + channel) * 2;
                return raw[at] << 8 | raw[at + 1];
            default:
                var bit = (x * h.Channels + channel) * h.BitDepth;
                // Samples are packed from the high bits down. At 2 bits, pixel 5 of a one-channel
                // row starts at bit 10, so it lies in byte 1 and is shifted down by 8 - 2 - 2 = 4.
                var shift = 8 - h.BitDepth - bit % 8;
                return raw[row + bit / 8] >> shift & ((1 << h.BitDepth) - 1);
        }
    }

    /// <summary>
    /// Maps 0..max onto 0..255, rounding down: a 4-bit 7 becomes 7 * 255 / 15 = 119. Even 65535 *
    /// 255 fits in an int.
    /// </summary>
    private static byte Scale(int value, int max) => max == 255 ? (byte)value : (byte)(value * 255 / max);
}
