using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Upright.Engine;

/// <summary>
/// The preference store on disk: one SQLite table of keys, each holding an integer or a text. Every write is its
/// own committed transaction, nothing is cached, and every statement is parameterised. A key holds one kind of
/// value at a time; reading it as the other kind gives the caller's default.
/// Open it with <see cref="Open"/>, which never throws: a damaged file is moved aside and a fresh store begins, and
/// when no file can be used at all the game runs on an in-memory store.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    private readonly SqliteConnection _db;
    private readonly Logger _log;
    private readonly SqliteCommand _getInt, _getText, _has, _setInt, _setText;
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection db, Logger log)
    {
        FilePath = path;
        _db = db;
        _log = log;
        _getInt = Prepare("SELECT int_value FROM prefs WHERE key = $key AND typeof(int_value) = 'integer'");
        _getText = Prepare("SELECT text_value FROM prefs WHERE key = $key AND typeof(text_value) = 'text'");
        _has = Prepare("SELECT 1 FROM prefs WHERE key = $key");
        _setInt = Prepare(
            "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $value, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL");
        _setText = Prepare(
            "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, NULL, $value) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value");
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating folder and file when missing. A file that is not a
    /// readable preference database is renamed to <c>prefs.db.corrupt-&lt;UTC time&gt;</c> with a warning and a fresh
    /// store is started; if that fails too, an in-memory store is returned so the game still runs.
    /// </summary>
    public static IPreferenceStore Open(string path, ILogSink logSink, Func<DateTime>? utcNow = null)
    {
        var log = new Logger(logSink);
        try
        {
            path = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            log.Error($"Preference store folder for {path} cannot be created ({ex.Message}); progress will not be kept after this run.");
            return new InMemoryPreferenceStore();
        }

        var store = TryOpen(path, log, out var problem, out var damaged);
        if (store != null) return store;
        if (!damaged)
        {
            // Busy (another copy of the game has it), disk full and the like: the file is fine, so leave it be.
            log.Error($"Preference store {path} cannot be used now ({problem}); progress will not be kept after this run.");
            return new InMemoryPreferenceStore();
        }

        var aside = MoveAside(path, (utcNow ?? (() => DateTime.UtcNow))(), out var moveProblem);
        if (aside == null)
        {
            log.Error($"Preference store {path} is unreadable ({problem}) and cannot be moved aside ({moveProblem}); progress will not be kept after this run.");
            return new InMemoryPreferenceStore();
        }
        log.Warning($"Preference store {path} is unreadable ({problem}); moved it to {aside} and started a fresh store.");

        store = TryOpen(path, log, out problem, out _);
        if (store != null) return store;
        log.Error($"Fresh preference store {path} cannot be opened ({problem}); progress will not be kept after this run.");
        return new InMemoryPreferenceStore();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Read(_getInt, key);
        return v is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;
    }

    public string GetString(string key, string defaultValue = "") => Read(_getText, key) as string ?? defaultValue;

    public bool HasKey(string key) => Read(_has, key) != null;

    public void SetInt(string key, int value) => Write(_setInt, key, value);

    public void SetString(string key, string value) => Write(_setText, key, value ?? "");

    private object? Read(SqliteCommand cmd, string key)
    {
        if (_disposed) return null;
        try
        {
            cmd.Parameters["$key"].Value = key;
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
        catch (SqliteException ex)
        {
            _log.Error($"Preference read of '{key}' failed: {ex.Message}");
            return null;
        }
    }

    private void Write(SqliteCommand cmd, string key, object value)
    {
        if (_disposed)
        {
            _log.Error($"Preference write of '{key}' after the store was closed; ignored.");
            return;
        }
        try
        {
            cmd.Parameters["$key"].Value = key;
            cmd.Parameters["$value"].Value = value;
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            _log.Error($"Preference write of '{key}' failed: {ex.Message}");
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$key", SqliteType.Text);
        if (sql.Contains("$value", StringComparison.Ordinal)) cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        cmd.Prepare();
        return cmd;
    }

    private static SqlitePreferenceStore? TryOpen(string path, Logger log, out string? problem, out bool damaged)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after a failed check, and a damaged file must be renamed.
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            var check = Scalar(db, "PRAGMA quick_check") as string;
            if (check != "ok") throw new InvalidDataException($"integrity check says: {check}");
            Scalar(db, "PRAGMA journal_mode = WAL");
            // FULL rather than NORMAL: progress must survive a power cut too, not only a crash of the game.
            Scalar(db, "PRAGMA synchronous = FULL");
            Scalar(db, Schema);
            CheckColumns(db);
            problem = null;
            damaged = false;
            return new SqlitePreferenceStore(path, db, log);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException)
        {
            db.Dispose();
            problem = ex.Message;
            damaged = ex is not SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked or SqliteNoMemory or SqliteFull };
            return null;
        }
    }

    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteNoMemory = 7, SqliteFull = 13;

    private static void CheckColumns(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        foreach (var needed in new[] { "key", "int_value", "text_value" })
            if (!columns.Contains(needed)) throw new InvalidDataException($"table prefs lacks column {needed}");
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file (and its journal side files) out of the way; returns the new name, or null.</summary>
    private static string? MoveAside(string path, DateTime utc, out string? problem)
    {
        var stamp = utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            // A stale write-ahead log beside a fresh file would be replayed into it.
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + side)) File.Move(path + side, target + side);
            problem = null;
            return target;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = ex.Message;
            return null;
        }
    }

    private static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in new[] { _getInt, _getText, _has, _setInt, _setText }) c.Dispose();
        _db.Dispose();
    }
}
