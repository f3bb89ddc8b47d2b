using Microsoft.Data.Sqlite;
using SQLitePCL;
using Vorna.Engine.Core;

namespace Vorna.Engine.Storage;

/// <summary>
/// Stored preferences: integer and text values by key. Reads come from memory; every write is committed
/// to the profile's SQLite database before it returns, so a killed process never loses one. A key holds
/// one kind of value at a time: writing an integer replaces text under the same key and the other way round.
/// When the disk refuses a write (full, failing), the change waits in memory and is written again every
/// few seconds, with one warning. A profile that another process has open, or that cannot be written, is
/// read whole and kept read-only for the session, with one warning that changes will not be kept.
/// Writing a value the store already holds, a text given as characters, and a batch of writes allocate
/// nothing, so a server can store its players' progress every few seconds without garbage.
/// </summary>
public sealed class Prefs : IDisposable
{
    private const string Tag = "Prefs";
    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteFull = 13, SqliteCantOpen = 14;

    /// <summary>Seconds between tries to store changes the disk refused.</summary>
    public const double RetrySeconds = 5;

    private readonly Dictionary<string, long> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredText> _texts = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    // Prepared once and stepped directly: the command objects of the data provider allocate on every run.
    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _delete;
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _rollback;
    private bool _inBatch;
    private int _batchDepth;
    private readonly HashSet<string> _batchKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private long _nextRetry;
    private bool _batchRefused;
    private FileStream? _lock;

    private readonly bool _syncEveryCommit;

    private Prefs(string? path, bool syncEveryCommit = true) => (FilePath, _syncEveryCommit) = (path, syncEveryCommit);

    /// <summary>The database file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>The stored values were read, but changes made in this session are not kept (another process has the profile, or it cannot be written).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Changes the disk refused, waiting in memory for the next try.</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>A store that keeps nothing after the process ends (tests, tools).</summary>
    public static Prefs InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/>. A database whose contents cannot be read is
    /// moved aside with a warning and a fresh one is used. One that another process holds (its lock file is
    /// taken) or that cannot be written (a read-only folder) is read and kept read-only. One that cannot be
    /// reached at all (no such folder) is left where it is and the store keeps values in memory only.
    /// </summary>
    /// <param name="syncEveryCommit">
    /// Makes every commit wait for the disk, so that not even a power cut loses it. Without it a commit still
    /// survives the process being killed, the disk is synced only when the log is folded into the database,
    /// and a commit costs about a hundredth as much: a server storing its players every few seconds opens
    /// its store so.
    /// </param>
    public static Prefs Open(string path, bool syncEveryCommit = true)
    {
        var prefs = new Prefs(path, syncEveryCommit);
        if (prefs.TakeLock() == LockState.HeldByOther) return prefs.OpenReadOnly("another Vorna process has this profile open");
        if (prefs.TryLoad(out var damaged)) return prefs;
        prefs.Close();
        if (damaged)
        {
            var aside = $"{path}.broken-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Log.Warn(Tag, $"Preferences at '{path}' are unreadable; moved aside to '{aside}' and starting fresh.");
            SqliteConnection.ClearAllPools();
            MoveAside(path, aside);
            if (prefs.TryLoad(out _)) return prefs;
            prefs.Close();
        }
        if (File.Exists(path)) return prefs.OpenReadOnly("it cannot be written here");
        Log.Error(Tag, $"Preferences at '{path}' cannot be stored on disk; this session keeps them in memory only.");
        return prefs;
    }

    private enum LockState
    {
        Taken,
        HeldByOther,
        Unavailable,
    }

