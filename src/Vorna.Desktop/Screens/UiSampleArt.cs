/*
 * Holds vector pictures as SVG text and turns them, or a per-pixel formula, into images the sample
 * interface can show. The icons sit in a dictionary whose keys double as sprite names: Atlas
 * rasterises each entry under its key, the screen builder fetches sprites by the same names, and
 * the immediate-mode strip reads two entries directly to make textures of its own. Skyline is
 * separate because it is wide and goes into a raw picture, not the atlas. Neither Atlas nor
 * Minimap caches its result, so a caller should keep what it gets and share it.
 */
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Desktop.Screens;

/// <summary>The sample screen's pictures, written here as SVG and rasterised into one atlas at start.</summary>
internal static class UiSampleArt
{
    /// <summary>
    /// Opens the svg element and leaves it open, so each icon appended to it has to end with its
    /// own closing svg tag. It also fixes a 64 × 64 drawing space: coordinates in the icons are in
    /// those units whatever pixel size they are rasterised at.
    /// </summary>
    private const string Head = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 64 64'>";

    /// <summary>
    /// Keys are looked up by exact spelling and case, so renaming one means changing the atlas
    /// lookups in the screen, the icon names in its item list and the two team names in the
    /// immediate-mode strip. Gradient ids such as g, b and w need to be unique only within one
    /// entry, because each string is parsed as a document of its own.
    /// </summary>
    public static readonly Dictionary<string, string> Svg = new()
    {
        ["coin"] = Head + """
            <defs><radialGradient id='g' cx='0.4' cy='0.35' r='0.7'><stop offset='0' stop-color='#FFE9A0'/><stop offset='0.6' stop-color='#F2B830'/><stop offset='1' stop-color='#A86E10'/></radialGradient></defs>
            <circle cx='32' cy='32' r='29' fill='url(#g)' stroke='#7A4E08' stroke-width='3'/>
            <circle cx='32' cy='32' r='21' fill='none' stroke='#FFF2C0' stroke-opacity='0.6' stroke-width='2'/>
            <path d='M32 16 L36.7 26.5 L48 27.6 L39.4 35 L42 46 L32 40.2 L22 46 L24.6 35 L16 27.6 L27.3 26.5 Z' fill='#FFF4C8' fill-opacity='0.85'/>
            </svg>
            """,
        ["medkit"] = Head + """
            <rect x='6' y='16' width='52' height='40' rx='8' fill='#F4F4F0' stroke='#B8B8B0' stroke-width='2'/>
            <path d='M24 16 v-6 a3 3 0 0 1 3 -3 h10 a3 3 0 0 1 3 3 v6' fill='none' stroke='#B8B8B0' stroke-width='4'/>
            <path d='M28 24 h8 v8 h8 v8 h-8 v8 h-8 v-8 h-8 v-8 h8 z' fill='#E03A3A'/>
            </svg>
            """,
        ["ammo"] = Head + """
            <defs><linearGradient id='b' x1='0' y1='0' x2='1' y2='0'><stop offset='0' stop-color='#8A5A18'/><stop offset='0.45' stop-color='#F2C860'/><stop offset='1' stop-color='#9A6A20'/></linearGradient></defs>
            <g fill='url(#b)' stroke='#5A3A0A' stroke-width='1.5'>
            <path d='M10 58 V28 Q10 12 16 6 Q22 12 22 28 V58 Z'/>
            <path d='M26 58 V28 Q26 12 32 6 Q38 12 38 28 V58 Z'/>
            <path d='M42 58 V28 Q42 12 48 6 Q54 12 54 28 V58 Z'/>
            </g>
            <rect x='8' y='48' width='48' height='6' fill='#5A3A0A' fill-opacity='0.5'/>
            </svg>
            """,
        ["water"] = Head + """
            <defs><linearGradient id='w' x1='0' y1='0' x2='1' y2='0'><stop offset='0' stop-color='#2C7BD8'/><stop offset='0.5' stop-color='#8CC8FF'/><stop offset='1' stop-color='#1E5EB0'/></linearGradient></defs>
            <rect x='26' y='4' width='12' height='8' rx='2' fill='#E8E8E8'/>
            <path d='M24 12 h16 v6 q10 6 10 16 v22 a4 4 0 0 1 -4 4 h-28 a4 4 0 0 1 -4 -4 v-22 q0 -10 10 -16 z' fill='url(#w)' stroke='#184C90' stroke-width='2'/>
            <rect x='16' y='32' width='32' height='12' fill='#FFFFFF' fill-opacity='0.8'/>
            </svg>
            """,
        ["pill"] = Head + """
            <g transform='rotate(-40 32 32)'>
            <path d='M32 18 h-10 a14 14 0 0 0 0 28 h10 z' fill='#E84848' stroke='#8A1E1E' stroke-width='2'/>
            <path d='M32 18 h10 a14 14 0 0 1 0 28 h-10 z' fill='#F6F6F2' stroke='#9A9A90' stroke-width='2'/>
            <rect x='14' y='22' width='14' height='4' rx='2' fill='#FFFFFF' fill-opacity='0.5'/>
            </g>
            </svg>
            """,
        ["backpack"] = Head + """
            <path d='M22 12 q10 -10 20 0' fill='none' stroke='#4A4A2A' stroke-width='4'/>
            <rect x='12' y='12' width='40' height='46' rx='10' fill='#6E7A3A' stroke='#3A4420' stroke-width='2'/>
            <rect x='18' y='34' width='28' height='18' rx='4' fill='#5A6430' stroke='#3A4420' stroke-width='2'/>
            <rect x='28' y='30' width='8' height='8' rx='2' fill='#C8B060'/>
            </svg>
            """,
        ["helmet"] = Head + """
            <path d='M8 42 Q8 10 32 10 Q56 10 56 42 Z' fill='#5C6B4A' stroke='#2E3824' stroke-width='2'/>
            <path d='M4 42 h56 v6 a3 3 0 0 1 -3 3 h-50 a3 3 0 0 1 -3 -3 z' fill='#4A573A' stroke='#2E3824' stroke-width='2'/>
            <path d='M16 26 Q24 16 36 16' fill='none' stroke='#FFFFFF' stroke-opacity='0.35' stroke-width='3'/>
            </svg>
            """,
        ["grenade"] = Head + """
            <rect x='26' y='6' width='12' height='10' rx='2' fill='#9A9A9A'/>
            <path d='M38 10 q12 2 10 14' fill='none' stroke='#C0C0C0' stroke-width='3'/>
            <ellipse cx='32' cy='38' rx='18' ry='22' fill='#4E5C36' stroke='#2A3418' stroke-width='2'/>
            <path d='M14 38 h36 M32 16 v44' stroke='#2A3418' stroke-width='2' fill='none'/>
            </svg>
            """,
        ["avatar"] = Head + """
            <circle cx='32' cy='32' r='31' fill='#2A3A52'/>
            <circle cx='32' cy='27' r='13' fill='#F2C8A0'/>
            <path d='M19 24 q2 -14 13 -14 q11 0 13 14 q-6 -6 -13 -6 q-7 0 -13 6 z' fill='#3A2A1A'/>
            <path d='M10 56 q4 -16 22 -16 q18 0 22 16 a31 31 0 0 1 -44 0 z' fill='#D8A030'/>
            </svg>
            """,
        ["teamA"] = Head + """
            <path d='M32 4 L56 12 V30 Q56 50 32 60 Q8 50 8 30 V12 Z' fill='#2E6FD0' stroke='#0E2E6A' stroke-width='3'/>
            <path d='M32 16 L36 26 L46 27 L38 34 L41 44 L32 38 L23 44 L26 34 L18 27 L28 26 Z' fill='#FFFFFF'/>
            </svg>
            """,
        ["teamB"] = Head + """
            <path d='M32 4 L56 12 V30 Q56 50 32 60 Q8 50 8 30 V12 Z' fill='#D04030' stroke='#6A140E' stroke-width='3'/>
            <circle cx='32' cy='32' r='11' fill='none' stroke='#FFFFFF' stroke-width='5'/>
            </svg>
            """,
    };

