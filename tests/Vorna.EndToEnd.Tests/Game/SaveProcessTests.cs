/*
 * Drives the test tool and the dedicated server as separate processes to check what a saved
 * character looks like to the next process that reads it. The kill test loops over start, read,
 * write and kill on one database per lane, and requires whole records that never go back in time.
 * The two quit tests let one process print its final state, start another for the same character,
 * and pass both lines to Same; one keeps the character on the player's machine, the other on a
 * server.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>Saved characters across processes: killed while saving, and a character that quits the sandbox and comes back.</summary>
public sealed partial class SaveProcessTests
{
    private const double Limit = 240;

    [GeneratedRegex(@"^found (\d+|mixed)$")]
    private static partial Regex Found();

    /// <summary>
    /// Groups 1 to 4 are items, wear, held slot and health, 5 and 6 the food and water meters, 7
    /// and 8 the place. The start is not anchored, so the same pattern reads lines that begin with
    /// final or restored.
    /// </summary>
    [GeneratedRegex(@"items (\S*) wear (\S*) held (\d+) hp (\d+) food (\d+) water (\d+) at (\S+) (\S+)$")]
    private static partial Regex State();

    [Fact]
    public void A_save_killed_300_times_while_it_is_written_is_always_the_old_or_the_new_record()
    {
        const int lanes = 5;
        const int killsPerLane = 60;
        var folder = Directory.CreateTempSubdirectory("vorna-saves").FullName;
        var kills = 0;
        // Lanes have their own database and seed; the kill count is the one variable they all
        // change, hence the Interlocked increment.
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var db = Path.Combine(folder, $"lane{lane}.db");
            var random = new Random(lane);
            long last = 0;
            // The loop runs once more than it kills: 61 starts for 60 kills, the last one only
            // reading what the final kill left behind.
            for (var k = 0; k <= killsPerLane; k++)
            {
                // Odd lanes store as the dedicated server does, with the disk synced only now and then.
                using var writer = GameProcess.Tool($"saver{lane}", lane % 2 == 0 ? ["save-kill", db] : ["save-kill", db, "unsynced"]);
                var found = writer.WaitFor(l => Found().IsMatch(l), 60);
                Assert.True(found is not null, writer.Output);
                var generation = Found().Match(found!).Groups[1].Value;
                Assert.True(generation != "mixed", $"lane {lane}, after kill {k}: a record of two writes");
                var g = long.Parse(generation, CultureInfo.InvariantCulture);
                // A write that was read once must not vanish later. After 12, another 12 is fine,
                // as the kill may land before a new commit, and so is 15, but 11 fails.
                Assert.True(g >= last, $"lane {lane}, after kill {k}: write {g} is older than write {last}, read before");
                last = g;
                if (k == killsPerLane) break;
                Assert.True(writer.WaitFor("writing", 30), writer.Output);
                // A random moment within the first writes, each a commit of eleven keys.
                Thread.Sleep(random.Next(0, 80));
                // Signal 9 cannot be caught, so the writer gets no chance to finish or tidy up.
                writer.Signal(9);
                Assert.True(writer.WaitForExit(10));
                Interlocked.Increment(ref kills);
            }
            Assert.True(last > 0, $"lane {lane} never stored a write");
        });
        Assert.Equal(lanes * killsPerLane, kills);
    }

    [Fact]
    public void A_character_that_quits_the_sandbox_on_its_own_machine_comes_back_as_it_was()
    {
        var home = GameProcess.DataHome();
        string final;
        using (var first = GameProcess.Tool("cleo", ["save-play", "cleo", "change"], home))
        {
            final = Line(first, "final ");
            // The first process must have ended before the second starts on the same data home.
            Assert.True(first.WaitForExit(30), Tail(first));
        }
        using var again = GameProcess.Tool("cleo", ["save-play", "cleo", "check"], home);
        Same(final, Line(again, "restored "));
    }

    [Fact]
    public void A_character_that_quits_a_dedicated_server_comes_back_as_the_server_kept_it()
    {
        var port = GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        var saves = Directory.CreateTempSubdirectory("vorna-server-saves").FullName;
        using var server = GameProcess.Server(["--level", "1", "--port", port, "--min-players", "2", "--bots", "0",
            "--kit", "rifle:1,ammo556:60,helmet2:1,bandage:3", "--save-folder", saves]);
        Assert.True(server.WaitFor("On Start Host", Limit), Tail(server));
        var address = "127.0.0.1:" + port;
        var home = GameProcess.DataHome();
        string final;
        using (var cleo = GameProcess.Tool("cleo", ["save-play", "cleo", "change", address], home))
        using (var dan = GameProcess.Tool("dan", ["save-shoot", address, "dan", "cleo"]))
        {
            // Dan is passed along only so that his output is shown too if cleo's final line never
            // comes.
            final = Line(cleo, "final ", dan);
            Assert.True(cleo.WaitForExit(30), Tail(cleo));
        }
        // The client kept nothing of it: the record is the server's.
        using var again = GameProcess.Tool("cleo", ["save-play", "cleo", "check", address], home);
        Same(final, Line(again, "restored "));
        Assert.True(File.Exists(Path.Combine(saves, "saves.db")));
        Assert.DoesNotContain(server.Lines, static l => l.Contains("not its own", StringComparison.Ordinal));
    }

    private static string Line(GameProcess p, string prefix, GameProcess? other = null)
    {
        var line = p.WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), Limit);
        Assert.True(line is not null, Tail(p) + (other is null ? "" : "\n--- " + other.Name + "\n" + Tail(other)));
        return line!;
    }

    /// <summary>
    /// The state a character came back with is the one it quit with: items, wear, the slot in hand and
    /// health exactly; the meters within one tick (one may fall between the last save and the quit); the
    /// place within half a metre.
    /// </summary>
    private static void Same(string before, string after)
    {
        var b = State().Match(before);
        var a = State().Match(after);
        Assert.True(b.Success && a.Success, $"{before}\n{after}");
        Assert.Equal(Groups(b, 1, 4), Groups(a, 1, 4));
        // The difference is restored minus final, so a meter may come back one higher but not
        // lower: 40 may return as 40 or 41, not 39.
        for (var i = 5; i <= 6; i++) Assert.InRange(int.Parse(a.Groups[i].Value, CultureInfo.InvariantCulture) - int.Parse(b.Groups[i].Value, CultureInfo.InvariantCulture), 0, 1);
        Assert.InRange(F(a, 7) - F(b, 7), -0.5f, 0.5f);
        Assert.InRange(F(a, 8) - F(b, 8), -0.5f, 0.5f);
        // These two look at the state before quitting: items and health must differ from these
        // values, or the comparison could pass on a character that nothing had happened to.
        Assert.NotEqual("|||", b.Groups[1].Value);
        Assert.NotEqual("100", b.Groups[4].Value);
    }

    /// <summary>
    /// Both ends are included, so 1 to 4 gives four values.
    /// </summary>
    private static string[] Groups(Match m, int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => m.Groups[i].Value).ToArray();

    private static float F(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static string Tail(GameProcess p) => string.Join('\n', p.Lines.TakeLast(40));
}
