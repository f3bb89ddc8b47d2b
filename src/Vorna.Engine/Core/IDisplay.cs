namespace Vorna.Engine.Core;

/// <summary>A window size in pixels.</summary>
public readonly record struct DisplaySize(int Width, int Height)
{
    public override string ToString() => $"{Width}×{Height}";
}

/// <summary>
/// The program's window as the game may change it while it runs: its size, full screen and vertical sync.
/// Every change applies at once, on the main thread; a request the window cannot honour is logged and ignored.
/// </summary>
public interface IDisplay
{
    /// <summary>The window's size now.</summary>
    DisplaySize Size { get; }

    bool Fullscreen { get; }

    bool VSync { get; }

    /// <summary>Window sizes worth offering on this screen, smallest first.</summary>
    IReadOnlyList<DisplaySize> Sizes { get; }

    void SetSize(DisplaySize size);

    void SetFullscreen(bool fullscreen);

    void SetVSync(bool vsync);
}
