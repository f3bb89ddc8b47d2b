using Vorna.Game.Net;

namespace Vorna.Desktop;

/// <summary>The command line of the desktop program.</summary>
internal sealed record DesktopOptions(
    int Width,
    int Height,
    bool Fullscreen,
    string Profile,
    string? LogFile,
    int? Frames,
    string? Screenshot,
    string Screen,
    bool ListScreens,
    bool Headless,
    PlayOptions Play)
{
    /// <summary>Sun shadows in the window; off spares slow (software) renderers about a third of their frame.</summary>
    public bool Shadows { get; init; } = true;
}
