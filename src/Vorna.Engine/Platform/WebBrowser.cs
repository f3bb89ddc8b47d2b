using System.Diagnostics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Platform;

/// <summary>Opens web addresses in the system browser.</summary>
public static class WebBrowser
{
    /// <summary>
    /// Opens an absolute http or https address with the desktop's opener; false for any other address or
    /// when no opener runs. The address is passed as one argument, never through a shell.
    /// </summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("WebBrowser", "Refused to open a non-web address.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn("WebBrowser", $"No browser could be started: {ex.Message}");
            return false;
        }
    }
}
