/*
 * Checks the Prefs key-value store in memory and on SQLite: typed reads, persistence, atomic
 * groups, locking between stores and recovery from damaged or unreachable files. Most tests open a
 * database in a TempFolder, write, dispose and open it again to see what was really stored. Crash,
 * read-only and full-disk cases run Vorna.TestTool as a child process, since they need a kill or a
 * private mount. Log lines are gathered through the static Log.Written event, filtered by the
 * test's folder.
 */
using System.Diagnostics;
using Vorna.Engine.Core;
using Vorna.Engine.Storage;

namespace Vorna.Engine.Tests.Storage;

public sealed class PrefsTests
{
    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// The folder is used only by the file kind; the memory kind writes nothing there.
    /// </summary>
    private static Prefs Make(string kind, TempFolder dir) => kind == "memory" ? Prefs.InMemory() : Prefs.Open(dir.File("prefs.db"));

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_read_as_zero_and_empty_text_and_values_replace_each_other(string kind)
    {
        using var dir = new TempFolder();
        using var prefs = Make(kind, dir);

        Assert.Equal(0, prefs.GetInt("Gold"));
        // The given default is returned because the key is missing; nothing is stored by asking,
        // as HasKey shows below.
        Assert.Equal(7, prefs.GetInt("Gold", 7));
        Assert.Equal("", prefs.GetString("PlayerName"));
        Assert.False(prefs.HasKey("Gold"));

        prefs.SetInt("Gold", 120);
        prefs.SetString("PlayerName", "玩家");
        Assert.True(prefs.HasKey("Gold"));
        Assert.Equal(120, prefs.GetInt("Gold"));
        Assert.Equal("玩家", prefs.GetString("PlayerName"));

        // A key holds one value of one type. Once it holds text, the number reads as 0 and not as
        // 120, and the reverse holds when a number replaces the text.
        prefs.SetString("Gold", "lots");
        Assert.Equal(0, prefs.GetInt("Gold"));
        Assert.Equal("lots", prefs.GetString("Gold"));
        prefs.SetInt("Gold", -5);
        Assert.Equal("", prefs.GetString("Gold"));
        Assert.Equal(-5, prefs.GetInt("Gold"));

        prefs.DeleteKey("Gold");
        // Deleting a key that does not exist must not throw.
        prefs.DeleteKey("never-there");
        Assert.False(prefs.HasKey("Gold"));
        Assert.Equal(0, prefs.GetInt("Gold"));
        Assert.Equal(["PlayerName"], prefs.Keys);

        prefs.SetString("Empty", "");
        // Empty text is a stored value, distinct from a missing key even though both read as "".
        Assert.True(prefs.HasKey("Empty"));
    }

