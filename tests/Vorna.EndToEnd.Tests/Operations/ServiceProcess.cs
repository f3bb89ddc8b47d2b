/*
 * Runs a built program under dotnet and hands back its exit code and output, for checks on
 * programs that end by themselves. Run finds the assembly through Dll, sets up the environment,
 * and kills the program if it outlasts the limit.
 */
using System.Diagnostics;

namespace Vorna.EndToEnd.Tests.Operations;

/// <summary>A service program run to its end with a time limit: its exit code and everything it printed.</summary>
public static class ServiceProcess
{
    /// <summary>The matchmaker is built beside the tests; the server in its own folder.</summary>
    public static string Dll(string program) =>
        program == "Vorna.Server" ? Game.GameProcess.ProgramDll(program) : Path.Combine(AppContext.BaseDirectory, program + ".dll");

    public static async Task<(int Code, string Output)> Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, double seconds = 60)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Dll(program));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Settings inherited from the machine running the tests must not leak in; the caller's own
        // are added afterwards and stay. ToArray is needed because the loop removes entries from
        // the collection it reads.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("VORNA_", StringComparison.Ordinal)).ToArray()) info.Environment.Remove(key);
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        // Both reads start before the wait, or a program that fills a pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Takes child processes down too, so none outlives the test. The message skips the
            // first argument, the path of the assembly.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', info.ArgumentList.Skip(1))} still ran after {seconds} s");
        }
        // Standard error follows all of standard output, so the order between the two is lost.
        return (process.ExitCode, await output + await error);
    }
}
