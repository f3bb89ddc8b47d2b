using Microsoft.Data.Sqlite;
using Vorna.Engine.Core;

namespace Vorna.Engine.Storage;

/// <summary>
/// Stored preferences: integer and text values by key. Reads come from memory; every write is committed
/// to the profile's SQLite database before it returns, so a killed process never loses one. A key holds
/// one kind of value at a time: writing an integer replaces text under the same key and the other way round.
/// </summary>
public sealed class Prefs : IDisposable
{
    private const string Tag = "Prefs";
    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteFull = 13, SqliteCantOpen = 14;

    private readonly Dictionary<string, long> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteTransaction? _batch;
    private int _batchDepth;

    private Prefs(string? path) => FilePath = path;

    /// <summary>The database file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>A store that keeps nothing after the process ends (tests, tools).</summary>
    public static Prefs InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/>. A database whose contents cannot be read is
    /// moved aside with a warning and a fresh one is used. A database that cannot be reached at all (a busy
    /// lock, no permission, no such folder) is left where it is and the store keeps values in memory only.
    /// </summary>
    public static Prefs Open(string path)
    {
        var prefs = new Prefs(path);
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
        Log.Error(Tag, $"Preferences at '{path}' cannot be stored on disk; this session keeps them in memory only.");
        return prefs;
    }

    /// <summary>The database path of a profile in the user's data folder (XDG), e.g. ~/.local/share/vorna/profiles/NAME/prefs.db.</summary>
    public static string ProfilePath(string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException("A profile name is 1 to 32 letters, digits, '-' or '_'.", nameof(profile));
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "vorna", "profiles", profile, "prefs.db");
    }

    public static bool IsValidProfileName(string profile) =>
        profile.Length is > 0 and <= 32 && profile.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public int GetInt(string key, int fallback = 0) =>
        _ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
        Persist(key, value, null);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        _ints.Remove(key);
        _texts[key] = value;
        Persist(key, null, value);
    }

    public void DeleteKey(string key)
    {
        var had = _ints.Remove(key) | _texts.Remove(key);
        if (!had || _delete is null) return;
        try
        {
            _delete.Parameters["$k"].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            Log.Error(Tag, $"Deleting '{key}' failed: {ex.Message}");
        }
    }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    /// <summary>
    /// Runs <paramref name="writes"/> as one commit, made when it returns: a process killed meanwhile keeps
    /// all of them or none, and the set costs one disk sync instead of one per write. Reads inside already
    /// see the new values; a nested call joins the outer one.
    /// </summary>
    public void Atomically(Action writes)
    {
        if (_db is null)
        {
            writes();
            return;
        }
        if (_batchDepth++ == 0) Join(_db.BeginTransaction());
        try
        {
            writes();
        }
        finally
        {
            // Memory already holds every value written, so what was written is committed even after a throw.
            if (--_batchDepth == 0) CommitBatch();
        }
    }

    private void Join(SqliteTransaction? batch)
    {
        _batch = batch;
        _upsert!.Transaction = batch;
        _delete!.Transaction = batch;
    }

    private void CommitBatch()
    {
        try
        {
            _batch?.Commit();
        }
        catch (SqliteException ex)
        {
            Log.Error(Tag, $"Storing a set of values failed: {ex.Message}");
        }
        finally
        {
            _batch?.Dispose();
            Join(null);
        }
    }

    private void Persist(string key, long? number, string? text)
    {
        if (_upsert is null) return;
        try
        {
            _upsert.Parameters["$k"].Value = key;
            _upsert.Parameters["$i"].Value = (object?)number ?? DBNull.Value;
            _upsert.Parameters["$t"].Value = (object?)text ?? DBNull.Value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            Log.Error(Tag, $"Storing '{key}' failed: {ex.Message}");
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
            Exec("PRAGMA synchronous=FULL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID;");
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() as string != "ok")
                {
                    damaged = true;
                    return false;
                }
            }
            using (var read = _db.CreateCommand())
            {
                read.CommandText = "SELECT key, int_value, text_value FROM prefs;";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    var key = r.GetString(0);
                    if (!r.IsDBNull(1)) _ints[key] = r.GetInt64(1);
                    else if (!r.IsDBNull(2)) _texts[key] = r.GetString(2);
                }
            }
            _upsert = _db.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs (key, int_value, text_value) VALUES ($k, $i, $t) ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value;";
            _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsert.Parameters.Add("$i", SqliteType.Integer);
            _upsert.Parameters.Add("$t", SqliteType.Text);
            _upsert.Prepare();
            _delete = _db.CreateCommand();
            _delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            _delete.Parameters.Add("$k", SqliteType.Text);
            _delete.Prepare();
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
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
        _upsert = null;
        _delete = null;
        _db = null;
    }

    public void Dispose() => Close();
}
