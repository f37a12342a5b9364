/*
 * Times a single SetInt on the SQLite preference store while a second connection to the same file
 * holds the write lock. Each episode takes the lock, times the write, releases the lock and then
 * makes the store save what it held back, so the next episode starts with nothing pending. The
 * store reads its time from a local variable, which lets the code skip the retry interval without
 * sleeping.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Upright.Engine;

namespace Upright.Bench;

/// <summary>
/// One integer write to the on-disk preference store at the moment another program starts holding its write lock:
/// the longest a frame waits before the write is kept in memory for later.
/// </summary>
public sealed class PrefsWriteLocked : Figure
{
    private const int Episodes = 25;

    public override string Name => "prefs-write-locked";
    public override string Unit => "ms";
    public override double? Budget => 50;

    public override double Measure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "upright-bench-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.db");
        var log = new MemoryLogSink();
        var now = DateTime.UtcNow;
        // The lambda captures the variable, so changing now later moves the store's clock. The
        // cast fails when Open returned another kind of store, which would have no file lock to
        // wait for.
        var store = SqlitePreferenceStore.Open(path, log, () => now) as SqlitePreferenceStore
            ?? throw new InvalidOperationException("the store fell back to memory: " + string.Join("; ", log.Lines.Select(l => l.Message)));
        try
        {
            using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            other.Open();
            var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency; // one second of unlocked writes
            for (int i = 0; Stopwatch.GetTimestamp() < warmUntil; i++) store.SetInt("total_coin", i);

            var times = new double[Episodes];
            for (int e = 0; e < Episodes; e++)
            {
                // IMMEDIATE takes the write lock at once; a plain BEGIN would wait until the first
                // write, and the store would meet no lock.
                Exec(other, "BEGIN IMMEDIATE");
                long t0 = Stopwatch.GetTimestamp();
                store.SetInt("total_coin", e);
                times[e] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Exec(other, "ROLLBACK");
                // Makes the retry due; the lock has to be released first, or the held write would
                // fail again.
                now += SqlitePreferenceStore.RetryInterval;
                store.RetryHeldWrites();
                if (store.HeldWriteCount != 0) throw new InvalidOperationException("a held write was not saved after the lock");
            }
            return Upright.Bench.Measure.Median(times);
        }
        finally
        {
            store.Dispose();
            // Pooled connections can keep the file open after Dispose, which on Windows would stop
            // the directory from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The transaction belongs to the connection, so BEGIN and ROLLBACK must be given the same one.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
