/*
 * Declares the command line, maps it onto the desktop options and returns the process exit code.
 * Parsing only collects values; invoking the result then runs either the picture check or the
 * whole game. Once that returns, the program waits briefly for a hosted match to be withdrawn from
 * the matchmaker. Rules the parser cannot express, such as valid profile names or port ranges, are
 * checked later by the host, which uses the same bad-option code.
 */
using System.CommandLine;
using Vorna.Game.Net;

namespace Vorna.Desktop;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // The factory supplies the value when the option is absent, so the window is 1280 by 720
        // unless told otherwise.
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen." };
        var profile = new Option<string>("--profile") { Description = "Stored-preferences profile (letters, digits, '-', '_').", DefaultValueFactory = _ => "default" };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file." };
        // Nullable so that an absent option, meaning no limit, stays distinct from an explicit 0,
        // meaning no frames at all.
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG before quitting." };
        var screen = new Option<string>("--screen") { Description = "Screen to open (see --list-screens).", DefaultValueFactory = _ => DesktopHost.DefaultScreen };
        var listScreens = new Option<bool>("--list-screens") { Description = "Print the screens that --screen can open." };
        var check = new Option<string?>("--check-screenshot") { Description = "Check that a saved picture is not blank, then exit (no window)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device (null back ends)." };
        var hostLan = new Option<bool>("--host-lan") { Description = "Host a game on the local network once the menu is up." };
        // Accepted here as any text; the HOST:PORT form is checked before the game starts, as are
        // the panel name and the port range.
        var connect = new Option<string?>("--connect") { Description = "Join the game at HOST:PORT once the menu is up." };
        var joinMatch = new Option<string?>("--join-match") { Description = "Join the first internet match whose name contains this text." };
        var ready = new Option<bool>("--ready") { Description = "Get ready in the lobby (a host starts when everyone is ready)." };
        var matchmaker = new Option<string?>("--matchmaker") { Description = "Base address of the matchmaker, e.g. http://127.0.0.1:8787." };
        var panel = new Option<string?>("--panel") { Description = "Main-menu panel to open at start (Home, Levels, Connect, FindGame, Lobby)." };
        var name = new Option<string?>("--name") { Description = "Display name for this run." };
        var port = new Option<int?>("--port") { Description = "UDP port to host on with --host-lan." };
        var noShadows = new Option<bool>("--no-shadows") { Description = "Draw without sun shadows (faster on software renderers)." };
        var autopilot = new Option<bool>("--autopilot") { Description = "The local character plays by itself in a match." };
        var reconnect = new Option<bool>("--reconnect") { Description = "Take the offered reconnect: back to the character of the match this player dropped out of." };

        // An option must be listed here as well as declared above, or the parser treats it as
        // unknown.
        var root = new RootCommand("Vorna: a multiplayer survival and battle-royale shooter.")
        {
            width, height, fullscreen, profile, log, frames, screenshot, screen, listScreens, check,
            headless, hostLan, connect, joinMatch, ready, matchmaker, panel, name, port, noShadows, autopilot,
            reconnect,
        };
        // Only registers the action; it runs during Invoke below. A picture to check takes
        // precedence: the game is not started and the remaining options are ignored.
        root.SetAction(result => result.GetValue(check) is { } picture ? ScreenshotCheck.Run(picture) : DesktopHost.Run(new DesktopOptions(
            result.GetValue(width),
            result.GetValue(height),
            result.GetValue(fullscreen),
            result.GetValue(profile) ?? "default",
            result.GetValue(log),
            result.GetValue(frames),
            result.GetValue(screenshot),
            result.GetValue(screen) ?? DesktopHost.DefaultScreen,
            result.GetValue(listScreens),
            result.GetValue(headless),
            new PlayOptions
            {
                HostLan = result.GetValue(hostLan),
                Connect = result.GetValue(connect),
                JoinMatch = result.GetValue(joinMatch),
                Ready = result.GetValue(ready),
                MatchmakerUrl = result.GetValue(matchmaker),
                Panel = result.GetValue(panel),
                Name = result.GetValue(name),
                Port = result.GetValue(port),
                Autopilot = result.GetValue(autopilot),
                Reconnect = result.GetValue(reconnect),
                // A private match's password is read from the environment, never from the command line.
                JoinPassword = Environment.GetEnvironmentVariable("VORNA_JOIN_PASSWORD"),
            })
        {
            // The switch is negative and the setting positive, hence the inversion: without
            // --no-shadows the value is false and shadows stay on.
            Shadows = !result.GetValue(noShadows),
        }));
        var parsed = root.Parse(args);
        // Synchronous, so the whole game runs inside this call, on the thread that entered Main
        // and before the first await. With parse errors the parser's own error action runs in
        // place of the one set above.
        var code = parsed.Invoke();
        // Reached after a crash too, because the host turns exceptions into an exit code. The wait
        // is bounded by the host's one-second limit, and without it the process could exit while
        // the withdrawal is still under way.
        await DesktopHost.WhenMatchWithdrawn();
        // The parser reports its own errors with 1; a bad option is 2 for this program.
        return parsed.Errors.Count > 0 ? ExitCode.BadOption : code;
    }
}
