/*
 * Times single writes, a grouped write and reads against a database in a temporary directory. The
 * writes come first because the reads use the keys they stored.
 */
using Vorna.Engine.Storage;

namespace Vorna.Bench.Engine;

/// <summary>A stored preference write (committed to SQLite before it returns) and a read (from memory).</summary>
internal sealed class PrefsBenchmark : IBenchmark
{
    public string Name => "prefs";

    public void Run(Report report)
    {
        var dir = Directory.CreateTempSubdirectory("vorna-bench-prefs-");
        try
        {
            // Declared inside the try block, so the database is closed before the finally block
            // deletes its directory.
            using var prefs = Prefs.Open(Path.Combine(dir.FullName, "prefs.db"));
            // Shared by the writes, so each one stores a value different from the last.
            var n = 0;
            report.Cost("SetInt (committed)", Measure.PerCall(() => prefs.SetInt("Gold", n++), callsPerRound: 200, rounds: 7, warmupRounds: 1));
            report.Cost("SetString (committed)", Measure.PerCall(() => prefs.SetString("PlayerName", "玩家" + n++), callsPerRound: 200, rounds: 7, warmupRounds: 1));
            report.Cost("a save of 10 values with Atomically (one commit)", Measure.PerCall(() => prefs.Atomically(() =>
            {
                for (var k = 0; k < 10; k++) prefs.SetString($"ITEM_{k}", "item" + n++);
            }), callsPerRound: 50, rounds: 7, warmupRounds: 1));
            // Collects the results of the reads so that they cannot be optimised away as unused.
            var sink = 0;
            report.Cost("GetInt", Measure.PerCall(() => sink += prefs.GetInt("Gold"), callsPerRound: 200_000));
            report.Cost("GetString", Measure.PerCall(() => sink += prefs.GetString("PlayerName").Length, callsPerRound: 200_000));
            GC.KeepAlive(sink);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
