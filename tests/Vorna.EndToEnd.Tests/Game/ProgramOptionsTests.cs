/*
 * Starts the real game, server and matchmaker programs with arguments or a port they cannot use,
 * and checks how they end. Each test waits for the process to exit, then reads its exit code and
 * output: 2 stands for a bad option, 3 for a port already taken. Text that would show a lobby or a
 * join under way must be absent.
 */
namespace Vorna.EndToEnd.Tests.Game;

/// <summary>Every program refuses a bad command line with exit code 2 and says why, before it starts anything.</summary>
public sealed class ProgramOptionsTests
{
    /// <summary>
    /// Each row holds the program, its arguments and a piece of text the output must contain.
    /// </summary>
    public static TheoryData<string, string[], string> BadOptions => new()
    {
        { "game", ["--bogus"], "--bogus" },
        { "game", ["--width", "abc"], "abc" },
        { "game", ["--connect", "abc"], "--connect 'abc' is not HOST:PORT" },
        { "game", ["--connect", "127.0.0.1:99999"], "is not HOST:PORT" },
        { "game", ["--panel", "Nowhere"], "Known: Home, Levels, Connect, FindGame" },
        { "server", ["--port", "abc"], "abc" },
        { "server", ["--bogus"], "--bogus" },
        { "server", ["--level", "7"], "--level must be one of: 0 落日群岛" },
        { "server", ["--level", "-1"], "--level must be one of" },
        { "matchmaker", ["--bogus"], "--bogus" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_exits_with_2_and_a_message(string program, string[] args, string message)
    {
        // Any name other than game or server runs the matchmaker, so a new program needs its own
        // case here.
        using var process = program switch
        {
            "game" => GameProcess.Client("options", args),
            "server" => GameProcess.Server(args),
            _ => GameProcess.Matchmaker(args),
        };
        Assert.True(process.WaitForExit(30), $"{program} {string.Join(' ', args)} kept running:\n{process.Output}");
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, process.Output);
        Assert.DoesNotContain("Starting new lobby", process.Output);
        Assert.DoesNotContain("joining", process.Output);
    }

    [Fact]
    public void A_dedicated_server_whose_port_is_taken_says_so_and_exits_with_3()
    {
        // Binding to port 0 takes a free port, and the socket stays open until the test ends, so
        // the server finds it occupied.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        var port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = GameProcess.Server(["--port", port, "--bots", "0"]);
        Assert.True(server.WaitForExit(60), "kept running:\n" + server.Output);
        Assert.Equal(3, server.ExitCode);
        Assert.Contains($"Cannot listen on UDP port {port}", server.Output);
        Assert.DoesNotContain("Starting new lobby", server.Output);
    }
}
