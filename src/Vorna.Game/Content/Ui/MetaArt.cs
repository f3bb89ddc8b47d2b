/*
 * Draws the meta-game's pictures from SVG text and keeps each finished texture by name. A picture
 * member composes a body in its own drawing units, wraps it with Svg and passes it to Picture,
 * which parses and rasterises it on the first request and returns the stored texture after that.
 * Made is the shared state and is used only under its lock. The name is the whole cache key, so a
 * picture that varies must carry what it varies by in its name, as Head does with its id and
 * Parachutist with its canopy colour.
 */
using System.Globalization;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Ui;

/// <summary>The meta-game's pictures, written here as SVG and rasterised once: heads, prizes, icons and the main screen's backdrop pieces.</summary>
public static class MetaArt
{
    /// <summary>
    /// Entries are never removed, so the textures stay referenced for the life of the process, and
    /// callers asking for the same name share one object.
    /// </summary>
    private static readonly Dictionary<string, Texture> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets only the viewBox, not a pixel size, so w and h are the units the body is drawn in,
    /// while Picture's width and height decide the resolution. Backdrop, for example, is drawn in
    /// 1920 by 1080 units and rasterised at 960 by 540. Single-quoted attributes let bodies sit in
    /// ordinary C# strings without escapes.
    /// </summary>
    private static string Svg(int w, int h, string body) => $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 {w} {h}'>{body}</svg>";

    /// <summary>
    /// The svg text and the size matter only on the first request for a name. The text is an
    /// argument, so the caller has built it even when the stored texture is returned; code that
    /// needs a picture often does better to keep the texture.
    /// </summary>
    private static Texture Picture(string name, string svg, int width, int height)
    {
        // The lock spans the lookup, the drawing and the store, so two threads asking for one name
        // cannot both rasterise it. A request for any other picture waits meanwhile.
        lock (Made)
        {
            if (Made.TryGetValue(name, out var made)) return made;
            // Markup that does not parse gives a single magenta pixel. It is stored like a real
            // picture, so the same name is not tried again.
            made = SvgPicture.TryParse(svg, out var picture) ? picture.Rasterise(width, height, name) : new Texture(1, 1, [255, 0, 255, 255], name);
            Made[name] = made;
            return made;
        }
    }

    public static Sprite Sprite(Texture texture) => new(texture, name: texture.Name);

    private static readonly string[] Backs = ["#3A7BD5", "#D5533A", "#3AA66B", "#8E44AD", "#E0A526", "#2C3E50", "#16A3A3", "#C0392B"];
    private static readonly string[] Skins = ["#F2C9A0", "#E0AC7E", "#C68A5C", "#8D5A3B"];
    private static readonly string[] Hairs = ["#2B1D14", "#6B3E1E", "#D9A441", "#1E1E1E", "#B03A2E", "#7F8C8D"];

