/*
 * Checks the desktop program from outside: what it draws, which files it writes and how it exits.
 * The drawing tests get a screenshot through Shot and measure it with Centroid, InkPatterns,
 * InkRuns or single pixels, so their coordinates hold for an 800 by 450 window. The remaining
 * tests call DesktopProcess.Run directly and look at exit codes, output and files. Tests that need
 * a window carry DisplayFact; the last two are plain xUnit tests and also run without a display.
 */
namespace Vorna.EndToEnd.Tests.Window;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share this folder, and
    /// Dispose removes it with all screenshots, logs and profile data inside.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vorna-window");

    public void Dispose() => _dir.Delete(recursive: true);

    private Png Shot(string screen, int frames = 10)
    {
        var path = Path.Combine(_dir.FullName, $"{screen}.png");
        var run = DesktopProcess.Run(["--screen", screen, "--frames", frames.ToString(), "--screenshot", path, "--width", "800", "--height", "450"]);
        // The program's output serves as the failure message, so a crash explains itself in the
        // test report.
        Assert.True(run.ExitCode == 0, run.Output);
        return Png.Read(path);
    }

    /// <summary>Mean position of the pixels of one exact colour inside a part of the picture.</summary>
    private static (double X, double Y, int Count) Centroid(Png png, (byte, byte, byte) colour, int x0, int x1)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // The match is exact, so pixels blended or shaded away from the marker colour do
                // not pull the mean.
                if (png[x, y] != colour) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        // With no match the position is NaN, and every comparison with it is false. Callers
        // therefore assert Count first, which gives a clearer failure.
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    [DisplayFact]
    public void Plus_x_is_on_the_right_looking_ahead_and_from_above_with_y_and_z_up()
    {
        var png = Shot("axes");
        // The picture holds two views side by side, forward on the left and from above on the
        // right. At width 800 they meet at column 400 and their middles are columns 200 and 600.
        var half = png.Width / 2;
        var (red, blue, green, yellow) = ((255, 0, 0), (0, 0, 255), (0, 255, 0), (255, 255, 0));
        var centreY = png.Height / 2.0;

        var ahead = half / 2.0;
        var r = Centroid(png, ((byte, byte, byte))red, 0, half);
        var b = Centroid(png, ((byte, byte, byte))blue, 0, half);
        var g = Centroid(png, ((byte, byte, byte))green, 0, half);
        Assert.True(r.Count > 100 && b.Count > 100 && g.Count > 100, "all markers drawn in the forward view");
        Assert.True(r.X > ahead && b.X < ahead, $"looking along +Z, +X is right: red at {r.X}, blue at {b.X}");
        // Rows count downwards, so a smaller Y is higher in the picture.
        Assert.True(g.Y < centreY, "+Y is up");

        var above = half + half / 2.0;
        var r2 = Centroid(png, ((byte, byte, byte))red, half, png.Width);
        var y2 = Centroid(png, ((byte, byte, byte))yellow, half, png.Width);
        Assert.True(r2.Count > 100 && y2.Count > 100, "markers drawn in the view from above");
        Assert.True(r2.X > above, "from above, +X is right");
        Assert.True(y2.Y < centreY, "from above, +Z is up");
    }

    /// <summary>
    /// Distinct columns of near-white pixels in the top third, where the banner is: the strokes of
    /// different characters give hundreds of patterns; a row of identical boxes gives a handful.
    /// </summary>
    private static int InkPatterns(Png png)
    {
        var patterns = new HashSet<string>();
        for (var x = 0; x < png.Width; x++)
        {
            var column = new System.Text.StringBuilder();
            for (var y = 0; y < png.Height / 3; y++)
            {
                var (r, g, b) = png[x, y];
                column.Append(r > 235 && g > 235 && b > 235 ? '#' : '.');
            }
            // Trimming drops the blank rows above and below, so the same stroke at another height
            // counts once: "..##." and "...##" both become "##". Blank columns leave an empty text
            // and are skipped.
            var text = column.ToString().Trim('.');
            if (text.Length > 0) patterns.Add(text);
        }
        return patterns.Count;
    }

    [DisplayFact]
    public void The_demo_scene_is_lit_and_fogged_and_draws_its_chinese_line_as_characters()
    {
        var png = Shot("demo", frames: 30);
        var colours = new HashSet<int>();
        // Packs each pixel into one integer without alpha, so colours that differ only in opacity
        // count once: (1, 2, 3) becomes 66051.
        for (var i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 500, $"{colours.Count} colours: shading, fog and text give many");
        // Row 2 is just under the top edge; its middle pixel is compared with both ends of the row
        // and with the horizon below.
        var (sr, sg, sb) = png[png.Width / 2, 2];
        Assert.True(sb > sr && sb > 150, $"sky at the top is blue: {sr},{sg},{sb}");
        // The gradient runs from the horizon colour up towards the deeper top colour, evenly across the width.
        var (lr, _, _) = png[2, 2];
        var (rr, _, _) = png[png.Width - 3, 2];
        var (hr, _, _) = png[png.Width / 2, png.Height * 30 / 100];
        Assert.True(Math.Abs(lr - rr) <= 3 && Math.Abs(lr - sr) <= 3, $"top row even: {lr}, {sr}, {rr}");
        // Red is the channel that tells the two blues apart: it must rise by more than 20 from the
        // top row down to row 135.
        Assert.True(sr + 20 < hr, $"deeper blue at the top ({sr}) than near the horizon ({hr})");
        var (gr, gg, gb) = png[png.Width / 2, png.Height - 40];
        Assert.True(gg > gr && gg > gb, $"ground at the bottom is green: {gr},{gg},{gb}");

        // The same scene with fontconfig limited to a Latin family: the line turns into boxes, with a warning and no crash.
        var conf = Path.Combine(_dir.FullName, "fonts.conf");
        // The font cache goes into the test's folder as well, so Dispose removes it and the user's
        // own cache stays out of the run.
        File.WriteAllText(conf, $"""
            <?xml version="1.0"?>
            <fontconfig><dir>/usr/share/fonts/truetype/dejavu</dir><cachedir>{_dir.FullName}/fc</cachedir></fontconfig>
            """);
        var boxesPath = Path.Combine(_dir.FullName, "boxes.png");
        // Shot cannot pass an environment and would write over demo.png, so the run is spelled
        // out. Frames and size match the first picture, as the two pattern counts are compared.
        var run = DesktopProcess.Run(["--screen", "demo", "--frames", "30", "--screenshot", boxesPath, "--width", "800", "--height", "450"],
            new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = conf });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("No CJK font found", run.Output, StringComparison.Ordinal);
        var characters = InkPatterns(png);
        var boxes = InkPatterns(Png.Read(boxesPath));
        Assert.True(characters > boxes * 3, $"characters give {characters} ink patterns, boxes {boxes}");
    }

    [DisplayFact]
    public void Two_d_drawing_lands_on_its_pixels_inside_its_clips()
    {
        // Each sample is compared exactly with one colour. For the nested clips, green must appear
        // at (375, 175), where both apply, and must be missing at (320, 120) and (420, 220), where
        // only one does.
        var png = Shot("draw-check", frames: 3);
        (int X, int Y, (byte, byte, byte) Colour, string What)[] expected =
        [
            (110, 110, (255, 0, 0), "inside the clip"),
            (160, 110, (0, 0, 0), "right of the clip"),
            (110, 160, (0, 0, 0), "below the clip"),
            (375, 175, (0, 255, 0), "inside both nested clips"),
            (320, 120, (0, 0, 0), "inside the outer clip only"),
            (420, 220, (0, 0, 0), "inside the inner clip only"),
            (520, 120, (0, 0, 255), "texture's top-left texel"),
            (580, 180, (255, 255, 255), "texture's bottom-right texel"),
            (730, 120, (0, 0, 255), "a quarter turn clockwise puts top-left at top-right"),
            (670, 120, (255, 255, 255), "and white where it was"),
        ];
        foreach (var (x, y, colour, what) in expected)
            Assert.True(png[x, y] == colour, $"({x}, {y}) {what}: {png[x, y]} instead of {colour}");

        // "H 国" at size 48 from (100, 300): both glyphs sit on one baseline inside the line, and the
        // ideograph, drawn at the Latin em, stands taller than the capital (at its own face's height it was no taller).
        var glyphs = InkRuns(png, 90, 400, 290, 360);
        // A run ends at the first column without ink, so two runs mean that each glyph is unbroken
        // and a gap separates them.
        Assert.True(glyphs.Count == 2, $"{glyphs.Count} ink runs");
        var (h, guo) = (glyphs[0], glyphs[1]);
        // Size 48 from y = 300 makes the line rows 300 to 347.
        Assert.True(h.Top >= 300 && guo.Top >= 300 && h.Bottom < 348 && guo.Bottom < 348, $"H {h}, 国 {guo}");
        // The ideograph may end from one row above the capital's foot to four rows below it.
        Assert.InRange(guo.Bottom - h.Bottom, -1, 4);
        // Top and Bottom are both inclusive, hence the + 1. An H on rows 310 to 344 is 35 tall; an
        // ideograph of 44 rows would give 1.26.
        var ratio = (guo.Bottom - guo.Top + 1) / (double)(h.Bottom - h.Top + 1);
        Assert.True(ratio is > 1.1 and < 1.45, $"国 is {ratio:F2} times as tall as H: H {h}, 国 {guo}");
    }

    /// <summary>Horizontal runs of bright columns in a box, each with its topmost and lowest bright row.</summary>
    private static List<(int Left, int Right, int Top, int Bottom)> InkRuns(Png png, int x0, int x1, int y0, int y1)
    {
        var runs = new List<(int Left, int Right, int Top, int Bottom)>();
        (int Left, int Right, int Top, int Bottom)? run = null;
        // Both ends of the box are included here, unlike in Centroid, so x1 and y1 must lie inside
        // the picture.
        for (var x = x0; x <= x1; x++)
        {
            // A bottom of -1 marks a column without ink. Rows are scanned downwards, so the last
            // bright one is the lowest.
            int top = int.MaxValue, bottom = -1;
            for (var y = y0; y <= y1; y++)
            {
                // Red alone stands for brightness, so ink with little red in it would be missed.
                if (png[x, y].R < 128) continue;
                top = Math.Min(top, y);
                bottom = y;
            }
            if (bottom >= 0)
                run = run is { } r ? (r.Left, x, Math.Min(r.Top, top), Math.Max(r.Bottom, bottom)) : (x, x, top, bottom);
            else if (run is { } done)
            {
                runs.Add(done);
                run = null;
            }
        }
        // A run that touches the right edge of the box has no blank column after it to close it.
        if (run is { } last) runs.Add(last);
        return runs;
    }

    [DisplayFact]
    public void The_log_file_and_the_profile_database_are_the_ones_named()
    {
        // Replaces the data folder that DesktopProcess.Run would pick, because the test must know
        // where the database lands. The logs folder is not created here, so the program has to
        // make it.
        var data = Path.Combine(_dir.FullName, "data");
        var log = Path.Combine(_dir.FullName, "logs", "vorna.log");
        var run = DesktopProcess.Run(["--screen", "demo", "--frames", "2", "--profile", "alice", "--log", log],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(Path.Combine(data, "vorna", "profiles", "alice", "prefs.db")));
        var text = File.ReadAllText(log);
        Assert.Contains("profile 'alice'", text, StringComparison.Ordinal);
        Assert.Contains("Stopped after 2 frames", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_with_its_code()
    {
        // Null removes both variables from the child, so the result is the same on a machine that
        // has a display.
        var run = DesktopProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("No display", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--screen", "no-such-screen")]
    [InlineData("--profile", "../escape")]
    [InlineData("--frames", "-4")]
    public void A_bad_option_is_a_log_line_and_exit_code_2(string option, string value)
    {
        // Without a display, exit code 2 rather than 3 also shows that the option is refused
        // before a display is needed. The profile name "../escape" would lead out of the profiles
        // folder.
        var run = DesktopProcess.Run([option, value]);
        Assert.Equal(2, run.ExitCode);
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
    }
}
