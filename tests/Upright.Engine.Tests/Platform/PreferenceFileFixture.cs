using Microsoft.Data.Sqlite;

namespace Upright.Engine.Tests.Platform;

/// <summary>A throw-away profile folder with a preference file in it, a log, a clock the test moves, and raw access.</summary>
public abstract class PreferenceFileFixture : IDisposable
{
    protected static readonly DateTime Moment = new(2026, 12, 23, 7, 30, 5, DateTimeKind.Utc);
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "upright-prefs-" + Guid.NewGuid().ToString("N"));
    protected readonly MemoryLogSink Log = new();
    protected DateTime Now = Moment;
    /// <summary>How long opening waits for another program's lock; short, so tests of a lock that stays are quick.</summary>
    protected TimeSpan LockWait = TimeSpan.FromMilliseconds(300);
    private readonly List<IDisposable> _open = new();

    protected string Folder => Path.Combine(Dir, "profile");
    protected string DbPath => Path.Combine(Folder, "prefs.db");

    protected IPreferenceStore Open(string? path = null)
    {
        var s = SqlitePreferenceStore.Open(path ?? DbPath, Log, () => Now, LockWait);
        if (s is IDisposable d) _open.Add(d);
        return s;
    }

    /// <summary>Closes every store this test opened (in the order opened) and every extra resource it registered.</summary>
    protected void CloseAll()
    {
        foreach (var d in _open) d.Dispose();
        _open.Clear();
    }

    protected T Keep<T>(T disposable) where T : IDisposable
    {
        _open.Add(disposable);
        return disposable;
    }

    public void Dispose()
    {
        CloseAll();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected SqliteConnection Raw(string? path = null)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path ?? DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    protected static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>The saved integer as a second program reads it from the file.</summary>
    protected long? OnDisk(string key)
    {
        using var raw = Raw();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    /// <summary>Saves the values through the store and closes it, as a finished earlier run would.</summary>
    protected void SaveEarlierRun(params (string Key, int Value)[] values) => SaveEarlierRunAt(DbPath, values);

    protected static void SaveEarlierRunAt(string path, params (string Key, int Value)[] values)
    {
        var store = SqlitePreferenceStore.Open(path, new MemoryLogSink(), () => Moment);
        foreach (var (k, v) in values) store.SetInt(k, v);
        ((IDisposable)store).Dispose();
    }

    /// <summary>
    /// Leaves <paramref name="path"/> as a crash would: the values written by a store that never closed are still
    /// in its <c>-wal</c>, beside a <c>-shm</c>. Returns the folder holding copies of that pair.
    /// </summary>
    protected string CrashWithUncheckpointedWrites(string path, params (string Key, int Value)[] values)
    {
        var store = SqlitePreferenceStore.Open(path, new MemoryLogSink(), () => Moment);
        foreach (var (k, v) in values) store.SetInt(k, v);
        var snapshot = Path.Combine(Dir, "crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(snapshot);
        foreach (var name in new[] { "", "-wal", "-shm" })
            File.Copy(path + name, Path.Combine(snapshot, "prefs.db" + name));
        ((IDisposable)store).Dispose();
        foreach (var name in new[] { "", "-wal", "-shm" })
            File.Copy(Path.Combine(snapshot, "prefs.db" + name), path + name, overwrite: true);
        return snapshot;
    }
}
