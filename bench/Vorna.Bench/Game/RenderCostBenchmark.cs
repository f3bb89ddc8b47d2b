using System.Diagnostics;

namespace Vorna.Bench.Game;

/// <summary>
/// The window's frame cost at each shadow quality and with anti-aliasing, against a frame with neither: the
/// desktop program's "render-cost" screen under a virtual display (software OpenGL where there is no GPU),
/// all settings in turn in one window, so the ratios come from one run whatever the machine's load.
/// </summary>
internal sealed class RenderCostBenchmark : IBenchmark
{
    private const int Frames = 1440;

    public string Name => "render-cost";

    public void Run(Report report)
    {
        if (FindDesktop() is not { } dll)
        {
            report.Note("Vorna.Desktop is not built next to the bench (dotnet build Vorna.sln -c Release); skipped");
            return;
        }
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--profile", "render-cost", "--screen", "render-cost", "--width", "1280", "--height", "720", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        // The settings it cycles go into a profile of its own, never the player's.
        info.Environment["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("vorna-render-cost-").FullName;
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            report.Note("xvfb-run is not installed; skipped");
            return;
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill(entireProcessTree: true);
                report.Note("the window did not finish within 10 minutes; skipped");
                return;
            }
            var lines = output.Result.Split('\n').Where(static l => l.StartsWith("render-cost: ", StringComparison.Ordinal)).ToArray();
            if (lines.Length == 0) report.Note($"no figures (exit {process.ExitCode}): {errors.Result.Split('\n').LastOrDefault(static l => l.Length > 0)}");
            foreach (var line in lines) report.Note(line["render-cost: ".Length..].TrimEnd());
        }
    }

    /// <summary>The desktop program beside this build (bench/Vorna.Bench/bin/C/tfm → src/Vorna.Desktop/bin/C/tfm).</summary>
    private static string? FindDesktop()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = tfm.Parent!;
        var root = configuration.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(root.FullName, "src", "Vorna.Desktop", "bin", configuration.Name, tfm.Name, "Vorna.Desktop.dll");
        return File.Exists(dll) ? dll : null;
    }
}