    /// <summary>Head portrait <paramref name="id"/>: a face on a coloured disc, its look picked by the id.</summary>
    public static Texture Head(int id)
    {
        // Each table is stepped at its own rate, so neighbouring ids differ in several features.
        // Multiplying by 5 walks the six hair colours as 0, 5, 4, 3, 2, 1, since 5 and 6 share no
        // factor. Id 7 takes back 7, skin 7 / 2 % 4 = 3 and hair 35 % 6 = 5. Ids must be zero or
        // more, as a negative remainder is not a valid index.
        string back = Backs[id % Backs.Length], skin = Skins[id / 2 % Skins.Length], hair = Hairs[id * 5 % Hairs.Length];
        // Ids 2, 5, 8 and so on wear a hat drawn in place of the hair, so their hair colour goes
        // unused.
        var hat = id % 3 == 2
            ? "<path d='M26 44 Q64 4 102 44 Z' fill='#3D5A3A'/><rect x='20' y='40' width='88' height='8' rx='4' fill='#2E452C'/>"
            : $"<path d='M30 58 Q28 22 64 20 Q100 22 98 58 Q92 38 64 36 Q36 38 30 58 Z' fill='{hair}'/>";
        var glasses = id % 4 == 3 ? "<g fill='#101418' fill-opacity='0.85'><rect x='40' y='58' width='20' height='12' rx='4'/><rect x='68' y='58' width='20' height='12' rx='4'/></g><rect x='58' y='62' width='12' height='3' fill='#101418'/>" : "<circle cx='50' cy='64' r='5' fill='#1B1B1B'/><circle cx='78' cy='64' r='5' fill='#1B1B1B'/>";
        var body = $"""
            <defs><radialGradient id='b' cx='0.35' cy='0.3' r='0.8'><stop offset='0' stop-color='#FFFFFF' stop-opacity='0.35'/><stop offset='1' stop-color='#000000' stop-opacity='0.25'/></radialGradient></defs>
            <circle cx='64' cy='64' r='62' fill='{back}'/>
            <circle cx='64' cy='64' r='62' fill='url(#b)'/>
            <path d='M22 124 Q26 92 64 90 Q102 92 106 124 Z' fill='#27313D'/>
            <ellipse cx='64' cy='62' rx='32' ry='36' fill='{skin}'/>
            {hat}
            {glasses}
            <path d='M52 82 Q64 92 76 82' fill='none' stroke='#7A3B2A' stroke-width='4' stroke-linecap='round'/>
            <circle cx='64' cy='64' r='61' fill='none' stroke='#FFFFFF' stroke-opacity='0.55' stroke-width='3'/>
            """;
        // The id itself is the key, although the looks repeat every 24 ids: heads 0 and 24 are
        // drawn alike but stored as two textures.
        return Picture("head" + id.ToString(CultureInfo.InvariantCulture), Svg(128, 128, body), 128, 128);
    }

    /// <summary>A full-length portrait of a skin: its colours, headwear and build, as its tile shows it.</summary>
    public static Texture Figure(Characters.CharacterSkin look)
    {
        static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
        // The invariant culture keeps the decimal separator a point; a comma would break the
        // number in the SVG.
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // Half the torso width. With a Build of 1 it is 22, so the shirt runs from x 42 to 86
        // around the centre at 64, and the 12-wide arms sit directly outside it at 30 and 86. Legs
        // and boots scale by the same value; the head and headwear do not.
        var half = 22 * look.Build;
        var hair = Hex(look.Hair);
        // Painted after the face, so it can overlap it. The variants all use the hair colour, even
        // the helmet and cap; only the beanie's bobble takes the shirt's. A value without a case
        // of its own gets the plain short hair.
        var top = look.Headwear switch
        {
            Characters.Headwear.Helmet => $"<path d='M44 40 Q64 6 84 40 Z' fill='{hair}'/>",
            Characters.Headwear.Cap => $"<rect x='46' y='20' width='36' height='12' rx='5' fill='{hair}'/><rect x='64' y='28' width='26' height='5' rx='2' fill='{hair}'/>",
            Characters.Headwear.Beanie => $"<path d='M46 34 Q64 8 82 34 Z' fill='{hair}'/><circle cx='64' cy='14' r='6' fill='{Hex(look.Shirt)}'/>",
            Characters.Headwear.LongHair => $"<path d='M46 36 Q64 14 82 36 L84 66 L76 66 L76 34 L52 34 L52 66 L44 66 Z' fill='{hair}'/>",
            _ => $"<path d='M46 34 Q64 16 82 34 Z' fill='{hair}'/>",
        };
        // Later shapes cover earlier ones: the shirt ends at 114, over the top of the legs at 110,
        // and the boots start at 168, before the legs end at 174, so no gap shows at the joins.
        var body = $"""
            <rect x='0' y='0' width='128' height='192' rx='14' fill='#26303C'/>
            <rect x='{F(64 - half * 0.55f)}' y='110' width='{F(half * 0.5f)}' height='64' fill='{Hex(look.Trousers)}'/>
            <rect x='{F(64 + half * 0.05f)}' y='110' width='{F(half * 0.5f)}' height='64' fill='{Hex(look.Trousers)}'/>
            <rect x='{F(64 - half * 0.6f)}' y='168' width='{F(half * 0.55f)}' height='12' rx='3' fill='{Hex(look.Boots)}'/>
            <rect x='{F(64 + half * 0.05f)}' y='168' width='{F(half * 0.55f)}' height='12' rx='3' fill='{Hex(look.Boots)}'/>
            <rect x='{F(64 - half)}' y='56' width='{F(half * 2)}' height='58' rx='8' fill='{Hex(look.Shirt)}'/>
            <rect x='{F(64 - half - 12)}' y='58' width='12' height='50' rx='6' fill='{Hex(look.Shirt)}'/>
            <rect x='{F(64 + half)}' y='58' width='12' height='50' rx='6' fill='{Hex(look.Shirt)}'/>
            <ellipse cx='64' cy='38' rx='16' ry='18' fill='{Hex(look.Skin)}'/>
            {top}
            """;
        // Only the look's name is in the key, so two looks need different names to get their own
        // pictures.
        return Picture("figure-" + look.Name, Svg(128, 192, body), 128, 192);
    }

