namespace Vorna.Engine.Core;

/// <summary>What the game may ask of the application: version, frame rate, device id, quitting.</summary>
public sealed class ApplicationSettings
{
    public string Version { get; set; } = typeof(ApplicationSettings).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The window: size, full screen, vertical sync. A host with a window puts its own in.</summary>
    public IDisplay Display { get; set; } = new NullDisplay();

    /// <summary>Frames per second the host loop aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The wall clock and local calendar; tests replace it to fix "now".</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A stable identifier of this machine and profile.</summary>
    public string DeviceId { get; set; } = "";

    /// <summary>Set by <see cref="Quit"/>; the host loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True where the game runs without a window or audio device.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>Recent frames' work time, recorded by a host loop that measures it (the headless one).</summary>
    public FrameCosts FrameCosts { get; } = new();

    /// <summary>What the program exits with once the loop has ended: 0 unless a quit said otherwise.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Ends the host loop after this frame; a non-zero <paramref name="exitCode"/> tells the program's caller it failed.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        if (exitCode != 0) ExitCode = exitCode;
    }
}
