namespace Vorna.EndToEnd.Tests.Window;

/// <summary>A test that opens the game's window; skipped where there is no display (CI runs under xvfb-run -a).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display (run under xvfb-run -a).";
    }
}
