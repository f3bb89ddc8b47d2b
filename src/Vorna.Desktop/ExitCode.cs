namespace Vorna.Desktop;

/// <summary>Process exit codes of the desktop program.</summary>
internal static class ExitCode
{
    public const int Ok = 0;
    public const int BadOption = 2;
    public const int NoDisplay = 3;
    public const int ScreenshotFailed = 4;
    public const int Crashed = 5;
}
