using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Upright.Engine;

/// <summary>How an attempt to open the preference file ended.</summary>
internal enum PreferenceOpenOutcome
{
    Opened,
    /// <summary>The file fails its integrity check or is not a preference database: it may be moved aside.</summary>
    Damaged,
    /// <summary>Another program holds a lock on it; worth trying again later.</summary>
    Locked,
    /// <summary>Permissions, a read-only disk, a full disk and the like: the file is fine, it just cannot be used now.</summary>
    Unavailable,
}

/// <summary>
/// One open preference file. Statements go straight to SQLite's own interface rather than through the ADO.NET
/// commands, because those retry a busy database in steps of 150 ms for whole seconds; here a busy file waits at
/// most <see cref="BusyWaitMilliseconds"/> and then reports <see cref="raw.SQLITE_BUSY"/> to the caller.
/// </summary>
internal sealed class PreferenceDatabase : IDisposable
{
    /// <summary>Longest a frame may wait for another program's lock before the write is kept for later.</summary>
    public const int BusyWaitMilliseconds = 40;

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _select, _upsertInt, _upsertText, _begin, _commit, _rollback;
    // The file is opened with every commit waiting for the disk (synchronous FULL).
    private bool _flushesToDisk = true;

    private PreferenceDatabase(SqliteConnection connection)
    {
        _connection = connection;
        _db = connection.Handle!;
        _select = Prepare("SELECT typeof(int_value), int_value, typeof(text_value), text_value FROM prefs WHERE key = ?1");
        _upsertInt = Prepare(
            "INSERT INTO prefs (key, int_value, text_value) VALUES (?1, ?2, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL");
        _upsertText = Prepare(
            "INSERT INTO prefs (key, int_value, text_value) VALUES (?1, NULL, ?2) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value");
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    /// <summary>SQLite's message for the last failed call on this file.</summary>
    public string LastError => raw.sqlite3_errmsg(_db).utf8_to_string() ?? "unknown error";

    public static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>Opens and checks the file, creating it and its tables when missing.</summary>
    public static PreferenceOpenOutcome Open(string path, out PreferenceDatabase? database, out string problem)
    {
        database = null;
        if (UnwritableSideFile(path) is string sideProblem)
        {
            problem = sideProblem;
            return PreferenceOpenOutcome.Unavailable;
        }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after a failed check, and a damaged file must be renamed.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            problem = ex.Message;
            return Classify(ex.SqliteErrorCode);
        }

        var outcome = PreferenceSchema.Prepare(connection.Handle!, out problem);
        if (outcome != PreferenceOpenOutcome.Opened)
        {
            connection.Dispose();
            return outcome;
        }
        try
        {
            database = new PreferenceDatabase(connection);
            return outcome;
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            problem = ex.Message;
            return Classify(ex.SqliteErrorCode);
        }
    }

