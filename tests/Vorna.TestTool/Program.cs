using Vorna.Engine.Storage;

namespace Vorna.TestTool;

/// <summary>
/// Modes run as child processes by the tests. Each prints one line when its work is done and, where the
/// test kills it, then waits on standard input so that the kill lands right after the call returned.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Vorna.Engine.Core.Log.ConsoleEnabled = false;
        switch (args)
        {
            case ["prefs-write", var db, var key, var number, var text]:
                using (var prefs = Prefs.Open(db))
                {
                    prefs.SetInt(key, int.Parse(number, System.Globalization.CultureInfo.InvariantCulture));
                    prefs.SetString(key + "_text", text);
                    Console.Out.WriteLine("written");
                    Console.Out.Flush();
                    // Held open on purpose: the test kills this process with the database still open.
                    Console.In.ReadLine();
                }
                return 0;
            case ["prefs-batch", var db]:
                using (var prefs = Prefs.Open(db))
                {
                    prefs.SetInt("before", 1);
                    prefs.Atomically(() =>
                    {
                        prefs.SetInt("a", 1);
                        prefs.SetString("b", "x");
                        prefs.DeleteKey("before");
                        Console.Out.WriteLine("inside");
                        Console.Out.Flush();
                        // Killed here, inside the set of writes.
                        Console.In.ReadLine();
                    });
                }
                return 0;
            case ["prefs-read", var db, var key]:
                using (var prefs = Prefs.Open(db))
                {
                    prefs.SetInt(key, -1);
                    Console.Out.WriteLine($"read-only {prefs.IsReadOnly} {prefs.GetInt(key)} {prefs.GetString(key + "_text")}");
                }
                using (var again = Prefs.Open(db)) Console.Out.WriteLine($"after {again.GetInt(key)}");
                return 0;
            case ["settings-change", var db]:
                using (var prefs = Prefs.Open(db))
                {
                    SettingsChange.Run(prefs);
                    // Killed here, right after the change returned.
                    Thread.Sleep(Timeout.Infinite);
                }
                return 0;
            case ["forge-shots", var address, var profile]:
                return ForgedShots.Run(address, profile);
            case ["prefs-full", var folder]:
                return PrefsOnAFullDisk(folder);
            case ["meta-buy", var db, var heads, var price]:
                using (var prefs = Prefs.Open(db))
                {
                    HeadPurchases.Run(prefs, int.Parse(heads, System.Globalization.CultureInfo.InvariantCulture), int.Parse(price, System.Globalization.CultureInfo.InvariantCulture));
                    Console.In.ReadLine();
                }
                return 0;
            case ["save-kill", var db]:
                return SavedCharacters.WriteUntilKilled(db, syncEveryCommit: true);
            case ["save-kill", var db, "unsynced"]:
                return SavedCharacters.WriteUntilKilled(db, syncEveryCommit: false);
            case ["save-play", var profile, var phase]:
                return SavedCharacters.Play(profile, phase, null);
            case ["save-play", var profile, var phase, var address]:
                return SavedCharacters.Play(profile, phase, address);
            case ["save-shoot", var address, var profile, var victim]:
                return SavedCharacters.Shoot(address, profile, victim);
            default:
                Console.Error.WriteLine("usage: Vorna.TestTool prefs-write DB KEY INT TEXT | prefs-batch DB | prefs-read DB KEY | prefs-full FOLDER | meta-buy DB HEADS PRICE | save-kill DB [unsynced] | save-play PROFILE change|check [ADDRESS] | save-shoot ADDRESS PROFILE VICTIM | settings-change DB");
                return 2;
        }
    }

    /// <summary>
    /// On a small file system of its own (the test mounts one): fills it, writes while it is full, frees the
    /// space and waits for the store to catch up. Prints the log lines the store wrote and what a fresh open reads.
    /// </summary>
    private static int PrefsOnAFullDisk(string folder)
    {
        var db = Path.Combine(folder, "prefs.db");
        var lines = 0;
        Vorna.Engine.Core.Log.Written += e =>
        {
            if (e.Tag == "Prefs") Interlocked.Increment(ref lines);
        };
        using (var prefs = Prefs.Open(db))
        {
            prefs.SetInt("Gold", 1);
            var filler = Path.Combine(folder, "filler");
            using (var f = File.Create(filler))
            {
                var block = new byte[16 * 1024];
                try
                {
                    while (true) f.Write(block);
                }
                catch (IOException)
                {
                    // The file system is full.
                }
            }
            for (var i = 0; i < 2000; i++) prefs.SetInt("k" + i, i);
            prefs.SetInt("Gold", 248835);
            Console.Out.WriteLine($"while full: unsaved {prefs.UnsavedCount}, lines {lines}");
            File.Delete(filler);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (prefs.UnsavedCount > 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                prefs.RetryUnsaved();
                Thread.Sleep(50);
            }
            Console.Out.WriteLine($"after freeing: unsaved {prefs.UnsavedCount} in {waited.Elapsed.TotalSeconds:0.0} s");
        }
        using (var again = Prefs.Open(db)) Console.Out.WriteLine($"stored Gold {again.GetInt("Gold")} k1999 {again.GetInt("k1999")} lines {lines}");
        return 0;
    }
}
