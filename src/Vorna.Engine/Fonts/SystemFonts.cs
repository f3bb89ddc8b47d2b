using System.ComponentModel;
using System.Diagnostics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Fonts;

/// <summary>
/// Finds fonts installed on the machine through fontconfig (<c>fc-match</c>, <c>fc-list</c>). No font
/// ships with the game; a missing one is a warning and the text falls back to what is there.
/// </summary>
public static class SystemFonts
{
    private const string Tag = "SystemFonts";

    /// <summary>A character every Chinese font has; a "CJK" match without it is fontconfig's last resort, not a CJK font.</summary>
    public const int ChineseProbe = 0x6218; // 战

    /// <summary>The Latin and CJK faces, regular and bold, as found now. Bold faces load when first asked for.</summary>
    public static FontSet Discover()
    {
        var latin = LoadFirst(Match("sans-serif"), null);
        var cjk = LoadFirst(Match("sans-serif:lang=zh-cn").Concat(List(":lang=zh")), ChineseProbe);
        if (latin is null) Log.Warn(Tag, "No Latin font found through fontconfig; text uses the CJK font or boxes.");
        if (cjk is null) Log.Warn(Tag, "No CJK font found (install fonts-noto-cjk); Chinese text shows as boxes.");
        else Log.Info(Tag, $"Fonts: Latin {latin?.Name ?? "none"}, CJK {cjk.Name}");
        return new FontSet(latin, cjk,
            () => LoadFirst(Match("sans-serif:bold"), null),
            () => cjk is null ? null : LoadFirst(Match("sans-serif:lang=zh-cn:bold"), ChineseProbe));
    }

    /// <summary>The first candidate that loads and (when <paramref name="mustHave"/> is given) has that character.</summary>
    private static FontFace? LoadFirst(IEnumerable<(string Path, int Index)> candidates, int? mustHave)
    {
        foreach (var (path, index) in candidates)
        {
            try
            {
                var face = FontFace.Load(path, index);
                if (mustHave is null || face.HasGlyph(mustHave.Value)) return face;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warn(Tag, $"Cannot read font {path}#{index}: {ex.Message}");
            }
        }
        return null;
    }

    private static IEnumerable<(string, int)> Match(string pattern) => Parse(Run("fc-match", "-f", "%{file}|%{index}\\n", pattern));

    private static IEnumerable<(string, int)> List(string pattern) => Parse(Run("fc-list", "-f", "%{file}|%{index}\\n", pattern));

    /// <summary>Lines of "path|index"; .ttf, .otf and .ttc only (fontconfig also lists bitmap and Type 1 fonts).</summary>
    internal static IEnumerable<(string Path, int Index)> Parse(string output)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bar = line.LastIndexOf('|');
            if (bar <= 0 || !int.TryParse(line[(bar + 1)..], out var index) || index < 0) continue;
            var path = line[..bar];
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is ".ttf" or ".otf" or ".ttc" && File.Exists(path)) yield return (path, index);
        }
    }

    private static string Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return "";
            // Drain fontconfig's warnings so a full stderr pipe cannot stall it while stdout is read.
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return output;
        }
        catch (Win32Exception)
        {
            Log.Warn(Tag, $"{program} is not installed; no system fonts can be found.");
            return "";
        }
    }
}