    public static Texture Coin => Picture("coin", Svg(64, 64, """
        <defs><radialGradient id='g' cx='0.4' cy='0.35' r='0.7'><stop offset='0' stop-color='#FFE9A0'/><stop offset='0.6' stop-color='#F2B830'/><stop offset='1' stop-color='#A86E10'/></radialGradient></defs>
        <circle cx='32' cy='32' r='29' fill='url(#g)' stroke='#7A4E08' stroke-width='3'/>
        <circle cx='32' cy='32' r='20' fill='none' stroke='#FFF2C0' stroke-opacity='0.7' stroke-width='3'/>
        """), 64, 64);

    /// <summary>Prize picture of tier <paramref name="tier"/> (0 smallest): a growing pile of coins, the top tiers on a glowing ground.</summary>
    public static Texture Prize(int tier)
    {
        var coins = new System.Text.StringBuilder();
        var count = 1 + tier * 2;
        for (var i = 0; i < count; i++)
        {
            // Coins in this row: three, or what is left for the last one. The integer division in
            // i / 3 * 3 gives the index of the row's first coin.
            var inRow = Math.Min(3, count - i / 3 * 3);
            // Centres the row on 64 with 26 between coins, then shifts odd rows right by half a
            // step. Tier 2 has five coins: the bottom row lands at x 38, 64 and 90, and the row of
            // two above it at 64 and 90.
            var x = 64 + (i % 3 - (inRow - 1) / 2f) * 26 + (i / 3 % 2) * 13;
            var y = 96 - i / 3 * 14;
            coins.Append(CultureInfo.InvariantCulture, $"<ellipse cx='{x}' cy='{y + 4}' rx='22' ry='9' fill='#8A5A0C'/><ellipse cx='{x}' cy='{y}' rx='22' ry='9' fill='url(#g)' stroke='#7A4E08' stroke-width='2'/>");
        }
        var glow = tier >= 4 ? "<circle cx='64' cy='72' r='58' fill='url(#h)'/>" : "";
        return Picture("prize" + tier.ToString(CultureInfo.InvariantCulture), Svg(128, 128, $"""
            <defs><linearGradient id='g' x1='0' y1='0' x2='1' y2='0'><stop offset='0' stop-color='#C8871A'/><stop offset='0.5' stop-color='#FFE08A'/><stop offset='1' stop-color='#C8871A'/></linearGradient>
            <radialGradient id='h' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#FFF3B0' stop-opacity='0.9'/><stop offset='1' stop-color='#FFB020' stop-opacity='0'/></radialGradient></defs>
            {glow}{coins}
            """), 128, 128);
    }

    public static Texture MusicOn => Picture("music-on", Svg(64, 64, """
        <circle cx='32' cy='32' r='30' fill='#1C2736' stroke='#FFB238' stroke-width='3'/>
        <path d='M26 16 L46 12 V40 A6 5 0 1 1 42 35.5 V21 L30 23.5 V44 A6 5 0 1 1 26 39.5 Z' fill='#FFB238'/>
        """), 64, 64);