    /// <summary>A mountain skyline for the background, wide and low.</summary>
    public const string Skyline = """
        <svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 1920 540'>
        <defs>
        <linearGradient id='far' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#2B4466'/><stop offset='1' stop-color='#16243A'/></linearGradient>
        <linearGradient id='near' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#1A2A40'/><stop offset='1' stop-color='#0A1018'/></linearGradient>
        <radialGradient id='sun' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#FFD880' stop-opacity='0.9'/><stop offset='1' stop-color='#FF9040' stop-opacity='0'/></radialGradient>
        </defs>
        <circle cx='1420' cy='200' r='220' fill='url(#sun)'/>
        <circle cx='1420' cy='200' r='70' fill='#FFE2A8' fill-opacity='0.8'/>
        <path d='M0 330 L160 250 L300 300 L470 190 L640 290 L800 230 L980 320 L1150 210 L1330 300 L1500 240 L1700 310 L1920 220 V540 H0 Z' fill='url(#far)'/>
        <path d='M0 420 L220 330 L380 400 L560 320 L760 420 L940 350 L1120 430 L1320 340 L1520 420 L1720 360 L1920 410 V540 H0 Z' fill='url(#near)'/>
        </svg>
        """;

    /// <summary>Rasterises every icon into one atlas page.</summary>
    public static SpriteAtlas Atlas(int size = 128)
    {
        // Size is the width and height in pixels given to each icon; at the default of 128 the
        // 64-unit drawings are rasterised at twice their nominal size, which leaves detail for
        // larger displays.
        var atlas = new SpriteAtlas("ui-sample", 1024);
        // An icon whose SVG does not parse is skipped without an error, so its name is then absent
        // from the atlas and the problem shows only where that sprite is asked for.
        foreach (var (name, svg) in Svg)
            if (SvgPicture.TryParse(svg, out var pic)) pic.RasteriseInto(atlas, name, size, size);
        return atlas;
    }