    [Fact]
    public void Values_and_deletions_are_there_when_the_database_is_opened_again()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        // The block disposes the store before the next Open, which would otherwise find the
        // profile in use and be read-only.
        using (var prefs = Prefs.Open(path))
        {
            prefs.SetInt("Gold", 300);
            prefs.SetInt("SignNum", 2);
            prefs.SetString("CHARACTERS", "a|b");
            prefs.SetString("SignNum", "text now");
            // The lowest int checks that the full range survives storage.
            prefs.SetInt("day", int.MinValue);
            prefs.DeleteKey("Gold");
            // The held value set again writes nothing; the same text as a number is a new value.
            prefs.SetString("Seven", "7");
            prefs.SetInt("Seven", 7);
            prefs.SetInt("Seven", 7);
            // Texts written as characters, in place: longer, then shorter, then empty (which must stay a text, not NULL).
            prefs.SetChars("POS", "1,2,3");
            prefs.SetChars("POS", "12.5,2,-3");
            // Taken before the shorter write, to show that a string already handed out does not
            // change when the characters are overwritten in place.
            var read = prefs.GetString("POS");
            prefs.SetChars("POS", "1,2");
            Assert.Equal("12.5,2,-3", read);
            Assert.Equal("1,2", prefs.GetChars("POS"));
            prefs.SetString("NAME", "Bob");
            prefs.SetChars("NAME", "");
            prefs.SetInt("Coins", 5);
            prefs.SetChars("Coins", "five");
            prefs.SetString("Blank", "");
        }
        using var again = Prefs.Open(path);
        Assert.Equal("1,2", again.GetString("POS"));
        Assert.Equal(("", true), (again.GetString("NAME"), again.HasKey("NAME")));
        Assert.Equal(("", true), (again.GetString("Blank"), again.HasKey("Blank")));
        // SetChars replaced the number 5 with text, so the number reads as 0 after reopening too.
        Assert.Equal(("five", 0), (again.GetString("Coins"), again.GetInt("Coins")));
        Assert.Equal(7, again.GetInt("Seven"));
        // The number 7 came last, so the earlier text "7" must be gone.
        Assert.Equal("", again.GetString("Seven"));
        Assert.False(again.HasKey("Gold"));
        Assert.Equal("text now", again.GetString("SignNum"));
        Assert.Equal(0, again.GetInt("SignNum"));
        Assert.Equal("a|b", again.GetString("CHARACTERS"));
        Assert.Equal(int.MinValue, again.GetInt("day"));
    }

    [Fact]
    public async Task A_write_survives_the_writing_process_being_killed_right_after_it_returns()
    {
        using var dir = new TempFolder();
        var path = dir.File("profiles/p1/prefs.db");
        // The child is killed as soon as it reports the write, so the value has to be on disk by
        // the time the setter returns.
        await RunToolAndKillAfter("written", "prefs-write", path, "Gold", "4321", "金币");

        using var prefs = Prefs.Open(path);
        Assert.Equal(4321, prefs.GetInt("Gold"));
        Assert.Equal("金币", prefs.GetString("Gold_text"));
    }

    [Fact]
    public async Task A_set_of_writes_made_atomically_is_kept_whole_or_not_at_all()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        // The child prints its line while still inside the atomic group, so the kill lands before
        // the group is complete.
        await RunToolAndKillAfter("inside", "prefs-batch", path);
        using (var killed = Prefs.Open(path))
        {
            // Written ahead of the group, so it survives while a and b do not.
            Assert.Equal(1, killed.GetInt("before"));
            Assert.False(killed.HasKey("a"));
            Assert.False(killed.HasKey("b"));

            killed.Atomically(() =>
            {
                killed.SetInt("a", 2);
                // A nested group joins the outer one, and its write can be read back at once,
                // before anything is committed.
                killed.Atomically(() => killed.SetString("b", "y"));
                Assert.Equal("y", killed.GetString("b"));
                killed.DeleteKey("before");
            });
        }
        using var again = Prefs.Open(path);
        Assert.Equal(2, again.GetInt("a"));
        Assert.Equal("y", again.GetString("b"));
        Assert.False(again.HasKey("before"));
        again.SetInt("after", 3);
        // Opened while the store above still holds the profile, so the value must be readable
        // without that store being closed first.
        using var third = Prefs.Open(path);
        Assert.Equal(3, third.GetInt("after"));
    }

    [Fact]
    public void A_second_store_on_a_profile_in_use_reads_every_value_and_keeps_no_change()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        using var first = Prefs.Open(path);
        first.SetInt("Gold", 248835);
        var lines = Captured(dir, () =>
        {
            using var second = Prefs.Open(path);
            Assert.True(second.IsReadOnly);
            Assert.Equal(248835, second.GetInt("Gold"));
            // On a read-only store a change is held in memory: it reads back here but never
            // reaches the file.
            second.SetInt("Gold", 5);
            Assert.Equal(5, second.GetInt("Gold"));
        });
        Assert.Single(lines, l => l.Level == LogLevel.Warn && l.Message.Contains("another Vorna process", StringComparison.Ordinal));

        // The first store is not disturbed, and what it writes is what the profile holds.
        first.SetInt("Gold", 248836);
        // Gives up the profile so that the next Open can write. The using statement disposes the
        // store again at the end, so Dispose has to allow a second call.
        first.Dispose();
        using var later = Prefs.Open(path);
        Assert.False(later.IsReadOnly);
        Assert.Equal(248836, later.GetInt("Gold"));
    }

    [OwnMountFact]
    public async Task A_profile_in_a_read_only_folder_is_read_whole_even_from_its_write_ahead_log()
    {
        using var dir = new TempFolder();
        var path = dir.File("profile/prefs.db");
        // A writer killed before any checkpoint: the value lives only in the write-ahead log.
        await RunToolAndKillAfter("written", "prefs-write", path, "Gold", "248835", "金币");
        // Without this file the value would already be in the main database and the test would
        // prove nothing about the log.
        Assert.True(File.Exists(path + "-wal"));

        // The whole folder is made read-only, not just the database, because SQLite keeps its -wal
        // and -shm files beside it.
        var output = await RunTool(ReadOnlyMount(Path.GetDirectoryName(path)!), "prefs-read", path, "Gold");
        Assert.Equal(["read-only True -1 金币", "after 248835"], output);
    }

    [OwnMountFact]
    public async Task A_full_disk_gets_one_warning_and_every_change_is_stored_once_there_is_room()
    {
        using var dir = new TempFolder();
        var output = await RunTool(SmallMount(dir.Path), "prefs-full", dir.Path);
        Assert.Equal(3, output.Count);
        // One line for 2001 unsaved changes, and 2 in total at the end: the warning is not
        // repeated for each change.
        Assert.Equal("while full: unsaved 2001, lines 1", output[0]);
        // Only the start is compared; the rest of the line is left open.
        Assert.StartsWith("after freeing: unsaved 0", output[1], StringComparison.Ordinal);
        Assert.Equal("stored Gold 248835 k1999 1999 lines 2", output[2]);
    }

    /// <summary>The command prefix that runs a child with <paramref name="folder"/> mounted read-only in a namespace of its own.</summary>
    private static string[] ReadOnlyMount(string folder) =>
        ["unshare", "-rm", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && shift && exec \"$@\"", "sh", folder];

    /// <summary>The command prefix that runs a child with a 1 MB file system mounted on <paramref name="folder"/>.</summary>
    private static string[] SmallMount(string folder) =>
        ["unshare", "-rm", "sh", "-c", "mount -t tmpfs -o size=1m tmpfs \"$1\" && shift && exec \"$@\"", "sh", folder];

    /// <summary>Runs a test-tool mode under <paramref name="prefix"/> and returns what it printed.</summary>
    private static async Task<List<string>> RunTool(string[] prefix, params string[] args)
    {
        var start = new ProcessStartInfo(prefix[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The prefix ends with the folder, which its script takes as $1, mounts and shifts away.
        // It then runs the remaining arguments with exec, so the exit code and output are the
        // tool's own. ArgumentList passes each argument whole, without quoting.
        foreach (var a in prefix.Skip(1)) start.ArgumentList.Add(a);
        // DOTNET_HOST_PATH names the running SDK's own host; without it, dotnet is looked up on
        // the PATH.
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorna.TestTool.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Both streams are read before waiting for the exit, because a child that fills an unread
        // pipe would block and never finish.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        // A child that hangs fails the test with a TimeoutException after 60 s.
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(child.ExitCode == 0, await errors);
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    private static List<LogEntry> Captured(TempFolder dir, Action act)
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            // The event is shared by the whole process, so lines from other tests are dropped by
            // folder. The lock covers lines written from other threads.
            if (e.Tag == "Prefs" && e.Message.Contains(dir.Path, StringComparison.Ordinal)) lock (lines) lines.Add(e);
        }
        Log.Written += Capture;
        try
        {
            act();
        }
        finally
        {
            // Removed even when act throws, or the static event would keep calling this handler
            // during later tests.
            Log.Written -= Capture;
        }
        return lines;
    }

    /// <summary>Runs a test-tool mode, waits for its line, then kills it with SIGKILL: no finaliser, no dispose, no checkpoint.</summary>
    private static async Task RunToolAndKillAfter(string line, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorna.TestTool.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);

        using var child = Process.Start(start)!;
        try
        {
            // If the child exits early, ReadLineAsync gives null and the comparison fails.
            Assert.Equal(line, await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // In the finally block, so a wrong or late line leaves no child running.
            child.Kill();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        // 137 is 128 + 9, the exit code for SIGKILL on Unix. It shows that the child was killed
        // and did not end by itself.
        Assert.Equal(137, child.ExitCode);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void An_unreadable_database_is_moved_aside_with_a_warning_and_a_fresh_one_is_used(string damage)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        if (damage == "garbage")
        {
            // 8192 bytes that do not start with SQLite's header text, so the file is no database
            // at all.
            File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
        }
        else
        {
            // 500 values of 200 characters spread over many pages, so wiping everything after the
            // header destroys real content.
            using (var good = Prefs.Open(path))
                for (var i = 0; i < 500; i++) good.SetString($"k{i}", new string('x', 200));
            // Moves all data into the main file first; a write-ahead log left behind could bring
            // back the pages wiped below.
            SqliteCheckpoint(path);
            var bytes = File.ReadAllBytes(path);
            // Keep the header (a valid SQLite file) and wipe the pages after it.
            Array.Fill(bytes, (byte)0xA5, 100, bytes.Length - 100);
            File.WriteAllBytes(path, bytes);
        }
        var warnings = OpenAndStore(dir, path, 9);

        Assert.Contains(warnings, w => w.Level == LogLevel.Warn && w.Message.Contains("moved aside", StringComparison.Ordinal));
        // The side files may be moved along with the database, so only the main file is counted.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        using var reopened = Prefs.Open(path);
        // Reading 9 after a new Open shows that the fresh database is on disk and not just in
        // memory.
        Assert.Equal(9, reopened.GetInt("Gold"));
    }

    [Fact]
    public void A_database_that_cannot_be_reached_is_left_alone_and_the_store_works_in_memory()
    {
        using var dir = new TempFolder();
        // A plain file stands where a folder is needed, so no database can be created under it.
        File.WriteAllText(dir.File("not-a-folder"), "x");
        var path = dir.File("not-a-folder/prefs.db");
        var lines = OpenAndStore(dir, path, 3);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("memory only", StringComparison.Ordinal));
        // Unreachable is not the same as damaged: nothing may be renamed, and the blocking file
        // keeps its content.
        Assert.DoesNotContain(lines, l => l.Message.Contains("moved aside", StringComparison.Ordinal));
        Assert.Equal("x", File.ReadAllText(dir.File("not-a-folder")));
    }

    /// <summary>Opens the store, writes and reads back "Gold"; returns the Prefs log lines that name the folder.</summary>
    private static List<LogEntry> OpenAndStore(TempFolder dir, string path, int gold)
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            if (e.Tag == "Prefs" && e.Message.Contains(dir.Path, StringComparison.Ordinal)) lock (lines) lines.Add(e);
        }
        Log.Written += Capture;
        try
        {
            // Disposed at the end of the try block, before the handler is removed, so lines logged
            // while closing are caught as well.
            using var prefs = Prefs.Open(path);
            prefs.SetInt("Gold", gold);
            Assert.Equal(gold, prefs.GetInt("Gold"));
        }
        finally
        {
            Log.Written -= Capture;
        }
        return lines;
    }

    private static void SqliteCheckpoint(string path)
    {
        // With pooling on, disposing could leave the file open while the test overwrites it.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // TRUNCATE copies the log into the database and empties it; switching to DELETE then
        // leaves write-ahead mode.
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The last name has 33 characters, one more than the longest accepted below; the others break
    /// the rule on characters or on the leading dot.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../other")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc")]
    [InlineData(".hidden")]
    [InlineData("two words")]
    [InlineData("玩家")]
    [InlineData("name\0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")]
    public void Profile_names_that_could_leave_the_data_folder_are_refused(string name)
    {
        Assert.False(Prefs.IsValidProfileName(name));
        // Assert.Throws wants this exact type; a derived exception would fail.
        Assert.Throws<ArgumentException>(() => Prefs.ProfilePath(name));
    }

    [Theory]
    [InlineData("default")]
    [InlineData("player-2")]
    [InlineData("Alice_B")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345")]
    public void A_profile_gets_its_own_database_in_the_data_folder(string name)
    {
        var path = Prefs.ProfilePath(name);
        Assert.True(Path.IsPathRooted(path));
        // Only the end of the path is fixed, since the data folder's root depends on the system
        // and user.
        Assert.EndsWith(Path.Combine("vorna", "profiles", name, "prefs.db"), path, StringComparison.Ordinal);
        Assert.NotEqual(Prefs.ProfilePath("other"), path);
    }
}