    /// <summary>
    /// Repeats the note of MusicOn in grey with a red slash over it, so a change to the note's
    /// shape has to be made in both.
    /// </summary>
    public static Texture MusicOff => Picture("music-off", Svg(64, 64, """
        <circle cx='32' cy='32' r='30' fill='#1C2736' stroke='#7C8898' stroke-width='3'/>
        <path d='M26 16 L46 12 V40 A6 5 0 1 1 42 35.5 V21 L30 23.5 V44 A6 5 0 1 1 26 39.5 Z' fill='#7C8898'/>
        <path d='M14 50 L50 14' stroke='#E05A4A' stroke-width='5' stroke-linecap='round'/>
        """), 64, 64);

    public static Texture Plane => Picture("plane", Svg(256, 96, """
        <path d='M8 52 Q40 40 200 40 Q240 40 248 48 Q240 58 200 58 L40 60 Z' fill='#D8DEE6'/>
        <path d='M110 44 L150 4 L168 4 L150 44 Z' fill='#B9C2CC'/>
        <path d='M110 56 L150 92 L168 92 L150 56 Z' fill='#9AA5B1'/>
        <path d='M20 50 L6 20 L22 20 L40 46 Z' fill='#B9C2CC'/>
        <g fill='#3A4A5C'><circle cx='190' cy='47' r='3'/><circle cx='178' cy='47' r='3'/><circle cx='166' cy='47' r='3'/><circle cx='154' cy='47' r='3'/></g>
        """), 256, 96);

    /// <summary>
    /// The canopy text goes into the markup as the fill and into the cache name, so it must be a
    /// colour SVG understands, and each distinct spelling gets its own texture.
    /// </summary>
    public static Texture Parachutist(string canopy) => Picture("chute-" + canopy, Svg(96, 128, $"""
        <path d='M8 40 Q48 -8 88 40 Q78 34 68 40 Q58 34 48 40 Q38 34 28 40 Q18 34 8 40 Z' fill='{canopy}'/>
        <g stroke='#E8EEF4' stroke-width='1.5' fill='none'><path d='M10 40 L44 96'/><path d='M48 40 L48 94'/><path d='M86 40 L52 96'/></g>
        <circle cx='48' cy='98' r='7' fill='#F2C9A0'/><rect x='41' y='104' width='14' height='18' rx='4' fill='#2D3A2A'/>
        """), 96, 128);

    public static Texture Runner => Picture("runner", Svg(96, 160, """
        <g fill='#0C1118'>
        <circle cx='52' cy='22' r='14'/>
        <path d='M40 40 L64 40 L70 90 L50 92 Z'/>
        <path d='M42 44 L18 74 L26 80 L48 56 Z'/><path d='M62 44 L86 66 L80 74 L60 58 Z'/>
        <path d='M52 88 L30 150 L42 154 L62 96 Z'/><path d='M62 88 L80 150 L92 146 L70 90 Z'/>
        <path d='M70 50 L96 40 L96 46 L72 58 Z'/>
        </g>
        """), 96, 160);

    /// <summary>
    /// The ribbon and bow come after the box and lid so that they lie on top.
    /// </summary>
    public static Texture Gift => Picture("gift", Svg(96, 96, """
        <rect x='10' y='38' width='76' height='52' rx='6' fill='#D63A3A'/>
        <rect x='4' y='26' width='88' height='18' rx='5' fill='#F05252'/>
        <rect x='40' y='26' width='16' height='64' fill='#FFD24A'/>
        <path d='M48 26 Q26 2 20 16 Q18 26 48 26 Q78 26 76 16 Q70 2 48 26 Z' fill='#FFD24A'/>
        """), 96, 96);

