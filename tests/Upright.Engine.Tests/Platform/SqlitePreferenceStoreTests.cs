/*
 * Runs the SQLite-backed preference store against real files in a temporary folder and compares
 * three views of the same data: what the open store answers, what a second raw connection finds in
 * the file, and what a newly opened store reads back. The views can differ on purpose, since
 * writes inside a batch or writes that failed are answered from memory before they are committed.
 * Failures are made real by damaging the file, dropping the table or holding the write lock from
 * another connection. The helpers for opening, raw access and the log come from the base fixture,
 * and a test must close its stores before a reopening can prove anything about the file.
 */
using Microsoft.Data.Sqlite;
using Upright.Engine;

namespace Upright.Engine.Tests.Platform;

public sealed class SqlitePreferenceStoreTests : PreferenceFileFixture
{
    [Fact]
    public void Values_survive_reopening_and_each_write_is_on_disk_at_once()
    {
        var store = Open();
        Assert.IsType<SqlitePreferenceStore>(store);
        store.SetInt("total_coin", 120);
        store.SetInt("total_coin", 240);
        store.SetString("Reward_Claim_Datetime", "12/23/2026 07:30:05");

        // Another connection sees the writes while the store is still open: nothing waits in a cache.
        using (var raw = Raw())
        using (var cmd = raw.CreateCommand())
        {
            cmd.CommandText = "SELECT int_value FROM prefs WHERE key = 'total_coin'";
            // SQLite hands integers back as long, so the expected value is 240L; a boxed int 240
            // would not compare equal.
            Assert.Equal(240L, cmd.ExecuteScalar());
        }

        // The first store is closed so that the second one can answer only from the file, not from
        // anything the first still held.
        CloseAll();
        var again = Open();
        Assert.Equal(240, again.GetInt("total_coin"));
        Assert.Equal("12/23/2026 07:30:05", again.GetString("Reward_Claim_Datetime"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Nothing_is_cached_so_outside_changes_are_read_back()
    {
        var store = Open();
        store.SetInt("Sound", 1);
        // The update goes round the store. The read below passes 1 as its default, so the 0 can
        // come only from the changed row, not from a remembered 1 or a missing key.
        using (var raw = Raw())
        using (var cmd = raw.CreateCommand())
        {
            cmd.CommandText = "UPDATE prefs SET int_value = 0 WHERE key = 'Sound'";
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(0, store.GetInt("Sound", 1));
    }

    [Fact]
    public void Missing_keys_read_as_the_callers_default_and_keys_are_case_sensitive()
    {
        var store = Open();
        Assert.True(File.Exists(DbPath)); // folder and file made on first open
        Assert.Equal(0, store.GetInt("currentlevel"));
        Assert.Equal(1, store.GetInt("Sound", 1));
        Assert.Equal("none", store.GetString("Reward_Claim_Datetime", "none"));
        Assert.False(store.HasKey("Update_Game"));

        store.SetInt("Inernet", 1);
        Assert.True(store.HasKey("Inernet"));
        Assert.False(store.HasKey("inernet"));
        // The default of -5 differs from both the stored 1 and a plain 0, so a match that ignored
        // case would show.
        Assert.Equal(-5, store.GetInt("INERNET", -5));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Integers_keep_their_full_range(int value)
    {
        var store = Open();
        store.SetInt("k", value);
        // The default 12345 is none of the cases, so a value that was lost or refused cannot pass
        // for a stored one.
        Assert.Equal(value, store.GetInt("k", 12345));
    }

    [Fact]
    public void Text_and_integer_values_are_kept_apart()
    {
        var store = Open();
        store.SetInt("a", 5);
        // The key exists but holds an integer, so a text read gives the caller's default and not
        // "5". The kind written last decides which getter finds a value.
        Assert.Equal("fallback", store.GetString("a", "fallback"));
        store.SetString("a", "7");
        Assert.Equal(9, store.GetInt("a", 9)); // text is not parsed into a number
        Assert.Equal("7", store.GetString("a"));
        store.SetInt("a", 3);
        Assert.Equal("", store.GetString("a"));
        Assert.Equal(3, store.GetInt("a"));
        Assert.True(store.HasKey("a"));
    }

    [Fact]
    public void Keys_and_texts_with_quotes_are_stored_as_data()
    {
        var store = Open();
        // Pasted into a statement, this key would close the string and the bracket and then drop
        // the table. The later write and read of "after" show that the table is still there.
        const string key = "x'); DROP TABLE prefs; --";
        store.SetString(key, "it's \"quoted\"");
        store.SetInt("after", 1);
        Assert.Equal("it's \"quoted\"", store.GetString(key));
        Assert.Equal(1, store.GetInt("after"));
    }

    /// <summary>
    /// The garbage follows a fixed formula (0, 37, 74 and so on), so each run sees the same bytes.
    /// The last case carries the correct 16-byte SQLite header, so looking at the header alone
    /// would not reveal the damage.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "garbage bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray() },
        { "a text file", "Inner_currentlevel=4\n"u8.ToArray() },
        { "a database header and then garbage", "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xAB, 2000)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_keeps_saving(string kind, byte[] content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(DbPath, content);

        var store = Open();
        Assert.IsType<SqlitePreferenceStore>(store);
        // The time stamp is a literal, so this name matches only while the fixture gives the store
        // a fixed clock.
        var aside = DbPath + ".corrupt-20261223T073005Z";
        Assert.True(File.Exists(aside), kind);
        Assert.Equal(content, File.ReadAllBytes(aside)); // kept, not deleted
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside));

        // Reading 50 after a close and reopen shows that the replacement store writes to a file at
        // the old path and did not fall back to memory.
        store.SetInt("total_coin", 50);
        CloseAll();
        Assert.Equal(50, Open().GetInt("total_coin"));
    }

    [Fact]
    public void A_database_with_the_wrong_table_shape_is_moved_aside_too()
    {
        Directory.CreateDirectory(Folder);
        using (var raw = Raw())
        using (var cmd = raw.CreateCommand())
        {
            // This is a sound SQLite file with a table of the right name, but without the key and
            // int_value columns. The damage shows only when the table's shape is checked or used.
            cmd.CommandText = "CREATE TABLE prefs (name TEXT, value BLOB)";
            cmd.ExecuteNonQuery();
        }
        File.WriteAllBytes(DbPath + ".corrupt-20261223T073005Z", new byte[] { 1 }); // an earlier recovery in the same second

        var store = Open();
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k"));
        // The plain name is already taken, so the file gets the suffix -1 and the earlier copy is
        // not overwritten.
        Assert.True(File.Exists(DbPath + ".corrupt-20261223T073005Z-1"));
    }

    [Fact]
    public void When_no_file_can_be_used_the_game_runs_on_memory_and_says_so()
    {
        Directory.CreateDirectory(Dir);
        // A plain file at the folder's path means that neither the folder nor a database inside it
        // can be made, so moving a damaged database aside cannot help here.
        File.WriteAllText(Folder, "a file where the folder should be");

        var store = Open();
        Assert.IsType<InMemoryPreferenceStore>(store);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error);
        store.SetInt("k", 2);
        Assert.Equal(2, store.GetInt("k"));
    }

    [Fact]
    public void A_failing_write_is_never_thrown_to_the_game_and_is_kept_and_read_back()
    {
        var store = Open();
        store.SetInt("k", 1);
        using (var raw = Raw())
        using (var cmd = raw.CreateCommand())
        {
            // Without its table every later statement of the open store fails, although the file
            // and the connection still work.
            cmd.CommandText = "DROP TABLE prefs";
            cmd.ExecuteNonQuery();
        }
        store.SetInt("k", 2);
        store.SetInt("k", 3);
        store.SetString("t", "x");
        // The newest of the two failed writes wins: 1 would be the old committed value, 2 the
        // earlier failed write and 7 the caller's default.
        Assert.Equal(3, store.GetInt("k", 7));
        Assert.Equal("x", store.GetString("t"));
        // Three writes fail but only one error is logged, naming the first key, so a lasting fault
        // does not flood the log.
        var error = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("(k)", error.Message);
        Assert.Contains("kept in memory", error.Message);
    }
    [Fact]
    public void Writes_of_a_batch_reach_the_file_together_when_its_outermost_scope_ends()
    {
        var store = Open();
        store.SetInt("total_coin", 500);
        // The scope is kept in a variable instead of a using block so that the file can be
        // inspected while the batch is open and the scope disposed twice.
        var win = store.BeginBatch();
        store.SetInt("total_coin", 600);
        using (store.BeginBatch()) store.SetInt("Bottle_1", 1); // nested: the outer scope commits
        store.SetInt("currentlevel", 10);
        // Inside the batch the store answers with its pending values, while the file still has 500
        // and no rows for the other two keys.
        Assert.Equal((600, 1, 10), (store.GetInt("total_coin"), store.GetInt("Bottle_1"), store.GetInt("currentlevel")));
        // What a kill here would leave: the file as it is now.
        Assert.Equal((500L, (long?)null, (long?)null), (OnDisk("total_coin")!.Value, OnDisk("Bottle_1"), OnDisk("currentlevel")));

        win.Dispose();
        win.Dispose(); // twice is harmless

        Assert.Equal((600L, 1L, 10L), (OnDisk("total_coin")!.Value, OnDisk("Bottle_1")!.Value, OnDisk("currentlevel")!.Value));
        Assert.Equal(0, ((SqlitePreferenceStore)store).HeldWriteCount);
        // A lone write that reaches the file at once shows that the second Dispose did not upset
        // the count of open scopes.
        store.SetInt("total_coin", 610);
        Assert.Equal(610, OnDisk("total_coin"));
    }

    /// <summary>How a test writes a count: the scopes it opens around the write, outermost first, and a lone write after.</summary>
    public static TheoryData<string, BatchFlush[], bool, long> FlushCases => new()
    {
        // name, scopes around the count, a lone write after them, how far the last commit went (2 disk, 1 system)
        { "a count on its own goes to the system", new[] { BatchFlush.ToSystem }, false, 1 },
        { "a count inside a win goes to the disk with it", new[] { BatchFlush.ToDisk, BatchFlush.ToSystem }, false, 2 },
        { "a win inside a count still goes to the disk", new[] { BatchFlush.ToSystem, BatchFlush.ToDisk }, false, 2 },
        { "a lone write after a count goes to the disk again", new[] { BatchFlush.ToSystem }, true, 2 },
    };

    /// <summary>
    /// The strongest flush among the nested scopes decides, whichever is outermost: system around
    /// disk ends at 2, just as disk around system does. The choice lasts for that batch only, so a
    /// lone write after a system-only batch brings the setting from 1 back to 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlushCases))]
    public void A_count_is_in_the_file_when_its_batch_ends_and_only_it_skips_the_wait_for_the_disk(string name, BatchFlush[] scopes, bool loneWriteAfter, long lastCommit)
    {
        var store = (SqlitePreferenceStore)Open();
        store.SetInt("total_coin", 500);
        // ToList opens the scopes here and in order; a lazy Select would open none before the
        // writes.
        var open = scopes.Select(f => store.BeginBatch(f)).ToList();
        store.SetInt("Stat_Kicks", 41);
        store.SetInt("total_coin", 600);
        // Scopes end innermost first, as nested using blocks would, so the commit comes when the
        // first one opened is disposed.
        for (int i = open.Count - 1; i >= 0; i--) open[i].Dispose();
        if (loneWriteAfter) store.SetInt("currentlevel", 3);

        Assert.True(store.SynchronousSetting == lastCommit, name);
        // What a kill right now leaves is what the file system holds: the file and its log, copied while the store is open.
        var killed = Path.Combine(Dir, "after-kill");
        Directory.CreateDirectory(killed);
        // Every file in the folder is copied because recent commits may still sit in the log
        // beside the database, and prefs.db alone could lack them.
        foreach (var f in Directory.GetFiles(Folder)) File.Copy(f, Path.Combine(killed, Path.GetFileName(f)));
        var after = Open(Path.Combine(killed, "prefs.db"));
        Assert.Equal((41, 600), (after.GetInt("Stat_Kicks"), after.GetInt("total_coin")));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_count_that_cannot_be_written_is_said_once_kept_and_saved_with_the_next_write_that_can()
    {
        var store = (SqlitePreferenceStore)Open();
        store.SetInt("total_coin", 500);
        // Another program holds the file's write lock through the kick's frame.
        using var other = Raw();
        // BEGIN IMMEDIATE takes the write lock at once, without waiting for a first write, so the
        // store's commit is refused until the COMMIT further down.
        Scalar(other, "BEGIN IMMEDIATE");
        using (store.BeginBatch(BatchFlush.ToSystem)) store.SetInt("Stat_Kicks", 7);
        Assert.Equal((7, 500), (store.GetInt("Stat_Kicks"), store.GetInt("total_coin")));
        Assert.Equal(1, store.HeldWriteCount);
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("kept in memory"));

        Scalar(other, "COMMIT");
        // The retry has to follow the COMMIT, since the lock would otherwise refuse the held count
        // again.
        store.RetryHeldWrites();
        Assert.Equal((7L, 500L), (OnDisk("Stat_Kicks")!.Value, OnDisk("total_coin")!.Value));
        Assert.Equal(2, store.SynchronousSetting); // held writes tried again wait for the disk
    }

    [Fact]
    public void Setting_a_key_to_the_value_it_holds_makes_no_commit()
    {
        var store = (SqlitePreferenceStore)Open();
        store.SetInt("Game_Banner", 1);
        store.SetString("Reward_Claim_Datetime", "12/23/2026 07:30:05");
        // With another program holding the write lock, any commit would be held and reported.
        using var other = Raw();
        Scalar(other, "BEGIN IMMEDIATE");
        store.SetInt("Game_Banner", 1);
        store.SetString("Reward_Claim_Datetime", "12/23/2026 07:30:05");
        Assert.Equal(0, store.HeldWriteCount);
        Assert.Empty(Log.Lines);

        // A new value, the other kind of value under the same key, or a key not there yet is a change.
        store.SetInt("Game_Banner", 0);
        store.SetInt("Reward_Claim_Datetime", 5);
        store.SetString("Sound", "");
        // Each of the three changed keys has one held write, which shows that the lock really does
        // stop commits and that the zero above was not an accident.
        Assert.Equal(3, store.HeldWriteCount);
        Scalar(other, "COMMIT");
        store.RetryHeldWrites();
        Assert.Equal((0L, 5L), (OnDisk("Game_Banner")!.Value, OnDisk("Reward_Claim_Datetime")!.Value));
        Assert.True(store.HasKey("Sound"));
    }
}
