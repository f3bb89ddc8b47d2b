/*
 * Runs the desktop program as a child process and hands back its exit code with everything it
 * printed. DllPath finds the build that matches the running tests, and Run starts it under dotnet,
 * waits, and either returns a Result or kills the process and throws on timeout. A non-zero exit
 * code is not an error here; callers check it.
 */
using System.Diagnostics;

namespace Vorna.EndToEnd.Tests.Window;

/// <summary>Starts the built desktop program with arguments and collects its exit code and output, with a hard time limit.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static string DllPath
    {
        get
        {
            // tests/Vorna.EndToEnd.Tests/bin/<Configuration>/<tfm>/ -> src/Vorna.Desktop/bin/<Configuration>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The test's own output folder supplies both names, so tests built as Release start
            // the Release program.
            var tfm = here.Name;
            var configuration = here.Parent!.Name;
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vorna.sln"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("Vorna.sln not found above the test folder.");
            return Path.Combine(root.FullName, "src", "Vorna.Desktop", "bin", configuration, tfm, "Vorna.Desktop.dll");
        }
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Each run gets its own data folder so profiles never touch the developer's.
        info.Environment["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("vorna-e2e").FullName;
        // Applied after the data folder above, so a caller can replace XDG_DATA_HOME. A null value
        // removes a variable the child would otherwise inherit.
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        }
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not finish within {timeoutSeconds} s.");
        }
        p.WaitForExit();
        // Standard error follows all of standard output, so the text does not show how lines of
        // the two were interleaved.
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
