/*
 * Picks benchmarks from a fixed table by command-line name and runs them one after another in this
 * process. Arguments are settled first, then a header line states the machine, the runtime and
 * whether the engine was built optimised. The chosen benchmarks share one report, whose prefix is
 * switched before each run. The exit code is 2 for bad usage or an unknown name and 0 otherwise; a
 * missed aim is only printed.
 */
using System.Diagnostics;
using System.Reflection;
using Vorna.Bench.Engine;

namespace Vorna.Bench;

/// <summary>
/// Runs every benchmark, or one with <c>--only NAME</c>; <c>--list</c> prints the names.
/// Figures are ratios measured in this one run. Run with <c>-c Release</c> for figures that count.
/// </summary>
internal static class Program
{
    /// <summary>Every benchmark, in the order they run. Add yours here.</summary>
    internal static readonly IBenchmark[] All =
    {
        new FrameOverheadBenchmark(),
        new PrefsBenchmark(),
        new RenderSubmitBenchmark(),
        new Content.IslandBenchmark(),
        new Interface.InterfaceBenchmark(),
        new Net.NetBenchmark(),
        new Physics.PhysicsBenchmark(),
        new Physics.LevelLoadBenchmark(),
        new Physics.RestingBenchmark(),
        new Physics.MovementBenchmark(),
        new Game.MenuBenchmark(),
        new Characters.CharactersBenchmark(),
        new Characters.ShotsBenchmark(),
        new Vehicles.VehiclesBenchmark(),
        new Net.FloodBenchmark(),
        new Items.LootBenchmark(),
        new AI.OpponentsBenchmark(),
        new Net.ServerGarbageBenchmark(),
        new Net.MatchmakerBenchmark(),
        new Game.HudBenchmark(),
        new Game.BattleRoyaleBenchmark(),
        new Game.MatchEdgesBenchmark(),
        new Game.RenderCostBenchmark(),
    };

    private static int Main(string[] args)
    {
        string? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing --only falls through to
                // the usage message. If the option is repeated, the last name wins.
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--list":
                    foreach (var b in All) Console.WriteLine(b.Name);
                    // Listing ends the program at once: an earlier --only has no effect and later
                    // arguments are not examined.
                    return 0;
                default:
                    Console.Error.WriteLine("usage: Vorna.Bench [--only NAME] [--list]");
                    return 2;
            }
        }

        // Names must match exactly, including case, so "Resting" does not select "resting".
        var chosen = only is null ? All : All.Where(b => b.Name == only).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"No benchmark named '{only}'. Known: {string.Join(", ", All.Select(static b => b.Name))}");
            return 2;
        }

        Vorna.Engine.Core.Log.ConsoleEnabled = false;
        // An assembly without the attribute gives null, which differs from true and so counts as
        // optimised; only an explicit "optimizer disabled" flag reports a Debug build.
        var optimized = typeof(Vorna.Engine.Core.World).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;
        Console.WriteLine($"Vorna.Bench: {Environment.ProcessorCount} cores, .NET {Environment.Version}, engine {(optimized ? "optimised" : "NOT optimised (Debug build: pass -c Release)")}");
        var report = new Report(Console.Out);
        foreach (var b in chosen)
        {
            // Must be set before Run, since the report puts this name in front of each line it
            // writes.
            report.Benchmark = b.Name;
            b.Run(report);
        }
        return 0;
    }
}
