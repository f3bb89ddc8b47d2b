using Raylib_cs;
using Vorna.Engine.Core;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>The desktop window: one per process, opened before the back ends and closed after them.</summary>
public static class RaylibWindow
{
    private const string Tag = "RaylibWindow";

    public static bool IsOpen { get; private set; }

    /// <summary>
    /// Opens a resizable window (or full screen) paced to <paramref name="targetFps"/>. False, with the
    /// reason in <paramref name="error"/>, when there is no display or no usable graphics driver.
    /// </summary>
    public static bool TryOpen(int width, int height, bool fullscreen, string title, int targetFps, out string error)
    {
        error = "";
        if (IsOpen) return true;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run -a).";
            return false;
        }
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (fullscreen) flags |= ConfigFlags.FullscreenMode;
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(Math.Max(320, width), Math.Max(240, height), title);
            if (!Rl.IsWindowReady())
            {
                error = "The window could not be created (no usable display or OpenGL 3.3 driver).";
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"The graphics library could not be loaded: {ex.Message}";
            return false;
        }
        // Escape belongs to the game's menus, not to closing the window.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(targetFps);
        IsOpen = true;
        Log.Info(Tag, $"Window {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()} open, {targetFps} fps.");
        return true;
    }

    /// <summary>Frames per second the window paces to; 0 or less runs unpaced.</summary>
    public static void SetTargetFps(int fps)
    {
        if (IsOpen) Rl.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>True once the player has closed the window.</summary>
    public static bool CloseRequested => IsOpen && Rl.WindowShouldClose();

    public static void Close()
    {
        if (!IsOpen) return;
        Rl.CloseWindow();
        IsOpen = false;
    }
}
