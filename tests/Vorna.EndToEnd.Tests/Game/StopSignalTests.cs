/*
 * Starts the programs as real processes, sends each one a termination signal and checks that it
 * exits with code 0 within a short limit. In the first test the matchmaker runs inside the test
 * process, so its directory can be read directly while the server and client run outside. The
 * server is stopped first and the client second, because the client must still be alive to notice
 * that its host left.
 */
using System.Diagnostics;
using Vorna.Matchmaker;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>SIGTERM and SIGINT stop every program cleanly and quickly: the host is stopped, its match leaves the list, the preferences are closed.</summary>
[Collection(ProcessSignals.Name)]
public sealed class StopSignalTests
{
    private const double Limit = 90;
    /// <summary>
    /// Seconds allowed for a stop, kept apart from the much longer limit for starting up.
    /// </summary>
    private const double StopLimit = 2;

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(30));

    /// <summary>
    /// Polls every 20 ms. The check after the loop means the condition is tested at least once,
    /// even when the time left is zero or negative.
    /// </summary>
    private static bool Within(double seconds, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public async Task A_stop_signal_stops_the_server_and_its_client_cleanly_and_the_match_leaves_the_list(int signal)
    {
        // Port 0 lets the system choose free ports, so the address is known only after the start
        // and is read from the running matchmaker.
        await using var matchmaker = await MatchmakerServer.StartAsync(new MatchmakerOptions { HttpPort = 0, RelayPort = 0 });
        var url = matchmaker.BaseUrl;
        var name = "E2E Stop " + signal;
        using var server = GameProcess.Server(["--online", "--matchmaker", url, "--server-name", name]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        using var client = GameProcess.Client("stop" + signal, ["--matchmaker", url, "--join-match", name]);
        Assert.True(client.WaitFor("Received server info Client", Limit), Tail(client));
        Assert.Equal(1, matchmaker.Directory.Count);

        server.Signal(signal);
        var stopped = Stopwatch.StartNew();
        Assert.True(server.WaitForExit(StopLimit), "server still running:\n" + Tail(server));
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("Stopped Host.", server.Output);
        // Exit and delisting share one budget: if the exit took 0.5 s, 1.5 s remain for the match
        // to disappear.
        Assert.True(Within(StopLimit - stopped.Elapsed.TotalSeconds, () => matchmaker.Directory.Count == 0), "the match is still listed");
        // The client hears the host leave at once instead of waiting for a time-out.
        Assert.True(client.WaitFor("on client disconnected", StopLimit), Tail(client));

        client.Signal(signal);
        Assert.True(client.WaitForExit(StopLimit), "client still running:\n" + Tail(client));
        Assert.Equal(0, client.ExitCode);
        // A closed preference store leaves no write-ahead log behind.
        Assert.Empty(Directory.GetFiles(client.DataFolder, "*-wal", SearchOption.AllDirectories));
        // Keeps the check above meaningful: a data folder with no files at all would also hold no
        // "-wal" file.
        Assert.NotEmpty(Directory.GetFiles(client.DataFolder, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_stop_signal_stops_the_matchmaker_cleanly(int signal)
    {
        using var matchmaker = GameProcess.Matchmaker(["--http-port", "0", "--relay-port", "0"]);
        Assert.True(matchmaker.WaitFor("Matchmaker listening", Limit), Tail(matchmaker));
        matchmaker.Signal(signal);
        Assert.True(matchmaker.WaitForExit(StopLimit), "matchmaker still running");
        Assert.Equal(0, matchmaker.ExitCode);
    }
}
