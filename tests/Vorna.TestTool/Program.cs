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
            default:
                Console.Error.WriteLine("usage: Vorna.TestTool prefs-write DB KEY INT TEXT | prefs-batch DB");
                return 2;
        }
    }
}
