/*
 * Reads and changes the size, full-screen state and vertical sync of the running window. The
 * setters do nothing while no window is open or when the request matches the current state, so
 * repeated calls neither touch the window nor fill the log. Size and full screen are asked of
 * raylib each time, whereas sync is remembered here.
 */
using Raylib_cs;
using Vorna.Engine.Core;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>The open desktop window as an <see cref="IDisplay"/>: resized, put full screen and synced while it runs.</summary>
public sealed class RaylibDisplay : IDisplay
{
    private const string Tag = "RaylibDisplay";
    /// <summary>
    /// The last sync setting applied through SetVSync; it starts as on without asking the window.
    /// </summary>
    private bool _vsync = true;

    public DisplaySize Size => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public bool Fullscreen => RaylibWindow.IsOpen && Rl.IsWindowFullscreen();

    public bool VSync => _vsync;

    /// <summary>The common 16:9 sizes that fit the monitor, with the monitor's own size last.</summary>
    public IReadOnlyList<DisplaySize> Sizes
    {
        get
        {
            if (!RaylibWindow.IsOpen) return NullDisplay.CommonSizes;
            var monitor = Rl.GetCurrentMonitor();
            var screen = new DisplaySize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
            if (screen.Width <= 0 || screen.Height <= 0) return NullDisplay.CommonSizes;
            var fitting = NullDisplay.CommonSizes.Where(s => s.Width <= screen.Width && s.Height <= screen.Height).ToList();
            // A monitor size already in the list keeps its place; only a missing one is appended.
            if (!fitting.Contains(screen)) fitting.Add(screen);
            return fitting;
        }
    }

    public void SetSize(DisplaySize size)
    {
        // Sizes below 320x240 are ignored, not raised to the minimum.
        if (!RaylibWindow.IsOpen || size.Width < 320 || size.Height < 240 || size == Size) return;
        Rl.SetWindowSize(size.Width, size.Height);
        Log.Info(Tag, $"Window size {size}.");
    }

    public void SetFullscreen(bool fullscreen)
    {
        // Raylib only offers a toggle, so without the comparison a repeated request would switch
        // back.
        if (!RaylibWindow.IsOpen || fullscreen == Fullscreen) return;
        Rl.ToggleFullscreen();
        Log.Info(Tag, fullscreen ? "Full screen." : "Windowed.");
    }

    public void SetVSync(bool vsync)
    {
        if (!RaylibWindow.IsOpen || vsync == _vsync) return;
        if (vsync) Rl.SetWindowState(ConfigFlags.VSyncHint);
        else Rl.ClearWindowState(ConfigFlags.VSyncHint);
        _vsync = vsync;
        Log.Info(Tag, vsync ? "Vertical sync on." : "Vertical sync off.");
    }
}
