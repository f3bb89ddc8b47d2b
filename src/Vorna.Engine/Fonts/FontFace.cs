using System.Buffers.Binary;

namespace Vorna.Engine.Fonts;

/// <summary>
/// One font read from a TrueType/OpenType file or one member of a collection (.ttc): its character map,
/// advance widths and vertical metrics, and the font as a standalone file in memory for rasterisers that
/// read only single fonts. Sizes here are the face's pixel heights (ascent minus descent equals the size),
/// which is how rasterisers scale it too; <see cref="EmHeight"/> converts to and from the em square.
/// </summary>
public sealed class FontFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    private readonly Dictionary<int, int> _glyphs;
    private readonly ushort[] _advances;
    private readonly int _unitsPerHeight;

    private FontFace(string name, byte[] data, Dictionary<int, int> glyphs, ushort[] advances, int ascender, int descender, int unitsPerEm)
    {
        Name = name;
        Data = data;
        _glyphs = glyphs;
        _advances = advances;
        _unitsPerHeight = Math.Max(1, ascender - descender);
        AscentRatio = (float)ascender / _unitsPerHeight;
        EmHeight = (float)_unitsPerHeight / unitsPerEm;
    }

    /// <summary>File path and collection index, for log lines.</summary>
    public string Name { get; }

    /// <summary>The font as a single-font file (tables copied out of any collection).</summary>
    public byte[] Data { get; }

    /// <summary>Baseline position from the top of a line, as a fraction of the size.</summary>
    public float AscentRatio { get; }

    /// <summary>
    /// Ascent minus descent in ems: the pixel height that draws this face's em square at 1 pixel. Faces
    /// differ (a CJK face reserves more room than a Latin one), so mixed text converts through the em.
    /// </summary>
    public float EmHeight { get; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Reads font <paramref name="index"/> of a file. Throws <see cref="InvalidDataException"/> for a damaged or unsupported file.</summary>
    public static FontFace Load(string path, int index = 0) => Parse(File.ReadAllBytes(path), index, $"{path}#{index}");

    public static FontFace Parse(byte[] file, int index, string name)
    {
        try
        {
            var offset = FontOffset(file, index);
            var tables = ReadTables(file, offset);
            var glyphs = ReadCharacterMap(Table(file, tables, "cmap"));
            var head = Table(file, tables, "head");
            Require(head.Length >= 20);
            var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
            Require(unitsPerEm is >= 16 and <= 16384);
            var hhea = Table(file, tables, "hhea");
            Require(hhea.Length >= 36);
            var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            var metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            var hmtx = Table(file, tables, "hmtx");
            Require(metricCount > 0 && hmtx.Length >= metricCount * 4);
            var advances = new ushort[metricCount];
            for (var i = 0; i < metricCount; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
            return new FontFace(name, Standalone(file, offset, tables), glyphs, advances, ascender, descender, unitsPerEm);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"Font '{name}' is truncated.");
        }
    }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Horizontal advance in pixels at pixel height <paramref name="size"/>; 0 for a missing glyph.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!_glyphs.TryGetValue(codepoint, out var glyph)) return 0f;
        var units = _advances[Math.Min(glyph, _advances.Length - 1)];
        return units * size / _unitsPerHeight;
    }

    private static int FontOffset(byte[] file, int index)
    {
        Require(file.Length >= 12);
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag)
        {
            if (index != 0) throw new InvalidDataException("A single font file has only font 0.");
            return 0;
        }
        var count = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(8));
        if (index < 0 || index >= count) throw new InvalidDataException($"The collection has {count} fonts, not {index + 1}.");
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + index * 4)));
    }

    private readonly record struct TableRecord(uint Tag, uint Checksum, int Offset, int Length);

    private static TableRecord[] ReadTables(byte[] file, int offset)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
        Require(count is > 0 and < 256 && offset + 12 + count * 16 <= file.Length);
        var tables = new TableRecord[count];
        for (var i = 0; i < count; i++)
        {
            var r = file.AsSpan(offset + 12 + i * 16);
            var t = new TableRecord(
                BinaryPrimitives.ReadUInt32BigEndian(r),
                BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..])),
                checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[12..])));
            Require(t.Offset >= 0 && t.Length >= 0 && (long)t.Offset + t.Length <= file.Length);
            tables[i] = t;
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] file, TableRecord[] tables, string tag)
    {
        var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        foreach (var t in tables)
            if (t.Tag == want) return file.AsSpan(t.Offset, t.Length);
        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    /// <summary>Copies the font's tables into a file of its own; members of a collection share tables, so this is how one is taken out.</summary>
    private static byte[] Standalone(byte[] file, int offset, TableRecord[] tables)
    {
        var headerLength = 12 + tables.Length * 16;
        var total = (long)headerLength;
        foreach (var t in tables) total += (t.Length + 3) & ~3;
        var output = new byte[checked((int)total)];
        file.AsSpan(offset, 4).CopyTo(output);
        var n = tables.Length;
        var power = 1;
        var log = 0;
        while (power * 2 <= n) { power *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(4), (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(6), (ushort)(power * 16));
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(8), (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(10), (ushort)(n * 16 - power * 16));
        var at = headerLength;
        for (var i = 0; i < n; i++)
        {
            var t = tables[i];
            var r = output.AsSpan(12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(r, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)t.Length);
            file.AsSpan(t.Offset, t.Length).CopyTo(output.AsSpan(at));
            at += (t.Length + 3) & ~3;
        }
        return output;
    }

    /// <summary>Codepoint to glyph index from the best Unicode subtable: full repertoire (format 12) over the basic plane (format 4).</summary>
    private static Dictionary<int, int> ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        Require(cmap.Length >= 4);
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var r = cmap[(4 + i * 8)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            var sub = checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[4..]));
            if (sub + 2 > cmap.Length) continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[sub..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        var map = new Dictionary<int, int>();
        var table = cmap[best..];
        if (bestRank == 2) ReadFormat12(table, map);
        else ReadFormat4(table, map);
        return map;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, Dictionary<int, int> map)
    {
        var groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]));
        Require(groups >= 0 && 16 + (long)groups * 12 <= t.Length);
        for (var g = 0; g < groups; g++)
        {
            var r = t[(16 + g * 12)..];
            var start = BinaryPrimitives.ReadUInt32BigEndian(r);
            var end = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            if (end > 0x10FFFF || end < start) continue;
            for (var c = start; c <= end; c++)
            {
                var id = glyph + (c - start);
                if (id != 0) map[(int)c] = (int)id;
            }
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, Dictionary<int, int> map)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        Require(rangeOffsets + segments * 2 <= t.Length);
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeOffsets + s * 2)..]);
            if (end < start || start == 0xFFFF) continue;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > t.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
    }

    private static void Require(bool condition)
    {
        if (!condition) throw new InvalidDataException("The font file is damaged.");
    }
}
