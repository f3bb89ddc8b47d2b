namespace Vorna.Engine.Core;

/// <summary>The display of a run without a window: it remembers what it was asked for.</summary>
public sealed class NullDisplay : IDisplay
{
    /// <summary>The sizes offered where there is no screen to measure: the common 16:9 ones.</summary>
    public static readonly IReadOnlyList<DisplaySize> CommonSizes =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160)];

    public DisplaySize Size { get; private set; } = new(1280, 720);
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public IReadOnlyList<DisplaySize> Sizes => CommonSizes;

    public void SetSize(DisplaySize size)
    {
        if (size.Width > 0 && size.Height > 0) Size = size;
    }

    public void SetFullscreen(bool fullscreen) => Fullscreen = fullscreen;

    public void SetVSync(bool vsync) => VSync = vsync;
}
