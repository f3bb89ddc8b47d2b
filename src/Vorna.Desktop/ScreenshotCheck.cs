using Vorna.Engine.Core;
using Vorna.Engine.Raylib;

namespace Vorna.Desktop;

/// <summary>The smoke test's judge: a picture of the scene has many colours, a blank or failed frame a handful.</summary>
internal static class ScreenshotCheck
{
    public const int MinimumColours = 64;

    public static int Run(string path)
    {
        if (!RaylibPicture.TryCountColours(path, out var w, out var h, out var colours))
        {
            Log.Error("ScreenshotCheck", $"'{path}' is missing or not a readable picture.");
            return ExitCode.ScreenshotFailed;
        }
        var ok = colours >= MinimumColours;
        var line = $"'{path}': {w}x{h}, {colours} distinct colours ({(ok ? "not blank" : "blank")}; at least {MinimumColours} wanted).";
        if (ok) Log.Info("ScreenshotCheck", line);
        else Log.Error("ScreenshotCheck", line);
        return ok ? ExitCode.Ok : ExitCode.ScreenshotFailed;
    }
}
