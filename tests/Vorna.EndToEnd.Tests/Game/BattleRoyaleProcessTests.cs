namespace Vorna.EndToEnd.Tests.Game;

/// <summary>A battle royale on the dedicated server with two autopilot clients and 30 opponents, from the lobby back to a fresh lobby.</summary>
public sealed class BattleRoyaleProcessTests
{
    private const double Limit = 240;

    private static string Tail(GameProcess p) => $"{p.Name}:\n" + string.Join('\n', p.Lines.TakeLast(40));

    [Fact]
    public void Countdown_take_off_jump_landing_zone_stages_an_end_and_the_server_back_in_a_fresh_lobby()
    {
        var port = GameProcess.FreeUdpPort();
        // The island's stages at a tenth of their times: the whole match in about two minutes.
        using var server = GameProcess.Server(["--level", "0", "--port", port.ToString(), "--min-players", "2", "--bots", "30", "--stage-time-scale", "0.1",
            "--log", Path.Combine(GameProcess.DataHome(), "br.log")]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        string[] play = ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"];
        using var alice = GameProcess.Client("alice", play);
        using var bob = GameProcess.Client("bob", play);

        foreach (var step in new[]
        {
            "Server scene loaded, spawn all players object *2",
            " aboard, 30 opponents.",
            "Passengers out at",
            "Zone stage 1:",
            "landed.",
            "Game is over",
            "Stop host!",
            "Restart hosting..",
        })
            Assert.True(server.WaitFor(step, Limit), $"no '{step}'\n{Tail(server)}\n{Tail(alice)}\n{Tail(bob)}");
        // The fresh lobby has the server's own lobby player again.
        Assert.True(server.WaitFor(l => l.Contains("adding player lobby", StringComparison.Ordinal), 30) is not null, Tail(server));
        Assert.True(SpinUntil(() => server.Lines.Count(l => l.Contains("adding player lobby", StringComparison.Ordinal)) >= 2, 30), Tail(server));
        foreach (var p in new[] { server, alice, bob })
            Assert.DoesNotContain("   at ", p.Output, StringComparison.Ordinal);
    }

    private static bool SpinUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(100);
        }
        return true;
    }
}