    /// <summary>A soft round glow for lights and flares, white so the image colour tints it.</summary>
    public static Texture Glow => Picture("glow", Svg(128, 128, """
        <defs><radialGradient id='g' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#FFFFFF' stop-opacity='1'/><stop offset='0.35' stop-color='#FFFFFF' stop-opacity='0.55'/><stop offset='1' stop-color='#FFFFFF' stop-opacity='0'/></radialGradient></defs>
        <circle cx='64' cy='64' r='64' fill='url(#g)'/>
        """), 128, 128);

    /// <summary>A long soft band of mist.</summary>
    public static Texture Fog => Picture("fog", Svg(512, 128, """
        <defs><radialGradient id='g' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#FFFFFF' stop-opacity='0.8'/><stop offset='1' stop-color='#FFFFFF' stop-opacity='0'/></radialGradient></defs>
        <ellipse cx='130' cy='70' rx='130' ry='46' fill='url(#g)'/><ellipse cx='300' cy='60' rx='170' ry='52' fill='url(#g)'/><ellipse cx='430' cy='74' rx='82' ry='40' fill='url(#g)'/>
        """), 512, 128);

    /// <summary>The island and the sea at sunset, the main screen's backdrop; drawn at half the reference size, as its soft shapes lose nothing when stretched.</summary>
    public static Texture Backdrop => Picture("meta-backdrop", Svg(1920, 1080, """
        <defs>
        <linearGradient id='sky' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#0B1630'/><stop offset='0.45' stop-color='#3B3F76'/><stop offset='0.68' stop-color='#E0744A'/><stop offset='0.72' stop-color='#F7B35A'/></linearGradient>
        <linearGradient id='sea' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#E08A52'/><stop offset='0.15' stop-color='#3C4E7A'/><stop offset='1' stop-color='#0A1424'/></linearGradient>
        <radialGradient id='sun' cx='0.5' cy='0.5' r='0.5'><stop offset='0' stop-color='#FFF4C4'/><stop offset='0.4' stop-color='#FFC46A' stop-opacity='0.9'/><stop offset='1' stop-color='#FF8A3A' stop-opacity='0'/></radialGradient>
        </defs>
        <rect x='0' y='0' width='1920' height='780' fill='url(#sky)'/>
        <circle cx='1280' cy='760' r='260' fill='url(#sun)'/>
        <rect x='0' y='770' width='1920' height='310' fill='url(#sea)'/>
        <path d='M0 800 L120 740 L260 700 L380 720 L520 650 L640 690 L760 760 L900 800 Z' fill='#1B2233'/>
        <path d='M1500 790 L1600 730 L1690 700 L1800 720 L1920 690 L1920 800 Z' fill='#161C2B'/>
        <path d='M0 1080 L0 930 Q300 880 620 920 Q900 950 1100 1000 L1200 1080 Z' fill='#0E1420'/>
        <path d='M1000 1080 Q1300 960 1920 940 L1920 1080 Z' fill='#121A28'/>
        <g stroke='#FFD9A0' stroke-opacity='0.35' stroke-width='4'><path d='M1180 800 H1380'/><path d='M1140 830 H1420'/><path d='M1200 862 H1360'/></g>
        """), 960, 540);

    /// <summary>The built-in promotional picture, shown until (and whenever) a downloaded one is missing.</summary>
    public static Texture BuiltInPromo => Picture("promo", Svg(640, 360, """
        <defs><linearGradient id='s' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#143A66'/><stop offset='0.7' stop-color='#F08A4B'/><stop offset='1' stop-color='#3A2A4A'/></linearGradient></defs>
        <rect width='640' height='360' fill='url(#s)'/>
        <circle cx='470' cy='250' r='70' fill='#FFD27A' fill-opacity='0.9'/>
        <path d='M0 300 L140 230 L260 260 L380 200 L520 280 L640 250 L640 360 L0 360 Z' fill='#101826'/>
        <path d='M90 120 L200 110 L220 118 L200 126 L90 128 Z' fill='#E8EEF4'/>
        <path d='M40 60 Q80 20 120 60 Z' fill='#FF5A4A'/><path d='M44 60 L78 100 L116 60' stroke='#E8EEF4' fill='none' stroke-width='2'/>
        """), 640, 360);
}
