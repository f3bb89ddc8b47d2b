using System.CommandLine;

namespace Vorna.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen." };
        var profile = new Option<string>("--profile") { Description = "Stored-preferences profile (letters, digits, '-', '_').", DefaultValueFactory = _ => "default" };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG before quitting." };
        var screen = new Option<string>("--screen") { Description = "Screen to open (see --list-screens).", DefaultValueFactory = _ => DesktopHost.DefaultScreen };
        var listScreens = new Option<bool>("--list-screens") { Description = "Print the screens that --screen can open." };
        var check = new Option<string?>("--check-screenshot") { Description = "Check that a saved picture is not blank, then exit (no window)." };

        var root = new RootCommand("Vorna: a multiplayer survival and battle-royale shooter.")
        {
            width, height, fullscreen, profile, log, frames, screenshot, screen, listScreens, check,
        };
        root.SetAction(result => result.GetValue(check) is { } picture ? ScreenshotCheck.Run(picture) : DesktopHost.Run(new DesktopOptions(
            result.GetValue(width),
            result.GetValue(height),
            result.GetValue(fullscreen),
            result.GetValue(profile) ?? "default",
            result.GetValue(log),
            result.GetValue(frames),
            result.GetValue(screenshot),
            result.GetValue(screen) ?? DesktopHost.DefaultScreen,
            result.GetValue(listScreens))));
        return root.Parse(args).Invoke();
    }
}
