using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>A client killed mid-match and started again takes back its own character from the dedicated server.</summary>
public sealed partial class ReconnectProcessTests
{
    private const double Limit = 150;

    [GeneratedRegex(@"\[Autopilot\] own \(([-\d.]+), ([-\d.]+), ([-\d.]+)\) hp (\d+)")]
    private static partial Regex Own();

    [GeneratedRegex(@"took back the character of alice \(was connection \d+\) at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)")]
    private static partial Regex TakenAt();

    [GeneratedRegex(@"waits 60 s for its player at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)")]
    private static partial Regex HeldAt();

    [GeneratedRegex(@"\[Autopilot\] gun (\S+) loaded (\d+) carried (\d+)")]
    private static partial Regex Gun();

    [Fact]
    public void A_killed_client_started_again_gets_the_same_character_with_its_place_and_items()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server(["--level", "1", "--port", port.ToString(CultureInfo.InvariantCulture), "--min-players", "1", "--bots", "0", "--kit", "rifle:1,ammo556:60"]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        var home = GameProcess.DataHome();
        Vector3 reported;
        string gunBefore;
        using (var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"], dataHome: home))
        {
            Assert.True(alice.WaitFor("Reconnect token kept", Limit), Tail(alice));
            var gun = alice.WaitFor(l => Gun().IsMatch(l), 60);
            Assert.True(gun is not null, Tail(alice));
            gunBefore = Gun().Match(gun!).Value;
            // Killed right after it said where it is, so the character has had little time to move on.
            var seen = alice.Lines.Count(l => Own().IsMatch(l));
            var report = alice.WaitFor(l => Own().IsMatch(l) && alice.Lines.Count(x => Own().IsMatch(x)) > seen, 30);
            Assert.True(report is not null, Tail(alice));
            alice.Signal(9);
            Assert.True(alice.WaitForExit(10));
            reported = Where(Own().Match(report!));
        }

        // The server finds the link dead; a match whose only player is away waits for him beyond the 5 s an empty match gets.
        var held = server.WaitFor(l => HeldAt().IsMatch(l), 30);
        Assert.True(held is not null, Tail(server));
        var before = Where(HeldAt().Match(held!));
        // However loaded the machine, the client cannot have walked far between its report and its end.
        Assert.True(Vector3.Distance(reported, before) < 10f, $"reported {reported}, held {before}");
        Thread.Sleep(7000);
        Assert.DoesNotContain(server.Lines, l => l.Contains("Every player has left", StringComparison.Ordinal));

        using var again = GameProcess.Client("alice", ["--reconnect", "--autopilot"], dataHome: home);
        Assert.True(again.WaitFor("taking the offered reconnect", 60), Tail(again));
        var taken = server.WaitFor(l => l.Contains("took back the character of alice", StringComparison.Ordinal), Limit);
        Assert.True(taken is not null, Tail(server) + "\n--- alice\n" + Tail(again));
        // Where the server hands it back, before the autopilot walks on: where it waited since its player was killed.
        var m = TakenAt().Match(taken!);
        Assert.True(m.Success, taken);
        var at = Where(m);
        Assert.True(Vector3.Distance(before, at) < 0.5f, $"{before} then {at}");
        Assert.True(again.WaitFor(l => Own().IsMatch(l), 60) is not null, Tail(again));
        // The gun and its rounds came back with it; no second kit was handed out.
        var gunAfter = again.WaitFor(l => Gun().IsMatch(l), 60);
        Assert.Equal(gunBefore, gunAfter is null ? null : Gun().Match(gunAfter).Value);
        Assert.Single(server.Lines, l => l.Contains("took back the character of alice", StringComparison.Ordinal));
    }

    private static Vector3 Where(Match m) => new(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value));

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(40));
}
