using System.Text.RegularExpressions;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>The dedicated server's match simulator as a process: whole battle royales with computer opponents only.</summary>
public sealed partial class SimulatorProcessTests
{
    [GeneratedRegex(@"^match (\d+): winner (bot\d+);")]
    private static partial Regex Winner();

    [GeneratedRegex(@"deaths: shot (\d+), zone (\d+), fall (\d+); backpacks left (\d+)")]
    private static partial Regex Deaths();

    [GeneratedRegex(@"^  kills: (.*)$")]
    private static partial Regex Kills();

    [Fact]
    public void Two_quick_matches_each_end_with_one_opponent_standing_and_every_other_one_dead_of_a_named_cause()
    {
        const int bots = 6;
        // At 0.3 of the stage times the opponents are armed (30 to 60 s in) long before the zone closes on them.
        using var sim = GameProcess.Server(["--simulate", "2", "--bots", bots.ToString(), "--seed", "1", "--stage-time-scale", "0.3"]);
        Assert.True(sim.WaitForExit(240), string.Join('\n', sim.Lines.TakeLast(30)));
        var lines = sim.Lines.ToList();
        Assert.True(sim.ExitCode == 0, string.Join('\n', lines));
        Assert.Equal(["1", "2"], lines.Select(l => Winner().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value));
        foreach (var m in lines.Select(l => Deaths().Match(l)).Where(m => m.Success).Take(2))
        {
            var (shot, zone, fall, backpacks) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
            // Everyone but the winner died, and each left the backpack of what it carried.
            Assert.Equal(bots - 1, shot + zone + fall);
            Assert.Equal(bots - 1, backpacks);
        }
        foreach (var kills in lines.Select(l => Kills().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value))
        {
            var counts = kills.Split(", ").Select(k => int.Parse(k.Split(' ')[1])).ToArray();
            Assert.Equal(bots, counts.Length);
            Assert.InRange(counts.Sum(), 0, bots - 1);
        }
        // Every opponent is counted alive as the zone's first stage begins, at take-off.
        Assert.Equal(2, lines.Count(l => l.StartsWith($"  alive as each stage began: {bots},", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("total: 2 matches, 2 ended, 2 winners", StringComparison.Ordinal));
        Assert.Contains("  errors in the log: 0", lines);
    }

    [GeneratedRegex(@"^  player: (won|died, rank (\d+))$")]
    private static partial Regex PlayerEnd();

    [GeneratedRegex(@"^  stages began at: (.*)$")]
    private static partial Regex Stages();

    /// <summary>The island's zone stages, 0 to 6.</summary>
    private const int IslandStages = 7;

    [Fact]
    public void A_scripted_player_joins_through_the_menu_plays_a_whole_battle_royale_through_every_stage_and_ends_with_a_win_or_a_death()
    {
        const int bots = 6;
        // A fifth of the stage times: the players and opponents must still reach each new circle in time.
        using var sim = GameProcess.Server(["--simulate", "1", "--bots", bots.ToString(), "--seed", "2", "--stage-time-scale", "0.2", "--player"]);
        Assert.True(sim.WaitForExit(400), string.Join('\n', sim.Lines.TakeLast(30)));
        var lines = sim.Lines.ToList();
        // 1 is a match whose last ones fell together: the player's end is what counts here.
        Assert.True(sim.ExitCode is 0 or 1, string.Join('\n', lines));
        var end = lines.Select(l => PlayerEnd().Match(l)).SingleOrDefault(m => m.Success);
        Assert.True(end is not null, string.Join('\n', lines));
        if (end.Groups[2].Success) Assert.InRange(int.Parse(end.Groups[2].Value), 2, bots + 1);
        // The zone went through all its stages in order, each beginning later than the one before.
        var starts = lines.Select(l => Stages().Match(l)).Single(m => m.Success).Groups[1].Value.Split(", ")
            .Select(t => (Stage: int.Parse(t.Split(':')[0]), At: float.Parse(t.Split(':')[1].TrimEnd(' ', 's'), System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(Enumerable.Range(0, starts.Count), starts.Select(s => s.Stage));
        Assert.True(starts.Count >= IslandStages, string.Join('\n', lines));
        Assert.True(starts.Zip(starts.Skip(1)).All(p => p.First.At < p.Second.At), string.Join('\n', lines));
        Assert.Contains("  errors in the log: 0", lines);
    }

    [Theory]
    [InlineData("--simulate", "0")]
    [InlineData("--bots", "1")]
    [InlineData("--stage-time-scale", "5")]
    [InlineData("--frame-time", "x")]
    [InlineData("--players", "3")]
    public void A_bad_simulation_option_is_refused_with_exit_code_2(string option, string value)
    {
        using var sim = GameProcess.Server(["--simulate", "1", option, value]);
        Assert.True(sim.WaitForExit(60), sim.Output);
        Assert.Equal(2, sim.ExitCode);
        Assert.DoesNotContain("   at ", sim.Output, StringComparison.Ordinal);
    }
}
