using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>The first real fight: a dedicated server gives two autopilot clients rifles, and one kills the other.</summary>
public sealed partial class FightProcessTests
{
    private const double Limit = 150;
    private const int Loaded = 30;
    private const int Carried = 150;

    [GeneratedRegex(@"\[Autopilot\] gun \S+ loaded (\d+) carried (\d+) fired (\d+)")]
    private static partial Regex GunReport();

    [GeneratedRegex(@"\[Autopilot\] bodies (\d+) backpacks (\d+)")]
    private static partial Regex RemainsReport();

    [GeneratedRegex(@"\[DamageManager\] (\w+) \((\d+)\) took (\d+) from (\d+)(, (\d+) left| and was killed)")]
    private static partial Regex Damage();

    [Fact]
    public void Two_autopilots_with_rifles_fight_until_one_dies_leaving_a_body_and_a_backpack_everyone_sees()
    {
        var port = GameProcess.FreeUdpPort();
        // A free fight on the sandbox (level 1): no countdown, plane or zone in between.
        using var server = GameProcess.Server(["--level", "1", "--port", port.ToString(CultureInfo.InvariantCulture), "--min-players", "2", "--bots", "0", "--kit", $"rifle:1,ammo556:{Carried}"]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        using var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"]);
        using var bob = GameProcess.Client("bob", ["--connect", $"127.0.0.1:{port}", "--ready", "--autopilot"]);

        var kill = server.WaitFor(l => Damage().Match(l) is { Success: true } m && m.Groups[5].Value == " and was killed", Limit);
        Assert.True(kill is not null, Tail(server) + "\n--- alice\n" + Tail(alice) + "\n--- bob\n" + Tail(bob));
        var killed = Damage().Match(kill!);
        var victim = killed.Groups[1].Value;
        var killer = victim == "alice" ? bob : alice;
        var hits = server.Lines.Select(l => Damage().Match(l)).Where(m => m.Success && m.Groups[1].Value == victim).ToList();
        // The damage sequence runs down from 100 to the kill, every hit from the killer.
        Assert.True(hits.Count >= 2, Tail(server));
        Assert.All(hits, h => Assert.Equal(killed.Groups[4].Value, h.Groups[4].Value));
        var left = 100;
        foreach (var h in hits.SkipLast(1))
        {
            left -= int.Parse(h.Groups[3].Value, CultureInfo.InvariantCulture);
            Assert.Equal(left, int.Parse(h.Groups[6].Value, CultureInfo.InvariantCulture));
        }
        Assert.True(int.Parse(hits[^1].Groups[3].Value, CultureInfo.InvariantCulture) >= left);

        // Both clients see the body and the backpack.
        Assert.True(alice.WaitFor(l => RemainsReport().Match(l) is { Success: true } m && m.Groups[1].Value != "0" && m.Groups[2].Value != "0", 30) is not null, Tail(alice));
        Assert.True(bob.WaitFor(l => RemainsReport().Match(l) is { Success: true } m && m.Groups[1].Value != "0" && m.Groups[2].Value != "0", 30) is not null, Tail(bob));

        // Every round the killer fired left its gun or its pockets, and no other did.
        // The gun as it was when the body lay there: reported with the remains, after them.
        Match? last = null;
        for (var tries = 0; tries < 100 && last is null; tries++, Thread.Sleep(100))
        {
            var lines = killer.Lines.ToList();
            var after = lines.FindIndex(l => RemainsReport().Match(l) is { Success: true } m && m.Groups[1].Value != "0");
            last = after < 0 ? null : lines.Skip(after).Select(l => GunReport().Match(l)).FirstOrDefault(static m => m.Success);
        }
        Assert.True(last is not null, Tail(killer));
        int G(int i) => int.Parse(last!.Groups[i].Value, CultureInfo.InvariantCulture);
        Assert.True(G(3) >= hits.Count, string.Join("\n", hits.Select(static h => h.Value)) + "\n" + string.Join("\n", killer.Lines.Where(static l => l.Contains("Autopilot", StringComparison.Ordinal)).TakeLast(12)));
        Assert.Equal(Loaded + Carried - G(3), G(1) + G(2));
    }

    [Fact]
    public void Forged_shots_are_refused_without_hurting_anyone_and_the_honest_client_plays_on()
    {
        var port = GameProcess.FreeUdpPort();
        using var server = GameProcess.Server(["--port", port.ToString(CultureInfo.InvariantCulture), "--min-players", "2", "--bots", "0", "--kit", "rifle:1,ammo556:30"]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        using var alice = GameProcess.Client("alice", ["--connect", $"127.0.0.1:{port}", "--ready"]);
        using var mallory = GameProcess.Tool("mallory", ["forge-shots", $"127.0.0.1:{port}", "mallory"]);
        Assert.True(mallory.WaitFor("forged", Limit), Tail(mallory) + "\n--- server\n" + Tail(server));
        // The direction that is no number never reaches the shot: the reader refuses it and closes that connection.
        Assert.True(server.WaitFor("non-finite float", 20), Tail(server));
        foreach (var reason in new[] { "refused: origin 5", "after the last one", "the weapon is not in the character's hands" })
            Assert.Contains(server.Lines, l => l.Contains("Shot from", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Lines, l => Damage().IsMatch(l));
        // The server runs on and alice is still in the match.
        Assert.False(server.WaitForExit(2), Tail(server));
        Assert.False(alice.WaitForExit(1), Tail(alice));
        Assert.DoesNotContain(alice.Lines, static l => l.Contains("isconnected", StringComparison.Ordinal));
    }

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(40));
}