    /// <summary>
    /// SQLite opens a log or shared-memory file it may not write read-only and only fails at the first write, so
    /// they are tried here first.
    /// </summary>
    private static string? UnwritableSideFile(string path)
    {
        foreach (var side in new[] { "-wal", "-shm" })
        {
            if (!File.Exists(path + side)) continue;
            try
            {
                using var _ = new FileStream(path + side, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
            {
                return $"its {side} file cannot be read and written ({ex.Message.TrimEnd('.')})";
            }
        }
        return null;
    }

    /// <summary>Only a file SQLite calls corrupt or not a database is damaged; every other failure leaves it be.</summary>
    public static PreferenceOpenOutcome Classify(int rc) => (rc & 0xFF) switch
    {
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => PreferenceOpenOutcome.Damaged,
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => PreferenceOpenOutcome.Locked,
        _ => PreferenceOpenOutcome.Unavailable,
    };

    public void SetBusyWait(int milliseconds) => raw.sqlite3_busy_timeout(_db, milliseconds);

    /// <summary>Reads one key: a <see cref="long"/>, a <see cref="string"/>, <see cref="DBNull"/> for a row with neither, or null when missing.</summary>
    public int Read(string key, out object? value)
    {
        value = null;
        raw.sqlite3_bind_text(_select, 1, key);
        try
        {
            int rc = raw.sqlite3_step(_select);
            if (rc == raw.SQLITE_DONE) return raw.SQLITE_OK;
            if (rc != raw.SQLITE_ROW) return rc;
            if (raw.sqlite3_column_text(_select, 0).utf8_to_string() == "integer") value = raw.sqlite3_column_int64(_select, 1);
            else if (raw.sqlite3_column_text(_select, 2).utf8_to_string() == "text") value = raw.sqlite3_column_text(_select, 3).utf8_to_string();
            else value = DBNull.Value;
            return raw.SQLITE_OK;
        }
        finally
        {
            raw.sqlite3_reset(_select);
            raw.sqlite3_clear_bindings(_select);
        }
    }

    /// <summary>
    /// Writes the values (each an <see cref="int"/> or a <see cref="string"/>) in one committed transaction.
    /// A key for which <paramref name="keepSaved"/> says so is left alone when the file already holds it; such keys
    /// are added to <paramref name="keptSaved"/>. Nothing is written unless everything is. The commit returns once the
    /// disk has it, or with <paramref name="toDisk"/> false once the system has it.
    /// </summary>
    public int Write(IEnumerable<KeyValuePair<string, object>> values, Func<string, bool>? keepSaved = null, List<string>? keptSaved = null,
        bool toDisk = true)
    {
        int rc = FlushTo(toDisk);
        if (rc != raw.SQLITE_OK) return rc;
        rc = Step(_begin);
        if (rc != raw.SQLITE_DONE) return rc;
        foreach (var (key, value) in values)
        {
            if (keepSaved != null && keepSaved(key))
            {
                rc = Read(key, out var saved);
                if (rc != raw.SQLITE_OK) return Abandon(rc);
                if (saved != null)
                {
                    keptSaved?.Add(key);
                    continue;
                }
            }
            rc = Upsert(key, value);
            if (rc != raw.SQLITE_DONE) return Abandon(rc);
        }
        rc = Step(_commit);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : Abandon(rc);
    }

    /// <summary>Sets how far the next commit goes; a write that must reach the disk is not made unless it will.</summary>
    private int FlushTo(bool disk)
    {
        if (disk == _flushesToDisk) return raw.SQLITE_OK;
        // In write-ahead-log mode NORMAL leaves the log unsynced at a commit: a kill loses nothing, a power cut may
        // take back the last commits, and the log's checksums keep the file whole either way. Run afresh each time:
        // SQLite applies this setting when the statement is prepared, not when it is stepped.
        int rc = raw.sqlite3_exec(_db, disk ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
        if (rc != raw.SQLITE_OK) return disk ? rc : raw.SQLITE_OK; // a batch that stays flushed to the disk is only slower
        _flushesToDisk = disk;
        return raw.SQLITE_OK;
    }

    /// <summary>The file's own setting for how far a commit goes: "2" waits for the disk (FULL), "1" for the system (NORMAL).</summary>
    internal long SynchronousSetting()
    {
        int rc = raw.sqlite3_prepare_v2(_db, "PRAGMA synchronous", out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException(LastError, rc);
        using (stmt) return raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_int64(stmt, 0) : -1;
    }

    private int Upsert(string key, object value)
    {
        var stmt = value is int ? _upsertInt : _upsertText;
        raw.sqlite3_bind_text(stmt, 1, key);
        if (value is int n) raw.sqlite3_bind_int64(stmt, 2, n);
        else raw.sqlite3_bind_text(stmt, 2, (string)value);
        try
        {
            return raw.sqlite3_step(stmt);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }
    }

    private int Abandon(int rc)
    {
        if (raw.sqlite3_get_autocommit(_db) == 0) Step(_rollback);
        return rc;
    }

    private static int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        return rc;
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException(LastError, rc);
        return stmt;
    }

    public void Dispose()
    {
        foreach (var s in new[] { _select, _upsertInt, _upsertText, _begin, _commit, _rollback }) s.Dispose();
        _connection.Dispose();
    }
}
