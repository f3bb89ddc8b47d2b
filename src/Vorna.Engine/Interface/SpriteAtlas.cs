using Vorna.Engine.Rendering;

namespace Vorna.Engine.Interface;

/// <summary>
/// Packs many small pictures into a few large page textures (shelf packing, in the order added), so a
/// screen full of icons draws from one texture and the back end can batch it. Each picture keeps a
/// border of its own edge texels around it, so smooth sampling never bleeds a neighbour in.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly List<Texture> _pages = new();
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private int _x;
    private int _y;
    private int _shelf;

    public SpriteAtlas(string name = "atlas", int pageSize = 1024, int padding = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        Name = name;
        PageSize = pageSize;
        Padding = Math.Max(0, padding);
    }

    public string Name { get; }
    public int PageSize { get; }
    public int Padding { get; }
    public IReadOnlyList<Texture> Pages => _pages;
    public int Count => _byName.Count;

    public Sprite? Get(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Copies a picture into the atlas under a unique name and returns its sprite; a name added twice returns the first.</summary>
    public Sprite Add(string name, Texture picture, Border border = default)
    {
        if (_byName.TryGetValue(name, out var existing)) return existing;
        var w = picture.Width;
        var h = picture.Height;
        var cellW = w + Padding * 2;
        var cellH = h + Padding * 2;
        if (cellW > PageSize || cellH > PageSize)
            throw new ArgumentException($"'{name}' ({w} × {h}) does not fit an atlas page of {PageSize}.", nameof(picture));
        if (_pages.Count == 0 || _x + cellW > PageSize) NextShelf();
        if (_y + cellH > PageSize) NewPage();
        var page = _pages[^1];
        Blit(picture, page, _x + Padding, _y + Padding);
        page.MarkChanged();
        var sprite = new Sprite(page, new RectF(_x + Padding, _y + Padding, w, h), name, border);
        _x += cellW;
        _shelf = Math.Max(_shelf, cellH);
        _byName[name] = sprite;
        return sprite;
    }

    private void NextShelf()
    {
        _x = 0;
        _y += _shelf;
        _shelf = 0;
        if (_pages.Count == 0) NewPage();
    }

    private void NewPage()
    {
        _pages.Add(new Texture(PageSize, PageSize, name: $"{Name}#{_pages.Count}"));
        _x = 0;
        _y = 0;
        _shelf = 0;
    }

    /// <summary>Copies the picture and repeats its edge texels into the padding around it.</summary>
    private void Blit(Texture src, Texture dst, int ox, int oy)
    {
        for (var y = -Padding; y < src.Height + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, src.Height - 1);
            for (var x = -Padding; x < src.Width + Padding; x++)
            {
                var sx = Math.Clamp(x, 0, src.Width - 1);
                Buffer.BlockCopy(src.Pixels, (sy * src.Width + sx) * 4, dst.Pixels, ((oy + y) * dst.Width + ox + x) * 4, 4);
            }
        }
    }
}
