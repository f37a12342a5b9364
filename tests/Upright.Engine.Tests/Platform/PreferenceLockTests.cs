using Microsoft.Data.Sqlite;

namespace Upright.Engine.Tests.Platform;

/// <summary>Another program holding the preference file: the game keeps its changes and saves them when it can.</summary>
public sealed class PreferenceLockTests : PreferenceFileFixture
{
    /// <summary>A second connection in the middle of a write transaction, as another copy of the game would be.</summary>
    private SqliteConnection HoldWriteLock()
    {
        var other = Keep(Raw());
        Scalar(other, "BEGIN IMMEDIATE");
        return other;
    }

    /// <summary>A second connection that keeps the whole file to itself: even reading it is refused.</summary>
    private SqliteConnection HoldExclusiveLock()
    {
        var other = Keep(Raw());
        Scalar(other, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE");
        Scalar(other, "SELECT count(*) FROM prefs");
        return other;
    }

    private static void Release(SqliteConnection other, bool committed = false)
    {
        if (!committed) Scalar(other, "ROLLBACK");
        other.Close();
    }

    private void RetryLater(SqlitePreferenceStore store)
    {
        Now += SqlitePreferenceStore.RetryInterval;
        store.RetryHeldWrites();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_made_while_another_program_writes_are_kept_and_saved_once_it_is_done(bool fileFromOlderVersion)
    {
        if (fileFromOlderVersion)
        {
            // Only the prefs table, as the store wrote it before files carried a profile row.
            Directory.CreateDirectory(Folder);
            using var raw = Raw();
            Scalar(raw, "PRAGMA journal_mode = WAL; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);" +
                        "INSERT INTO prefs VALUES ('total_coin', 500, NULL)");
        }
        else SaveEarlierRun(("total_coin", 500));
        var other = HoldWriteLock();
        var store = (SqlitePreferenceStore)Open();
        Assert.True(store.IsConnected); // reading needs no lock, so the saved values are there from the start
        Assert.Equal(500, store.GetInt("total_coin"));
        Assert.Empty(Log.Lines);

        store.SetInt("total_coin", 510);
        store.SetString("Reward_Claim_Datetime", "12/23/2026 07:30:05");
        store.SetInt("total_coin", 520);

        Assert.Equal(520, store.GetInt("total_coin")); // the game reads back what it wrote
        Assert.Equal("12/23/2026 07:30:05", store.GetString("Reward_Claim_Datetime"));
        Assert.Equal(2, store.HeldWriteCount);
        Assert.Contains("locked by another program", Assert.Single(Log.Lines).Message);

        RetryLater(store); // still locked: nothing lost, nothing waited for
        Assert.Equal(2, store.HeldWriteCount);

        Release(other);
        Assert.Equal(500, OnDisk("total_coin"));
        RetryLater(store);
        Assert.Equal(0, store.HeldWriteCount);
        Assert.Equal(520, OnDisk("total_coin"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("saved 2 held changes"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);

        store.SetInt("total_coin", 530); // and the file is used directly again
        Assert.Equal(530, OnDisk("total_coin"));
    }

    [Fact]
    public void Held_writes_are_saved_when_the_game_closes_after_the_lock_is_gone()
    {
        var store = (SqlitePreferenceStore)Open();
        var other = HoldWriteLock();
        store.SetInt("Bottle_3", 1);
        Release(other);

        store.Dispose(); // no retry came first

        Assert.Equal(1, OnDisk("Bottle_3"));
    }

    [Fact]
    public void Held_writes_that_cannot_be_saved_at_exit_are_named_in_one_error()
    {
        SaveEarlierRun(("Bottle_3", 0));
        var store = (SqlitePreferenceStore)Open();
        HoldWriteLock();
        store.SetInt("Bottle_3", 1);

        store.Dispose();

        var error = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Bottle_3", error.Message);
        CloseAll();
        Assert.Equal(0, OnDisk("Bottle_3"));
    }

    /// <summary>
    /// Another program in the middle of a write that keeps even readers out: a file of ours in exclusive locking
    /// mode, or a file in rollback-journal mode (as other tools leave it) with a write under way.
    /// </summary>
    private SqliteConnection HoldLockAtStart(bool rollbackJournal)
    {
        if (!rollbackJournal) return HoldExclusiveLock();
        using (var setup = Raw()) Scalar(setup, "PRAGMA journal_mode = DELETE");
        var other = Keep(Raw());
        Scalar(other, "BEGIN EXCLUSIVE; INSERT INTO prefs (key, int_value) VALUES ('theirs', 7)");
        return other;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_locked_at_start_plays_on_the_saved_progress_and_merges_its_changes_once_free(bool rollbackJournal)
    {
        SaveEarlierRun(("Update_Game", 1), ("currentlevel", 41), ("Inner_currentlevel", 41), ("total_coin", 500));
        var other = HoldLockAtStart(rollbackJournal);

        var store = Assert.IsType<SqlitePreferenceStore>(Open());
        Assert.False(store.IsConnected);
        Assert.True(store.ReadsFromCopy);
        Assert.Contains("reads the saved values from a copy", Assert.Single(Log.Lines).Message);

        // The game sees what was saved, not defaults, so what it writes is made from real progress.
        Assert.True(store.HasKey("Update_Game"));
        Assert.Equal(41, store.GetInt("Inner_currentlevel"));
        store.SetInt("total_coin", store.GetInt("total_coin") + 100);
        store.SetInt("Inner_currentlevel", store.GetInt("Inner_currentlevel") + 1);
        store.SetInt("Bottle_2", 1);
        Assert.Equal(600, store.GetInt("total_coin"));
        RetryLater(store);
        Assert.False(store.IsConnected);

        if (rollbackJournal) Scalar(other, "COMMIT"); // the other program's write goes through
        Release(other, rollbackJournal);
        RetryLater(store);

        Assert.True(store.IsConnected);
        Assert.Equal(0, store.HeldWriteCount);
        Assert.Equal(600, OnDisk("total_coin"));
        Assert.Equal(42, OnDisk("Inner_currentlevel"));
        Assert.Equal(1, OnDisk("Bottle_2"));
        if (rollbackJournal) Assert.Equal(7, OnDisk("theirs")); // merged, not overwritten
        Assert.Empty(Directory.GetDirectories(Folder, ".prefs-scratch-*")); // the copy is gone
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_lock_that_ends_while_the_start_waits_for_it_opens_the_file_itself()
    {
        SaveEarlierRun(("total_coin", 500));
        var other = HoldExclusiveLock();
        var release = Task.Delay(150).ContinueWith(_ => Release(other), TaskScheduler.Default);
        var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(DbPath, Log, () => Now, TimeSpan.FromSeconds(10)));
        Keep(store);
        Assert.True(store.IsConnected);
        Assert.Equal(500, store.GetInt("total_coin"));
        Assert.Contains("opened it after", Assert.Single(Log.Lines).Message);
        Assert.True(release.IsCompletedSuccessfully);
    }
}
