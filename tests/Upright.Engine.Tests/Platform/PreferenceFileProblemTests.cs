/*
 * Puts something awkward where the preference file or its SQLite side files belong, opens the
 * store, then checks both the session and what is left on disk. A permission problem, directory or
 * pipe leads to an in-memory store and one log line, with the path left alone. A database holding
 * only other tables is renamed aside and a new one started, while a foreign write-ahead log is set
 * aside and the saved table kept. The expected names contain the fixture's Moment, which these
 * tests never advance.
 */
namespace Upright.Engine.Tests.Platform;

/// <summary>Files the store finds but must not use, and the ones it must not mistake for damage.</summary>
public sealed class PreferenceFileProblemTests : PreferenceFileFixture
{
    /// <summary>
    /// Matches files and folders alike, so a directory that was renamed aside would be found too.
    /// </summary>
    private string[] CorruptCopies() => Directory.GetFileSystemEntries(Folder, "*.corrupt-*");

    public static TheoryData<string> UnwritableParts() => new() { "the file", "its folder", "its -wal", "its -shm" };

    [WriteProtectionTheory]
    [MemberData(nameof(UnwritableParts))]
    public void A_permission_problem_runs_the_session_in_memory_and_keeps_the_file_for_the_next_start(string part)
    {
        SaveEarlierRun(("total_coin", 500), ("Inner_currentlevel", 41));
        // The side files exist only after a crash, so these cases need one. The 520 then sits in
        // the -wal, not yet merged into the main file.
        if (part is "its -wal" or "its -shm") CrashWithUncheckpointedWrites(DbPath, ("total_coin", 520));
        var target = part switch
        {
            "the file" => DbPath,
            "its folder" => Folder,
            "its -wal" => DbPath + "-wal",
            _ => DbPath + "-shm",
        };
        // Taken before the protection starts, so the comparison below covers the opening as well
        // as the later write.
        var before = File.ReadAllBytes(DbPath);

        // Protection ends with this block, which lets the second Open below stand for the next
        // start with the permissions repaired.
        using (WriteProtection.Protect(target, alsoUnreadable: part is "its -wal" or "its -shm"))
        {
            var store = Open();

            Assert.IsType<InMemoryPreferenceStore>(store);
            var line = Assert.Single(Log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(DbPath, line.Message);
            Assert.Contains("left as it is", line.Message);
            store.SetInt("total_coin", 0); // the session goes on; nothing of it reaches the file
            Assert.Equal(before, File.ReadAllBytes(DbPath));
            Assert.Empty(CorruptCopies());
        }

        var next = Open();
        Assert.IsType<SqlitePreferenceStore>(next);
        // 520 can only come from replaying the -wal, so this also proves that the failed session
        // did not discard the log.
        Assert.Equal(part is "its -wal" or "its -shm" ? 520 : 500, next.GetInt("total_coin"));
        Assert.Equal(41, next.GetInt("Inner_currentlevel"));
    }

    [Fact]
    public void A_directory_where_the_file_should_be_is_named_as_such_and_left_alone()
    {
        Directory.CreateDirectory(DbPath);
        // A file inside shows whether the directory was emptied or replaced, not just whether
        // something still has its name.
        File.WriteAllText(Path.Combine(DbPath, "notes.txt"), "mine");

        var store = Open();

        Assert.IsType<InMemoryPreferenceStore>(store);
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("is a directory", line.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "notes.txt")));
        Assert.Empty(CorruptCopies());
    }

    [Fact]
    public async Task A_pipe_where_the_file_should_be_is_named_as_such_left_alone_and_never_waited_on()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", DbPath)) await mk.WaitForExitAsync();

        // Opening a pipe can block until the other end is opened, so Open runs on another thread
        // and a hang becomes a timeout after ten seconds.
        var store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.IsType<InMemoryPreferenceStore>(store);
        Assert.Contains("not a regular file", Assert.Single(Log.Lines).Message);
        Assert.Empty(CorruptCopies());
        // GetAttributes throws if the path is gone, so this checks that the pipe still exists as
        // well as that no folder took its place.
        Assert.False(File.GetAttributes(DbPath).HasFlag(FileAttributes.Directory));
    }

    public static TheoryData<string, bool> OtherDatabases() => new()
    {
        // what the file holds, whether it is set aside
        { "other tables and no prefs table", true },
        { "nothing at all (an empty file)", false },
        { "no tables yet (a new database)", false },
    };

    /// <summary>
    /// Only the first case has content worth keeping. The other two are used in place, so no copy
    /// may appear beside them.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherDatabases))]
    public void A_file_without_the_prefs_table_is_only_taken_over_when_it_holds_nothing_else(string holds, bool setAside)
    {
        Directory.CreateDirectory(Folder);
        if (holds.StartsWith("other", StringComparison.Ordinal))
            using (var raw = Raw())
                Scalar(raw, "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('shopping list')");
        else if (holds.StartsWith("nothing", StringComparison.Ordinal))
            File.WriteAllBytes(DbPath, Array.Empty<byte>());
        else
            using (var raw = Raw())
                Scalar(raw, "PRAGMA user_version = 3");

        // In the last case, setting user_version has written a database header, so the file is not
        // empty although it has no tables.
        var store = Open();
        store.SetInt("total_coin", 5);

        Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal(5, store.GetInt("total_coin"));
        var aside = DbPath + ".corrupt-20261223T073005Z";
        Assert.Equal(setAside, File.Exists(aside));
        if (setAside)
        {
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no prefs table"));
            // Opens the renamed file as a database and reads its row, which shows it was moved
            // whole.
            using var kept = Raw(aside);
            Assert.Equal("shopping list", Scalar(kept, "SELECT body FROM notes"));
        }
    }

    public static TheoryData<string> ForeignLogs() => new() { "another profile of the game", "another program's database" };

    [Theory]
    [MemberData(nameof(ForeignLogs))]
    public void A_write_ahead_log_from_another_database_never_replaces_the_saved_table(string from)
    {
        SaveEarlierRun(("total_coin", 500), ("Inner_currentlevel", 41));
        var otherFolder = Path.Combine(Dir, "other");
        Directory.CreateDirectory(otherFolder);
        var other = Path.Combine(otherFolder, "prefs.db");
        if (from == "another program's database")
        {
            // The connection must stay open until the copies are made: closing the last connection
            // to a WAL database normally checkpoints the log and deletes it.
            using var raw = Raw(other);
            // The truncating checkpoint empties the log, so it afterwards holds only the
            // statements of the next call.
            Scalar(raw, "PRAGMA journal_mode = WAL; CREATE TABLE notes (body TEXT); PRAGMA wal_checkpoint(TRUNCATE)");
            Scalar(raw, "INSERT INTO notes VALUES ('a'); CREATE TABLE more (x); INSERT INTO more VALUES (1)");
            foreach (var side in new[] { "-wal", "-shm" }) File.Copy(other + side, DbPath + side);
        }
        else
        {
            SaveEarlierRunAt(other, ("total_coin", 7), ("Inner_currentlevel", 2));
            // The side files come from the returned snapshot folder, taken while that store was
            // still open.
            var crash = CrashWithUncheckpointedWrites(other, ("total_coin", 8), ("Inner_currentlevel", 3), ("Day_0", 1));
            foreach (var side in new[] { "-wal", "-shm" }) File.Copy(Path.Combine(crash, "prefs.db" + side), DbPath + side);
        }

        var store = Open();

        Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal(500, store.GetInt("total_coin"));
        Assert.Equal(41, store.GetInt("Inner_currentlevel"));
        // Day_0 exists only in the foreign log, so finding it would mean that some of that log had
        // been replayed.
        Assert.False(store.HasKey("Day_0"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("belongs to another database"));
        Assert.True(File.Exists(DbPath + "-wal.foreign-20261223T073005Z")); // kept, not deleted
        Assert.Empty(CorruptCopies());
        // Writes, closes and reopens to show that the file stays usable and the foreign log does
        // not come back at the next start.
        store.SetInt("total_coin", 510);
        CloseAll();
        Assert.Equal(510, Open().GetInt("total_coin"));
    }

    /// <summary>
    /// The counterpart of the foreign log test: a log that does belong to the file must be used,
    /// with no warning and nothing set aside.
    /// </summary>
    [Fact]
    public void The_write_ahead_log_of_a_run_that_crashed_is_replayed()
    {
        SaveEarlierRun(("total_coin", 500));
        CrashWithUncheckpointedWrites(DbPath, ("total_coin", 530), ("Day_0", 1));

        var store = Open();

        Assert.Equal(530, store.GetInt("total_coin"));
        Assert.Equal(1, store.GetInt("Day_0"));
        Assert.Empty(Log.Lines);
        Assert.Empty(Directory.GetFiles(Folder, "*.foreign-*"));
    }
}
