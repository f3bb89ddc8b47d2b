/*
 * Runs the game from parsed options to an exit code, either in a window or headless. Run owns the
 * log file and the stop signals and turns unexpected exceptions into an exit code. RunLogged
 * checks the options before any world or window exists, then builds the world, attaches its back
 * ends, opens the chosen screen and enters the frame loop. The headless path opens the same screen
 * on null back ends and leaves the frames to a runner. One cancellation token ends either path
 * between setup and shutdown.
 */
using System.Diagnostics;
using System.Reflection;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Fonts;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Raylib;
using Vorna.Engine.Raylib.Audio;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Desktop;

/// <summary>
/// The desktop program's loop: input, simulation, then drawing into the window, paced by the window
/// to the application's target frame rate.
/// </summary>
internal static class DesktopHost
{
    private const string Tag = "Desktop";

    /// <summary>Opened without --screen: the game from its start-up scene.</summary>
    public const string DefaultScreen = "game";

    /// <summary>Assemblies searched for <see cref="ScreenAttribute"/> methods.</summary>
    private static readonly string[] ScreenAssemblies = ["Vorna.Engine", "Vorna.Game", "Vorna.Desktop"];

    /// <summary>How long a stopping game waits for the matchmaker to take its hosted match off the list.</summary>
    private static readonly TimeSpan WithdrawLimit = TimeSpan.FromSeconds(1);

