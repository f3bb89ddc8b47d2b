namespace Vorna.Engine.Fonts;

/// <summary>
/// Packs rectangles into one square page row by row ("shelves"), as glyphs of similar heights arrive in
/// any order. A full page says no and the caller opens another.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top;

    public ShelfPacker(int size, int padding = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        Size = size;
        Padding = padding;
    }

    public int Size { get; }
    public int Padding { get; }

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> rectangle; false when the page is full.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        var w = width + Padding;
        var h = height + Padding;
        if (width < 0 || height < 0 || w > Size || h > Size) return false;
        // Best fit: the lowest shelf tall enough, so short glyphs do not waste tall rows.
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height >= h && s.X + w <= Size && (best < 0 || s.Height < _shelves[best].Height)) best = i;
        }
        if (best < 0)
        {
            if (_top + h > Size) return false;
            // Rows a little taller than asked let the next slightly taller glyph share them.
            var rowHeight = Math.Min(Size - _top, (h + 7) & ~7);
            _shelves.Add((_top, rowHeight, 0));
            _top += rowHeight;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        _shelves[best] = shelf with { X = shelf.X + w };
        return true;
    }
}
