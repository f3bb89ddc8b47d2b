/*
 * Checks that buying a head and paying for it survive a sudden kill as one step. Three workers run
 * side by side, each with its own database and random seed; a worker stores the starting coins,
 * then repeatedly lets RunAndKill start a buying child process and kill it, and reopens the
 * database to compare coins with heads. The database is carried from one kill to the next, so the
 * purchases add up.
 */
using System.Diagnostics;
using Vorna.Engine.Storage;
using Xunit.Abstractions;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>
/// Head purchases in a child process killed (SIGKILL) at random moments: after every kill the coins
/// still pay for exactly the heads owned, so no kill loses coins or a head, or leaves both.
/// </summary>
[Collection(ProcessSignals.Name)]
public sealed class PurchaseKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// The coins cannot run out: all 20,000 heads at 7 cost 140,000 of the 1,000,000.
    /// </summary>
    private const int Start = 1_000_000;
    private const int Price = 7;
    private const int Heads = 20_000;

    [Fact]
    public async Task Three_hundred_kills_mid_purchase_never_lose_coins_or_a_head()
    {
        var folder = Directory.CreateTempSubdirectory("vorna-buy");
        try
        {
            const int workers = 3, killsEach = 100;
            var results = await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() => Worker(Path.Combine(folder.FullName, $"buyer{w}.db"), killsEach, w))));
            Assert.Equal(workers * killsEach, results.Sum(r => r.Kills));
            Assert.True(results.Sum(r => r.Bought) > 0, "the kills landed while heads were being bought");
            output.WriteLine($"{results.Sum(r => r.Kills)} kills, {results.Sum(r => r.Bought)} heads bought between them");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task<(int Kills, int Bought)> Worker(string db, int kills, int seed)
    {
        // The database is closed again before the first child opens it.
        using (var prefs = Prefs.Open(db)) prefs.SetInt("Gold", Start);
        var random = new Random(seed);
        var owned = 0;
        for (var i = 0; i < kills; i++)
        {
            await RunAndKill(db, TimeSpan.FromMilliseconds(random.Next(0, 40)));
            using var prefs = Prefs.Open(db);
            var states = Enumerable.Range(0, Heads).Select(id => prefs.GetInt("head" + id)).ToArray();
            Assert.All(states, s => Assert.InRange(s, 0, 1));
            // This replaces the count instead of adding to it, as the database already holds the
            // heads from earlier rounds. With 3 heads owned, the coins must read 1,000,000 - 21 =
            // 999,979.
            owned = states.Count(s => s == 1);
            Assert.Equal(Start - owned * Price, prefs.GetInt("Gold"));
        }
        return (kills, owned);
    }

    private static async Task RunAndKill(string db, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorna.TestTool.dll"));
        foreach (var a in new[] { "meta-buy", db, Heads.ToString(), Price.ToString() }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        try
        {
            // The delay is counted from the child's own word that it is buying, so its startup
            // time does not use up the 0 to 39 ms.
            Assert.Equal("buying", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            await Task.Delay(after);
        }
        finally
        {
            child.Kill();
            // The child must be gone before the worker opens the same database.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
    }
}
