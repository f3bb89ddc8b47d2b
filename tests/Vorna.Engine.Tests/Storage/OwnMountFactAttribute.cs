using System.Diagnostics;

namespace Vorna.Engine.Tests.Storage;

/// <summary>
/// A test that mounts a file system of its own (a small or read-only one) in a private mount namespace
/// (unshare -rm); skipped where the system does not allow that.
/// </summary>
public sealed class OwnMountFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Allowed = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", "-rm true") { RedirectStandardError = true, UseShellExecute = false });
            if (p is null || !p.WaitForExit(10_000)) return false;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public OwnMountFactAttribute()
    {
        if (!Allowed.Value) Skip = "Private mount namespaces (unshare -rm) are not allowed here.";
    }
}
