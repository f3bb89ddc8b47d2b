/*
 * Has the desktop program draw a character screen, save it as a PNG and exit, then counts pixels
 * of the expected colours in chosen parts of the picture. Shot does the run and the reading; Count
 * applies one of the colour tests to a region given in fractions. The thresholds are pixel counts
 * at 800 by 450, so they depend on the size that Shot asks for.
 */
namespace Vorna.EndToEnd.Tests.Window;

/// <summary>The character screens in a real window: another character seen in first and in third person.</summary>
public sealed class CharacterWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vorna-characters");

    public void Dispose() => _dir.Delete(recursive: true);

    private Png Shot(string screen)
    {
        var path = Path.Combine(_dir.FullName, $"{screen}.png");
        var run = DesktopProcess.Run(["--screen", screen, "--frames", "40", "--screenshot", path, "--width", "800", "--height", "450", "--no-shadows"], timeoutSeconds: 180);
        Assert.True(run.ExitCode == 0, run.Output);
        return Png.Read(path);
    }

    /// <summary>Pixels in a part of the picture (fractions of its size) that pass <paramref name="test"/>.</summary>
    private static int Count(Png png, double x0, double x1, double y0, double y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        // The end is exclusive, so 1.0 stays inside the picture: rows 0.8 to 1.0 of 450 are 360 to
        // 449.
        for (var y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (var x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
                if (test(png[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Compares channels with each other, so shading matters less than hue: (200, 100, 100) passes,
    /// (60, 20, 20) does not.
    /// </summary>
    private static bool GuardShirt((byte R, byte G, byte B) c) => c.R > c.G + 50 && c.R > c.B + 50;

    /// <summary>
    /// The cap on green keeps brighter greens out: (60, 100, 60) passes, (60, 160, 60) does not.
    /// </summary>
    private static bool RangerShirt((byte R, byte G, byte B) c) => c.G > c.R + 15 && c.G > c.B + 15 && c.G < 140;

    private static bool Skin((byte R, byte G, byte B) c) => c.R > 180 && c.G > 130 && c.B > 100 && c.R > c.B + 40;

    [DisplayFact]
    public void In_first_person_the_other_character_stands_ahead_and_the_own_arms_show_below()
    {
        var png = Shot("characters-first");
        Assert.True(Count(png, 0.3, 0.7, 0.35, 0.75, GuardShirt) > 40, "no red shirt ahead");
        Assert.True(Count(png, 0.2, 0.8, 0.8, 1.0, Skin) > 100, "no hands at the bottom");
    }

    [DisplayFact]
    public void In_third_person_the_own_back_fills_the_middle_and_the_other_character_is_beside_it()
    {
        var png = Shot("characters-third");
        Assert.True(Count(png, 0.3, 0.55, 0.55, 1.0, RangerShirt) > 400, "no green back in the middle");
        Assert.True(Count(png, 0.0, 1.0, 0.3, 0.8, GuardShirt) > 40, "no red shirt in view");
    }
}
