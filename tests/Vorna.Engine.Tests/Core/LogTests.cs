using System.Text.RegularExpressions;
using Vorna.Engine.Core;
using Vorna.Engine.Tests.Storage;

namespace Vorna.Engine.Tests.Core;

public sealed partial class LogTests
{
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) \[[^\]]+\] ")]
    private static partial Regex Header();

    [Fact]
    public void The_file_rolls_past_its_size_and_every_line_carries_its_class_tag()
    {
        using var dir = new TempFolder();
        var path = dir.File("logs/vorna.log");
        Assert.True(Log.OpenFile(path, maxBytes: 4096));
        try
        {
            for (var i = 0; i < 200; i++) Log.Info("LogTests", $"line {i} of the rolling test");
            Log.Error("LogTests", "failed: System.InvalidOperationException: boom\n   at Vorna.Somewhere()\n   at Vorna.Elsewhere()");
        }
        finally
        {
            Log.CloseFile();
        }

        // Other tests log at the same time, so where the last roll fell is not fixed: look in both files.
        var lines = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToArray();
        Assert.True(new FileInfo(path + ".1").Length > 4096);
        Assert.All(lines, line => Assert.Matches(Header(), line));
        Assert.Contains(lines, l => l.EndsWith("[LogTests]    at Vorna.Elsewhere()", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[LogTests] line 199 of the rolling test", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith("[LogTests] line 0 of the rolling test", StringComparison.Ordinal));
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
    public void A_file_that_cannot_be_opened_is_reported_not_thrown()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "x");
        Assert.False(Log.OpenFile(dir.File("file/vorna.log")));
    }

    [Fact]
    public void A_failing_subscriber_reaches_neither_the_caller_nor_the_other_subscribers()
    {
        var got = 0;
        void Bad(LogEntry e)
        {
            if (e.Tag == "LogTests.bad") throw new InvalidOperationException("subscriber bug");
        }
        void Good(LogEntry e)
        {
            if (e.Tag == "LogTests.bad") Interlocked.Increment(ref got);
        }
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
