/*
 * Launches the matchmaker's built assembly with "dotnet" to test what running it inside the test
 * process cannot: its command-line options and its exit code.
 */
using System.Diagnostics;
using System.Net;

namespace Vorna.EndToEnd.Tests.Matchmaker;

public sealed class MatchmakerProcessTests
{
    [Fact]
    public async Task The_matchmaker_process_serves_on_the_ports_it_is_given()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vorna.Matchmaker.dll");
        Assert.True(File.Exists(dll), dll);
        // The port is picked beforehand because the test must know where to send its requests;
        // nothing here connects to the relay, so 0 will do for that.
        var port = Game.GameProcess.FreeTcpPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--http-port", port.ToString(), "--relay-port", "0" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(2) };
            var watch = Stopwatch.StartNew();
            HttpStatusCode? status = null;
            // Ends at the first answer of any status, after 20 s, or when the process exits. A
            // refused connection or a 2 s time-out only means that it is not up yet.
            while (status is null && watch.Elapsed < TimeSpan.FromSeconds(20) && !process.HasExited)
            {
                try { status = (await http.GetAsync("/healthz")).StatusCode; }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { await Task.Yield(); }
            }
            // Standard error is read only after an exit, since reading to the end would wait on a
            // running process.
            Assert.True(status == HttpStatusCode.OK, $"status {status}, exited {process.HasExited}: {(process.HasExited ? await process.StandardError.ReadToEndAsync() : "")}");
        }
        finally
        {
            // Runs after a failed assertion too, so no matchmaker is left behind.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_bad_option_is_refused()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vorna.Matchmaker.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // 70000 is beyond the highest port, 65535, so the process must end by itself with a
        // non-zero code.
        foreach (var a in new[] { dll, "--http-port", "70000" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync();
        Assert.NotEqual(0, process.ExitCode);
    }
}
