/*
 * Checks the rolling log file by itself, with entries built by hand, and then the static Log,
 * whose open file and Written event are shared by the whole process. Because other tests may log
 * meanwhile, the subscribers here filter by world or by tag and the file test looks for its own
 * line. What a test opens or subscribes it closes or removes in a finally block, so a failed
 * assertion cannot leak into other tests.
 */
using System.Text.RegularExpressions;
using Vorna.Engine.Core;
using Vorna.Engine.Tests.Storage;

namespace Vorna.Engine.Tests.Core;

public sealed partial class LogTests
{
    /// <summary>
    /// Level names are padded to five characters, so INFO and WARN have two spaces before the
    /// bracket and ERROR has one.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) \[[^\]]+\] ")]
    private static partial Regex Header();

    [Fact]
    public void The_file_rolls_past_its_size_and_every_line_carries_its_class_tag()
    {
        // The file on its own: the global log is shared with every test running at the same time.
        using var dir = new TempFolder();
        var path = dir.File("logs/vorna.log");
        using (var file = RollingLogFile.Open(path, maxBytes: 4096, out _)!)
        {
            for (var i = 0; i < 200; i++)
                file.WriteLine(Entry(LogLevel.Info, $"line {i} of the rolling test").ToString());
            file.WriteLine(Entry(LogLevel.Error, "failed: System.InvalidOperationException: boom\n   at Vorna.Somewhere()\n   at Vorna.Elsewhere()").ToString());
        }

        var rolled = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        // The roll comes after the limit is passed, so the rolled file is larger than 4096. The
        // 200 spare bytes below leave room for one more entry; the three-line error takes about
        // 185.
        Assert.True(new FileInfo(path + ".1").Length > 4096);
        Assert.True(new FileInfo(path).Length <= 4096 + 200);
        var lines = rolled.Concat(current).ToArray();
        // Holds for the stack trace lines too: a message with line breaks gets a full header on
        // each of its lines.
        Assert.All(lines, line => Assert.Matches(Header(), line));
        Assert.EndsWith("[LogTests]    at Vorna.Elsewhere()", current[^1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.EndsWith("[LogTests] line 199 of the rolling test", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith("[LogTests] line 0 of the rolling test", StringComparison.Ordinal));

        static LogEntry Entry(LogLevel level, string message) => new(level, "LogTests", message, DateTime.UtcNow, null);
    }

    [Fact]
    public void The_global_log_writes_its_lines_to_the_open_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("vorna.log");
        Assert.True(Log.OpenFile(path));
        try
        {
            Log.Warn("LogTests.file", "to the file");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Contains(File.ReadAllLines(path), l => l.EndsWith("WARN  [LogTests.file] to the file", StringComparison.Ordinal));
    }

    [Fact]
    public void Subscribers_get_each_entry_with_its_level_tag_and_world()
    {
        using var world = new World("log-world");
        var got = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            if (e.World == world) lock (got) got.Add(e);
        }
        Log.Written += Capture;
        try
        {
            // Entering the world is what ties the static call to it. The trailing space in the tag
            // must survive unchanged.
            using (world.Enter()) Log.Warn("Ruk_DataSave ", "saved");
        }
        finally
        {
            Log.Written -= Capture;
        }
        var entry = Assert.Single(got);
        Assert.Equal(LogLevel.Warn, entry.Level);
        Assert.Equal("Ruk_DataSave ", entry.Tag);
        Assert.EndsWith("WARN  [Ruk_DataSave ] saved", entry.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_quiet_world_writes_its_errors_only()
    {
        using var world = new World("quiet-world") { Quiet = true };
        var got = new List<LogLevel>();
        void Capture(LogEntry e)
        {
            if (e.World == world) lock (got) got.Add(e.Level);
        }
        Log.Written += Capture;
        try
        {
            using (world.Enter())
            {
                Log.Info("LogTests", "quiet info");
                Log.Warn("LogTests", "quiet warning");
                Log.Error("LogTests", "an error all the same");
            }
        }
        finally
        {
            Log.Written -= Capture;
        }
        // Quiet holds back the event itself for info and warnings, not just the written output.
        Assert.Equal([LogLevel.Error], got);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_not_thrown()
    {
        using var dir = new TempFolder();
        // A plain file now stands where the log path needs a folder, so opening must fail.
        File.WriteAllText(dir.File("file"), "x");
        Assert.False(Log.OpenFile(dir.File("file/vorna.log")));
    }

    [Fact]
    public void A_failing_subscriber_reaches_neither_the_caller_nor_the_other_subscribers()
    {
        var got = 0;
        void Bad(LogEntry e)
        {
            // Throws for this test's tag alone, since entries of other tests arrive here too.
            if (e.Tag == "LogTests.bad") throw new InvalidOperationException("subscriber bug");
        }
        void Good(LogEntry e)
        {
            if (e.Tag == "LogTests.bad") Interlocked.Increment(ref got);
        }
        // Bad goes first: a plain event call would stop at its exception and leave got at 0.
        Log.Written += Bad;
        Log.Written += Good;
        try
        {
            Log.Info("LogTests.bad", "still fine");
        }
        finally
        {
            Log.Written -= Bad;
            Log.Written -= Good;
        }
        Assert.Equal(1, got);
    }
}
