/*
 * Plays on a small mounted disk that a test fills and frees at will. Writes the disk refuses are
 * held in memory by the store, which answers reads from them and tries again on RetryHeldWrites
 * and on Dispose. OnDisk reads through a separate connection, so comparing it with the store's
 * getters separates what is saved from what is only held. A test must pass Mounted before it
 * touches DbPath, which needs the disk.
 */
using Microsoft.Data.Sqlite;

namespace Upright.Engine.Tests.Platform;

/// <summary>The preference file on a disk that fills up during play: nothing the game wrote is lost or read stale.</summary>
public sealed class PreferenceFullDiskTests : IDisposable
{
    private readonly SmallDisk? _disk = SmallDisk.TryMount(1024);
    private readonly MemoryLogSink _log = new();
    private readonly DateTime _now = new(2026, 12, 23, 7, 30, 5, DateTimeKind.Utc);

    /// <summary>
    /// Pooled connections can keep the database file open, so they are closed before the disk is
    /// given up.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _disk?.Dispose();
    }

    private string DbPath => Path.Combine(_disk!.Path, "profile", "prefs.db");

    /// <summary>
    /// Fails at once if the store falls back to another kind, since the tests need its held-write
    /// members.
    /// </summary>
    private SqlitePreferenceStore Open() => Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(DbPath, _log, () => _now));

    private long? OnDisk(string key)
    {
        using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    /// <summary>
    /// Turns a failed mount into a clear test failure instead of a null reference in DbPath.
    /// </summary>
    private bool Mounted()
    {
        Assert.True(_disk != null, "a small tmpfs could be mounted for the probe but not for this test");
        return true;
    }

    [SmallDiskFact]
    public void Writes_a_full_disk_refuses_are_read_back_kept_and_saved_once_there_is_room()
    {
        if (!Mounted()) return;
        var store = Open();
        store.SetInt("total_coin", 500);
        store.SetInt("currentlevel", 0);
        _disk!.Fill();

        // A level start and a win on the full disk: the game must read its own latest values, not the file's.
        store.SetInt("currentlevel", 5);
        store.SetInt("Inner_currentlevel", 5);
        using (store.BeginBatch())
        {
            // Reads 500 and writes 700 inside the batch, so a refused batch must be held just as
            // single writes are.
            store.SetInt("total_coin", store.GetInt("total_coin") + 200);
            store.SetInt("Bottle_1", 1);
        }
        store.SetString("Reward_Claim_Datetime", "2026-12-23T07:30:05");
        for (int frame = 0; frame < 5; frame++) store.RetryHeldWrites();

        Assert.Equal((5, 700, 1), (store.GetInt("currentlevel"), store.GetInt("total_coin"), store.GetInt("Bottle_1")));
        Assert.Equal("2026-12-23T07:30:05", store.GetString("Reward_Claim_Datetime"));
        // Five distinct keys were written since the disk filled: currentlevel, Inner_currentlevel,
        // total_coin, Bottle_1 and Reward_Claim_Datetime.
        Assert.Equal(5, store.HeldWriteCount);
        // The file still has the value from before the disk filled, which proves that the 700
        // above came from memory.
        Assert.Equal(500, OnDisk("total_coin"));
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error); // once, not once a write or a frame
        Assert.Contains("full", error.Message);

        _disk.Free();
        store.RetryHeldWrites(); // the next frame

        Assert.Equal(0, store.HeldWriteCount);
        Assert.Equal((5L, 700L, 1L), (OnDisk("currentlevel")!.Value, OnDisk("total_coin")!.Value, OnDisk("Bottle_1")!.Value));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("saved 5 held changes"));
        store.SetInt("total_coin", 710);
        Assert.Equal(710, OnDisk("total_coin")); // and straight to the file again
        store.Dispose();
    }

    [SmallDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_exit_held_writes_are_saved_if_there_is_room_and_named_if_not(bool roomAtExit)
    {
        if (!Mounted()) return;
        var store = Open();
        store.SetInt("total_coin", 500);
        _disk!.Fill();
        store.SetInt("total_coin", 600);
        if (roomAtExit) _disk.Free();

        // Nothing calls RetryHeldWrites here, so Dispose itself has to make the last attempt.
        store.Dispose();

        // Freed only after Dispose, so that the store really met a full disk on its way out.
        if (!roomAtExit) _disk.Free();
        Assert.Equal(roomAtExit ? 600 : 500, OnDisk("total_coin"));
        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // With room at exit the one error is from the first refused write; without it, a further
        // message names the lost key.
        if (roomAtExit) Assert.Single(errors);
        else Assert.Contains(errors, e => e.Contains("not saved (total_coin)"));
        using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        check.Open();
        using var cmd = check.CreateCommand();
        // SQLite answers with the single word ok when it finds no damage, so this checks that the
        // refused writes left the file sound.
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }
}
