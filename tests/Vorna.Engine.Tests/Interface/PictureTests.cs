/*
 * Checks the pictures used by the interface: SVG text rasterised to textures, sprites packed into
 * atlas pages, and rounded panels painted in code. The SVG tests wrap a fragment in a document,
 * render it and probe single pixels, allowing a small colour tolerance through Close. The atlas
 * and panel tests compare exact pixels, regions and object identity, because adding a name twice
 * and asking for the same panel twice must return the earlier sprite.
 */
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Interface;

public sealed class PictureTests
{
    /// <summary>
    /// The view box is 100 × 100, so at the default size one SVG unit is one pixel and probe points
    /// can be read straight off the shape's coordinates.
    /// </summary>
    private static Texture Render(string body, int size = 100)
    {
        Assert.True(SvgPicture.TryParse($"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100'>{body}</svg>", out var pic));
        return pic.Rasterise(size, size);
    }

    // Probe points in pixels of a 100 × 100 rendering and the colour expected there ("-" for transparent).
    [Theory]
    [InlineData("<rect x='10' y='10' width='40' height='40' fill='red'/>", "30,30=#FF0000FF 70,70=-")]
    [InlineData("<circle cx='50' cy='50' r='20' fill='#00ff00'/>", "50,50=#00FF00FF 50,25=- 20,20=-")]
    [InlineData("<path d='M10 10 h80 v80 h-80 z M30 30 v40 h40 v-40 z' fill='blue' fill-rule='evenodd'/>", "20,20=#0000FFFF 50,50=-")]
    [InlineData("<path d='M10 10 h80 v80 h-80 z M30 30 h40 v40 h-40 z' fill='blue'/>", "50,50=#0000FFFF")]
    [InlineData("<path d='M10 10 h80 v80 h-80 z M30 30 v40 h40 v-40 z' fill='blue'/>", "50,50=-")]
    [InlineData("<g transform='translate(50 0)'><rect width='10' height='10' fill='white'/></g>", "55,5=#FFFFFFFF 5,5=-")]
    [InlineData("<line x1='0' y1='50' x2='100' y2='50' stroke='black' stroke-width='10'/>", "50,50=#000000FF 50,40=-")]
    [InlineData("<rect width='100' height='100' style='fill:red;opacity:0'/>", "50,50=-")]
    [InlineData("<rect width='100' height='100' fill='none' stroke='red' stroke-width='4'/>", "1,50=#FF0000FF 50,50=-")]
    [InlineData("<defs><linearGradient id='g'><stop offset='0' stop-color='black'/><stop offset='1' stop-color='white'/></linearGradient></defs><rect width='100' height='100' fill='url(#g)'/>", "2,50=#050505FF 97,50=#F8F8F8FF")]
    [InlineData("<path d='M50 10 C72 10 90 28 90 50 S72 90 50 90 S10 72 10 50 S28 10 50 10 Z' fill='red'/>", "50,50=#FF0000FF 88,50=#FF0000FF 14,14=-")]
    [InlineData("<path d='M10 90 Q50 -30 90 90 Z' fill='red'/>", "50,60=#FF0000FF 50,22=-")]
    [InlineData("<path d='m10 90 q20 -60 40 0 t40 0 z' fill='red'/>", "30,70=#FF0000FF 70,70=- 70,96=#FF0000FF")]
    [InlineData("<unknown/><rect width='100' height='100' fill='rgb(0,0,255)'/>", "50,50=#0000FFFF")]
    public void Rasterises_the_shapes_interface_art_uses(string body, string probes)
    {
        // The three path rows with an inner square test the fill rules. Even-odd leaves a hole
        // whatever the direction; the default rule fills the inner square when it runs the same
        // way round as the outer one and leaves a hole when it runs the other way.
        var tex = Render(body);
        foreach (var probe in probes.Split(' '))
        {
            // A probe such as "30,30=#FF0000FF" splits into the pixel at x 30, y 30 and the colour
            // expected there.
            var (at, expected) = (probe.Split('=')[0].Split(','), probe.Split('=')[1]);
            var c = tex.GetPixel(int.Parse(at[0]), int.Parse(at[1]));
            // A transparent probe looks at alpha alone, since the colour of an invisible pixel
            // does not matter.
            if (expected == "-") Assert.True(c.A < 10, $"{probe}: {c.ToHex()}");
            else Assert.True(Close(c, expected), $"{probe}: got {c.ToHex()}");
        }
    }