    /// <summary>A lock file beside the database, held while the store is open: a second process on the profile finds it taken.</summary>
    private LockState TakeLock()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _lock = new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return LockState.Taken;
        }
        catch (IOException ex) when ((ex.HResult & 0xFFFF) is 11 or 32 or 33)
        {
            // EWOULDBLOCK (Unix) or a sharing or lock violation (Windows): another process holds it.
            return LockState.HeldByOther;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing folder: opening the database itself tells what is possible.
            return LockState.Unavailable;
        }
    }

    /// <summary>Reads every stored value without writing anything; changes are kept in memory only.</summary>
    private Prefs OpenReadOnly(string reason)
    {
        IsReadOnly = true;
        try
        {
            ReadStored();
            Log.Warn(Tag, $"Preferences at '{FilePath}' are read-only: {reason}. Every stored value is read; changes made in this session will not be kept.");
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            _ints.Clear();
            _texts.Clear();
            Log.Error(Tag, $"Preferences at '{FilePath}' cannot be read ({ex.Message}); this session keeps them in memory only.");
        }
        return this;
    }

    /// <summary>
    /// Reads the database as it stands, changes waiting in its write-ahead log included. A read-only connection
    /// does it where SQLite may keep its shared-memory file; elsewhere (a read-only folder) a copy in the
    /// temporary folder is read instead.
    /// </summary>
    private void ReadStored()
    {
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            ReadAll(db);
            return;
        }
        catch (SqliteException)
        {
            _ints.Clear();
            _texts.Clear();
        }
        var copy = Directory.CreateTempSubdirectory("vorna-prefs-");
        try
        {
            var target = Path.Combine(copy.FullName, "prefs.db");
            foreach (var suffix in new[] { "", "-wal" })
                if (File.Exists(FilePath + suffix)) File.Copy(FilePath + suffix, target + suffix);
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            db.Open();
            ReadAll(db);
        }
        finally
        {
            copy.Delete(recursive: true);
        }
    }

    private void ReadAll(SqliteConnection db)
    {
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, int_value, text_value FROM prefs;";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            if (!r.IsDBNull(1)) _ints[key] = r.GetInt64(1);
            else if (!r.IsDBNull(2)) _texts[key] = new StoredText(r.GetString(2));
        }
    }

    /// <summary>The database path of a profile in the user's data folder (XDG), e.g. ~/.local/share/vorna/profiles/NAME/prefs.db.</summary>
    public static string ProfilePath(string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException("A profile name is 1 to 32 letters, digits, '-' or '_'.", nameof(profile));
        return Path.Combine(DataFolder(), "profiles", profile, "prefs.db");
    }

    /// <summary>Vorna's folder in the user's data folder (XDG), e.g. ~/.local/share/vorna.</summary>
    public static string DataFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "vorna");
    }

    public static bool IsValidProfileName(string profile) =>
        profile.Length is > 0 and <= 32 && profile.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public int GetInt(string key, int fallback = 0) =>
        _ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v.Text : fallback;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    // Setting the value a key already holds writes nothing: a character's save every few seconds sets
    // eleven keys of which one or two have changed. A value the disk refused is retried as it is.
    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var had) && had == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        Persist(key);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (Holds(key, value, out var had)) return;
        if (had is null) _texts[key] = new StoredText(value);
        else had.Set(value);
        Persist(key);
    }

    /// <summary>
    /// Stores the text made of <paramref name="chars"/>. A key that holds a text already keeps it in place,
    /// so writing one that changes every few seconds (a position) allocates nothing once its room is made.
    /// </summary>
    public void SetChars(string key, ReadOnlySpan<char> chars)
    {
        if (Holds(key, chars, out var had)) return;
        if (had is null) _texts[key] = new StoredText(chars);
        else had.Set(chars);
        Persist(key);
    }

    /// <summary>True when <paramref name="key"/> holds <paramref name="text"/> already; otherwise the text it holds, or null (and its number gone) when it holds none.</summary>
    private bool Holds(string key, ReadOnlySpan<char> text, out StoredText? had)
    {
        if (_texts.TryGetValue(key, out had)) return had.Chars.SequenceEqual(text);
        _ints.Remove(key);
        return false;
    }

    /// <summary>The text under <paramref name="key"/> without making a string of it; empty when there is none.</summary>
    public ReadOnlySpan<char> GetChars(string key) => _texts.TryGetValue(key, out var v) ? v.Chars : default;

    public void DeleteKey(string key)
    {
        var had = _ints.Remove(key) | _texts.Remove(key);
        if (had) Persist(key);
    }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    /// <summary>
    /// Runs <paramref name="writes"/> as one commit, made when it returns: a process killed meanwhile keeps
    /// all of them or none, and the set costs one disk sync instead of one per write. Reads inside already
    /// see the new values; a nested call joins the outer one.
    /// </summary>
    public void Atomically(Action writes)
    {
        using (Batch()) writes();
    }

    /// <summary>
    /// As <see cref="Atomically"/> without a delegate: the writes made until the scope is disposed are one
    /// commit. <c>using (prefs.Batch()) { ... }</c>
    /// </summary>
    public BatchScope Batch()
    {
        if (_batchDepth++ == 0 && _db is not null) BeginBatch();
        return new BatchScope(this);
    }

    /// <summary>A batch of writes, committed when disposed (the outermost one).</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly Prefs _prefs;

        internal BatchScope(Prefs prefs) => _prefs = prefs;

        // Memory already holds every value written, so what was written is committed even after a throw.
        public void Dispose()
        {
            if (--_prefs._batchDepth == 0 && _prefs._inBatch) _prefs.CommitBatch();
        }
    }

    private void BeginBatch()
    {
        _inBatch = true;
        try
        {
            Step(_begin!);
        }
        catch (SqliteException ex)
        {
            // Nothing of the batch reaches the disk now: its writes wait with the refused ones.
            Refused([], ex);
            _batchRefused = true;
        }
    }

    private void CommitBatch()
    {
        try
        {
            // A set with a refused write is not stored in part: it waits whole with the others.
            if (_batchRefused) RollBack();
            else Step(_commit!);
        }
        catch (SqliteException ex)
        {
            Refused(_batchKeys, ex);
            RollBack();
        }
        finally
        {
            if (_batchRefused) _unsaved.UnionWith(_batchKeys);
            _batchRefused = false;
            _batchKeys.Clear();
            _inBatch = false;
        }
    }

    /// <summary>Ends an open transaction without keeping it; a failed commit may have ended it already.</summary>
    private void RollBack()
    {
        if (raw.sqlite3_get_autocommit(_db!.Handle) != 0) return;
        raw.sqlite3_step(_rollback!);
        raw.sqlite3_reset(_rollback!);
    }

    /// <summary>Writes the value <paramref name="key"/> holds in memory now (or its absence) to the database.</summary>
    private void Persist(string key)
    {
        if (_upsert is null) return;
        if (_inBatch) _batchKeys.Add(key);
        // While the disk refuses writes, a change waits with the others instead of failing once more.
        if (_unsaved.Count > 0 || _batchRefused)
        {
            _unsaved.Add(key);
            _batchRefused |= _inBatch;
            return;
        }
        try
        {
            Write(key);
        }
        catch (SqliteException ex)
        {
            Refused([key], ex);
            _batchRefused |= _inBatch;
        }
    }

    private void Write(string key)
    {
        var (upsert, delete) = (_upsert!, _delete!);
        if (_ints.TryGetValue(key, out var number))
        {
            raw.sqlite3_bind_text16(upsert, 1, key);
            raw.sqlite3_bind_int64(upsert, 2, number);
            raw.sqlite3_bind_null(upsert, 3);
            Step(upsert);
        }
        else if (_texts.TryGetValue(key, out var text))
        {
            raw.sqlite3_bind_text16(upsert, 1, key);
            raw.sqlite3_bind_null(upsert, 2);
            raw.sqlite3_bind_text16(upsert, 3, text.Chars);
            Step(upsert);
        }
        else
        {
            raw.sqlite3_bind_text16(delete, 1, key);
            Step(delete);
        }
    }

    /// <summary>Runs a prepared statement once; a failure is thrown as the data provider throws it.</summary>
    private void Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_DONE)
        {
            raw.sqlite3_reset(statement);
            return;
        }
        var failure = new SqliteException(raw.sqlite3_errmsg(_db!.Handle).utf8_to_string(), rc & 0xFF, rc);
        raw.sqlite3_reset(statement);
        throw failure;
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(_db!.Handle, sql, out var statement);
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(_db.Handle).utf8_to_string(), rc & 0xFF, rc);
        return statement;
    }

    private void Refused(IEnumerable<string> keys, SqliteException ex)
    {
        var first = _unsaved.Count == 0;
        _unsaved.UnionWith(keys);
        if (!first) return;
        Log.Warn(Tag, $"Storing preferences at '{FilePath}' failed ({ex.Message}); changes are kept in memory and written again every {RetrySeconds:0} s.");
        _nextRetry = Environment.TickCount64 + (long)(RetrySeconds * 1000);
    }

    /// <summary>Tries again, once every <see cref="RetrySeconds"/>, to store the changes the disk refused; the world calls it every frame.</summary>
    public void RetryUnsaved() => RetryUnsaved(force: false);

    private void RetryUnsaved(bool force)
    {
        if (_unsaved.Count == 0 || _db is null || _inBatch) return;
        var now = Environment.TickCount64;
        if (!force && now < _nextRetry) return;
        _nextRetry = now + (long)(RetrySeconds * 1000);
        var count = _unsaved.Count;
        try
        {
            Step(_begin!);
            foreach (var key in _unsaved) Write(key);
            Step(_commit!);
            _unsaved.Clear();
            Log.Info(Tag, $"Preferences at '{FilePath}' are stored again: {count} changes that waited are on disk.");
        }
        catch (SqliteException)
        {
            // Still refused: they wait for the next try, without another line.
            RollBack();
        }
    }

    /// <summary>Loads every value; <paramref name="damaged"/> tells a file with bad contents from one that cannot be reached.</summary>
    private bool TryLoad(out bool damaged)
    {
        damaged = false;
        _ints.Clear();
        _texts.Clear();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec(_syncEveryCommit ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID;");
            // SQLite opens a file it may not write read-only without a word; it must be asked.
            if (SQLitePCL.raw.sqlite3_db_readonly(_db.Handle, "main") == 1) throw new SqliteException("the database file is read-only", SqliteReadOnly);
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() as string != "ok")
                {
                    damaged = true;
                    return false;
                }
            }
            ReadAll(_db);
            _upsert = Prepare("INSERT INTO prefs (key, int_value, text_value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value;");
            _delete = Prepare("DELETE FROM prefs WHERE key = ?1;");
            _begin = Prepare("BEGIN;");
            _commit = Prepare("COMMIT;");
            _rollback = Prepare("ROLLBACK;");
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            Log.Warn(Tag, $"Opening preferences '{FilePath}' failed: {ex.Message}");
            // Moving a file aside is only for contents we cannot read; a lock or a permission problem
            // would otherwise throw away a good database.
            damaged = ex is InvalidCastException || ex is SqliteException { SqliteErrorCode: not (SqliteBusy or SqliteLocked or SqlitePerm or SqliteReadOnly or SqliteIoErr or SqliteFull or SqliteCantOpen) };
            return false;
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void MoveAside(string path, string aside)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn(Tag, $"Could not move '{path + suffix}' aside: {ex.Message}");
            }
        }
    }

    private void Close()
    {
        foreach (var statement in new[] { _upsert, _delete, _begin, _commit, _rollback }) statement?.Dispose();
        _db?.Dispose();
        (_upsert, _delete, _begin, _commit, _rollback) = (null, null, null, null, null);
        _db = null;
    }

    public void Dispose()
    {
        RetryUnsaved(force: true);
        if (_unsaved.Count > 0) Log.Error(Tag, $"{_unsaved.Count} changed preferences could not be stored at '{FilePath}' and are lost.");
        Close();
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>A stored text: the string it was given, or characters written in place and made a string when first read.</summary>
    private sealed class StoredText
    {
        private string? _text;
        private char[] _room = [];
        private int _length;

        public StoredText(string text) => _text = text;

        public StoredText(ReadOnlySpan<char> chars) => Set(chars);

        public ReadOnlySpan<char> Chars => _text is null ? _room.AsSpan(0, _length) : _text.AsSpan();

        public string Text => _text ??= new string(_room, 0, _length);

        public void Set(string text) => _text = text;

        public void Set(ReadOnlySpan<char> chars)
        {
            if (_room.Length < chars.Length) _room = new char[Math.Max(chars.Length, _room.Length * 2)];
            chars.CopyTo(_room);
            _length = chars.Length;
            _text = null;
        }
    }
}