    /// <summary>A small procedural map picture for the raw-image sample: terrain bands, a road and grid lines.</summary>
    public static Texture Minimap()
    {
        // The colour of a pixel depends on its coordinates alone, so the picture is the same on
        // every run. The steps are layered: terrain first, then the road over it, then the grid
        // darkening both.
        return ProceduralSprites.Paint(256, 256, static (x, y) =>
        {
            // Two waves of weight 0.5 keep h between -1 and 1. The small x term inside the cosine
            // shifts the bands as x grows, so they slant instead of lining up in a regular
            // checker.
            var h = MathF.Sin(x * 0.045f) * 0.5f + MathF.Cos(y * 0.05f + x * 0.01f) * 0.5f;
            // The tests run from high to low, so the second needs no upper bound. At x = 0, y = 0
            // gives h = 0.5 and the first colour, y = 31 gives about 0 and the second, and y = 63
            // gives about -0.5 and the third.
            var c = h > 0.45f ? new Color(120, 150, 90) : h > -0.2f ? new Color(86, 122, 70) : new Color(46, 96, 150);
            // The road's centre line swings 30 pixels either side of y = 128, so it stays between
            // 98 and 158. The 2.5 limit is measured vertically: at x = 0 the road covers y from
            // 125.5 to 130.5.
            if (MathF.Abs(y - 128 - MathF.Sin(x * 0.03f) * 30) < 2.5f) c = new Color(200, 186, 150);
            // Truncating to int makes each line one pixel wide, at 0, 64, 128 and 192 on both
            // axes. Blending 35% towards black keeps what lies below visible: the road's 200, 186,
            // 150 becomes about 130, 121, 98.
            if (((int)x % 64 == 0) || ((int)y % 64 == 0)) c = Color.Lerp(c, Color.Black, 0.35f);
            return c;
        }, "minimap");
    }
}