    [Fact]
    public void Edges_are_anti_aliased_and_bad_documents_are_refused()
    {
        var tex = Render("<rect x='10.5' y='0' width='50' height='100' fill='white'/>");
        // The rectangle starts at 10.5 and covers half of pixel 10, so alpha should be near 127.
        // The range leaves room for the sampling method but rules out 0 and 255.
        Assert.InRange(tex.GetPixel(10, 50).A, 100, 155);
        // A path number that cannot be read rejects the whole document instead of dropping the
        // shape.
        Assert.False(SvgPicture.TryParse("<svg><path d='M 10 x'/></svg>", out _));
        Assert.False(SvgPicture.TryParse("not xml", out _));
        // A missing file gives false, not an exception.
        Assert.False(SvgPicture.TryLoad("/no/such/file.svg", out _));

        // A document type with entities is skipped rather than expanded.
        const string entities = "<!DOCTYPE svg [<!ENTITY a 'aaaaaaaaaa'><!ENTITY b '&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;'>]>";
        Assert.True(SvgPicture.TryParse(entities + "<svg viewBox='0 0 10 10'><rect width='10' height='10'/></svg>", out var safe));
        Assert.Equal(1, safe.ShapeCount);
    }

    [Fact]
    public void The_atlas_packs_pictures_onto_shared_pages_with_edge_padding()
    {
        var atlas = new SpriteAtlas(pageSize: 64, padding: 2);
        var red = ProceduralSprites.Paint(20, 20, static (_, _) => Color.Red);
        var blue = ProceduralSprites.Paint(30, 10, static (_, _) => Color.Blue);
        var a = atlas.Add("red", red);
        var b = atlas.Add("blue", blue);
        Assert.Same(a.Texture, b.Texture);
        Assert.False(Overlaps(a.Region, b.Region));
        // The region excludes the padding, so its first pixel is already the picture's own.
        Assert.Equal(Color.Blue, b.Texture.GetPixel((int)b.Region.X, (int)b.Region.Y));
        // The padding repeats the edge so smooth sampling at the border stays blue.
        Assert.Equal(Color.Blue, b.Texture.GetPixel((int)b.Region.X - 1, (int)b.Region.Y - 1));
        // The name decides: a second Add under "red" returns the first sprite and ignores the blue
        // picture.
        Assert.Same(a, atlas.Add("red", blue));

        // With 2 pixels of padding on each side a red picture takes 24 × 24, and at most four fit
        // on a 64 × 64 page. Seven of them therefore open a second page.
        for (var i = 0; i < 6; i++) atlas.Add("more" + i, red);
        Assert.Equal(2, atlas.Pages.Count);
        // The picture is as large as the page, so no room is left for padding and Add throws
        // instead of making a larger page.
        Assert.Throws<ArgumentException>(() => atlas.Add("huge", new Texture(64, 64)));
    }

    [Fact]
    public void Rounded_panels_are_nine_sliced_with_their_radius()
    {
        var s = ProceduralSprites.RoundedRect(10, 2, Color.Black);
        // The border is one more than the radius of 10, so the rounded corners lie wholly in the
        // parts that are not stretched.
        Assert.Equal(new Border(11), s.Border);
        Assert.Equal(0, s.Texture.GetPixel(0, 0).A);
        // Pixel 12 lies past the 11-pixel border and is fully opaque, while the corner pixel is
        // outside the arc and empty.
        Assert.Equal(255, s.Texture.GetPixel(12, 12).A);
        // The same arguments return the same sprite object, so callers share it.
        Assert.Same(s, ProceduralSprites.RoundedRect(10, 2, Color.Black));
    }

    /// <summary>
    /// The comparisons are strict, so regions that share an edge do not count as overlapping.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Allows a difference of 6 in each channel for anti-aliasing and gradient rounding. An
    /// expected colour that does not parse fails the test, so a typing error in a probe cannot pass
    /// unseen.
    /// </summary>
    private static bool Close(Color c, string hex)
    {
        Assert.True(Color.TryParseHex(hex, out var e), hex);
        return Math.Abs(c.R - e.R) <= 6 && Math.Abs(c.G - e.G) <= 6 && Math.Abs(c.B - e.B) <= 6 && Math.Abs(c.A - e.A) <= 6;
    }
}