    /// <summary>Runs the game until it quits, its window closes or a stop signal (SIGTERM, SIGINT) arrives.</summary>
    public static int Run(DesktopOptions options)
    {
        // Without a log file name nothing is opened. A file that cannot be opened ends the run
        // here, before the try, so the closing step below is not reached.
        if (options.LogFile is { } logFile && !Log.OpenFile(logFile)) return ExitCode.BadOption;
        try
        {
            using var stop = new StopSignals();
            return RunLogged(options, stop.Token);
        }
        catch (Exception ex)
        {
            // Logged before the finally block closes the file, so the failure still reaches it.
            Log.Error(Tag, $"Unexpected failure: {ex}");
            return ExitCode.Crashed;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Lets a match hosted through the matchmaker leave its list before the process exits.</summary>
    public static Task WhenMatchWithdrawn() => MatchmakingClient.WhenWithdrawn(WithdrawLimit);

    /// <summary>
    /// Checks run from cheap to costly: each bad option returns before a window opens, so a typing
    /// mistake never flashes one up.
    /// </summary>
    private static int RunLogged(DesktopOptions options, CancellationToken stop)
    {
        var screens = ScreenCatalogue.Discover(LoadScreenAssemblies());
        // Comes ahead of the other checks, so the list prints even with an invalid profile or no
        // display.
        if (options.ListScreens)
        {
            foreach (var s in screens.All) Console.WriteLine($"{s.Name,-16} {s.Description}");
            return ExitCode.Ok;
        }
        if (!screens.TryGet(options.Screen, out var screen))
        {
            Log.Error(Tag, $"Unknown screen '{options.Screen}'. Known: {string.Join(", ", screens.All.Select(static s => s.Name))}.");
            return ExitCode.BadOption;
        }
        if (!Prefs.IsValidProfileName(options.Profile))
        {
            Log.Error(Tag, $"Profile name '{options.Profile}' is not valid: use 1 to 32 letters, digits, '-' or '_'.");
            return ExitCode.BadOption;
        }
        // A null count does not match this pattern and means no limit. Zero is accepted: the
        // screen opens, no frame runs and the program stops.
        if (options.Frames is < 0)
        {
            Log.Error(Tag, "--frames must be 0 or more.");
            return ExitCode.BadOption;
        }
        if (PlayProblem(options.Play) is { } problem)
        {
            Log.Error(Tag, problem);
            return ExitCode.BadOption;
        }

        if (options.Headless) return RunHeadless(options, screen, stop);

        // Declared outside the try below, so the world is disposed last, after the render backend
        // and after the window has closed.
        using var world = new World("desktop");
        world.Application.IsHeadless = false;
        if (!RaylibWindow.TryOpen(options.Width, options.Height, options.Fullscreen, "Vorna", world.Application.TargetFrameRate, out var error))
        {
            Log.Error(Tag, error);
            return ExitCode.NoDisplay;
        }
        // Entered only once the window is open, so the finally block never closes one that failed
        // to open.
        try
        {
            world.Prefs = Prefs.Open(Prefs.ProfilePath(options.Profile));
            // Scoped inside the try, so it is disposed before the finally block closes the window;
            // Raylib's graphics resources have to be released while the window still exists.
            using var backend = new RaylibRenderBackend(SystemFonts.Discover()) { Shadows = options.Shadows };
            world.AddSystem(new RenderSystem(backend));
            world.AddSystem(new InterfaceSystem());
            world.Input.Backend = new RaylibInput();
            world.Application.Display = new RaylibDisplay();
            AudioSystem.Of(world).Backend = RaylibAudioBackend.Create();
            using (world.Enter())
            {
                // Opened only after preferences, systems and back ends are in place, so whatever
                // the screen builds can already find them.
                screen.Open(world);
                ScriptedPlay.Attach(world, options.Play);
                KeepSettings(world);
            }
            Log.Info(Tag, $"Screen '{screen.Name}' open, profile '{options.Profile}'.");
            var clock = Stopwatch.StartNew();
            var frames = Loop(world, backend, options.Frames, stop);
            // The floor of 1 avoids dividing by zero when no frame ran. For example, 300 frames in
            // 5 s print 16.7 ms.
            Log.Info(Tag, $"Stopped after {frames} frames, {clock.Elapsed.TotalSeconds / Math.Max(1, frames) * 1000:0.0} ms a frame.");
            var code = ExitCode.Ok;
            // Taken after the loop but before the world quits and the backend is disposed. A
            // failed save changes only the exit code; shutdown continues as usual.
            if (options.Screenshot is { } path && !backend.SaveScreenshot(path)) code = ExitCode.ScreenshotFailed;
            world.Quit();
            return code;
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    /// <summary>The player's settings in effect in the window, whichever screen is open and whatever scene it loads.</summary>
    private static void KeepSettings(World world)
    {
        var keeper = world.CreateEntity("Settings");
        keeper.Persistent = true;
        keeper.AddComponent<SettingsKeeper>();
    }

    /// <summary>What is wrong with the scripted-play options, or null when they can be played.</summary>
    private static string? PlayProblem(PlayOptions play)
    {
        // Absent options are null and skip their checks. The first problem found is the one
        // reported, so a bad address hides a bad panel or port.
        if (play.Connect is { } address && !PlayOptions.TryParseAddress(address, out _, out _))
            return $"--connect '{address}' is not HOST:PORT (for example 127.0.0.1:7777).";
        if (play.Panel is { } panel && !MainMenuScene.PanelNames.Contains(panel))
            return $"Unknown --panel '{panel}'. Known: {string.Join(", ", MainMenuScene.PanelNames)}.";
        if (play.Port is < 1 or > 65535) return "--port must be 1 to 65535.";
        return null;
    }

    /// <summary>The same game with null back ends: no window, no audio device, paced to the target frame rate.</summary>
    private static int RunHeadless(DesktopOptions options, ScreenEntry screen, CancellationToken stop)
    {
        // Of the options, only the profile, the scripted play and the frame limit are used here;
        // window size, shadows and screenshot play no part.
        using var world = new World("headless");
        world.Prefs = Prefs.Open(Prefs.ProfilePath(options.Profile));
        world.AddSystem(new RenderSystem(new NullRenderBackend()));
        world.AddSystem(new InterfaceSystem());
        using (world.Enter())
        {
            screen.Open(world);
            ScriptedPlay.Attach(world, options.Play);
        }
        Log.Info(Tag, $"Screen '{screen.Name}' open without a window, profile '{options.Profile}'.");
        using var runner = new HeadlessRunner(world);
        var frames = runner.Run(options.Frames, cancel: stop);
        Log.Info(Tag, $"Stopped after {frames} frames.");
        return ExitCode.Ok;
    }

    private static long Loop(World world, RaylibRenderBackend backend, int? maxFrames, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        // Read just before the loop, so time spent opening the screen is left out and the first
        // step is close to zero seconds long.
        var last = clock.Elapsed.TotalSeconds;
        var fps = world.Application.TargetFrameRate;
        long frames = 0;
        // Conditions are tested between frames, so a stop request lets the current frame finish.
        // With a limit of 3, frames 0, 1 and 2 run and the fourth test ends the loop.
        while (!stop.IsCancellationRequested && !world.Application.QuitRequested && !RaylibWindow.CloseRequested && (maxFrames is null || frames < maxFrames))
        {
            if (world.Application.TargetFrameRate != fps)
            {
                fps = world.Application.TargetFrameRate;
                RaylibWindow.SetTargetFps(fps);
            }
            var now = clock.Elapsed.TotalSeconds;
            // Subtracting as doubles and narrowing only the difference keeps short steps accurate
            // however long the game has run.
            world.Step((float)(now - last));
            last = now;
            backend.BeginFrame();
            world.Render();
            backend.EndFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Loads lazily, one assembly at a time as the caller enumerates. One that is missing or
    /// unreadable costs only its own screens, with a warning; other kinds of exception travel up to
    /// Run.
    /// </summary>
    private static IEnumerable<Assembly> LoadScreenAssemblies()
    {
        foreach (var name in ScreenAssemblies)
        {
            Assembly? assembly = null;
            try
            {
                assembly = Assembly.Load(name);
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Warn(Tag, $"Screens of {name} are unavailable: {ex.Message}");
            }
            // Kept outside the try because C# does not allow yield return inside a try block that
            // has a catch clause.
            if (assembly is not null) yield return assembly;
        }
    }
}
