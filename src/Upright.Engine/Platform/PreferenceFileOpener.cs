namespace Upright.Engine;

/// <summary>
/// Finds out whether the preference file can be used and what to do when it cannot: a damaged file is moved aside,
/// a foreign write-ahead log is set aside, a locked file gives a store that tries again later, and anything else
/// (permissions, a read-only disk, a directory in the way) leaves the file alone and runs the session in memory,
/// with one log line that says why.
/// </summary>
internal static class PreferenceFileOpener
{
    /// <summary>How long a start waits for another program's lock before it reads a copy of the file instead.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan LockPoll = TimeSpan.FromMilliseconds(100);

    public static IPreferenceStore Open(string path, ILogSink logSink, Func<DateTime> clock, TimeSpan lockWait)
    {
        var log = new Logger(logSink);
        try
        {
            path = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
        {
            return InMemory(log, $"Preference store {path} cannot be used: its folder cannot be created ({Sentence(ex.Message)}).");
        }
        if (Directory.Exists(path))
            return InMemory(log, $"Preference store {path} is a directory, not a file; it is left as it is (move or rename it to save again), and progress of this run is kept in memory only.", standardEnding: false);
        if (File.Exists(path) && !DataFolderFile.IsRegularFile(path, out var notAFile))
            return InMemory(log, $"Preference store {path} cannot be used: {notAFile}.");
        PrivateScratch.RemoveLeftovers(Path.GetDirectoryName(path)!);
        if (!ForeignJournalCheck.SetAsideIfForeign(path, clock(), log, out var journalProblem))
            return InMemory(log, $"Preference store {path} cannot be used: {journalProblem}.");

        var outcome = PreferenceDatabase.Open(path, out var db, out var problem);
        // Another program's lock is usually brief (a backup, a second copy of the game closing): wait for it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (outcome == PreferenceOpenOutcome.Locked && waited.Elapsed < lockWait)
        {
            Thread.Sleep(LockPoll);
            outcome = PreferenceDatabase.Open(path, out db, out problem);
        }
        switch (outcome)
        {
            case PreferenceOpenOutcome.Opened:
                if (waited.Elapsed > LockPoll) log.Info($"Preference store {path} was locked by another program; opened it after {waited.Elapsed.TotalSeconds:0.0} s.");
                return new SqlitePreferenceStore(path, db, log, clock);
            case PreferenceOpenOutcome.Locked:
                return Locked(path, problem, log, clock);
            case PreferenceOpenOutcome.Unavailable:
                return InMemory(log, $"Preference store {path} cannot be used: {Explain(path, problem)}.");
        }

        var aside = FileSetAside.MoveDatabase(path, "corrupt", clock(), out var moveProblem);
        if (aside == null)
            return InMemory(log, $"Preference store {path} is damaged ({problem}) and cannot be moved aside ({Sentence(moveProblem)}).");
        log.Warning($"Preference store {path} is damaged or not a preference file ({problem}); moved it to {aside} and started a fresh store.");
        if (PreferenceDatabase.Open(path, out db, out problem) == PreferenceOpenOutcome.Opened)
            return new SqlitePreferenceStore(path, db, log, clock);
        return InMemory(log, $"Preference store {path} was moved aside, but a fresh file cannot be opened ({problem}); progress of this run is kept in memory only.", standardEnding: false);
    }

    /// <summary>
    /// A file still locked after the wait: the game reads a private copy of what it holds, so it plays on the saved
    /// progress rather than on defaults, and keeps its own changes in memory until the file is free.
    /// </summary>
    private static SqlitePreferenceStore Locked(string path, string problem, Logger log, Func<DateTime> clock)
    {
        string? folder = null;
        try
        {
            folder = PrivateScratch.Create(Path.GetDirectoryName(path)!);
            var copy = Path.Combine(folder, "prefs.db");
            PrivateScratch.Copy(path, copy);
            // A rollback journal of a write in progress is copied too, so that opening the copy undoes that write.
            foreach (var side in FileSetAside.SideFiles)
                if (side != "-shm" && File.Exists(path + side)) PrivateScratch.Copy(path + side, copy + side);
            if (PreferenceDatabase.Open(copy, out var copyDb, out var copyProblem) == PreferenceOpenOutcome.Opened)
            {
                log.Warning($"Preference store {path} is locked by another program ({problem}); the game reads the saved values from a copy, keeps its changes in memory and saves them once the file is free.");
                return new SqlitePreferenceStore(path, null, log, clock, copyDb, folder);
            }
            problem += $"; its copy cannot be read either ({copyProblem})";
        }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
        {
            problem += $"; it cannot be copied ({Sentence(ex.Message)})";
        }
        PrivateScratch.Remove(folder);
        log.Warning($"Preference store {path} is locked by another program ({problem}); changes are kept in memory and the file is tried again every {SqlitePreferenceStore.RetryInterval.TotalSeconds:0} s.");
        return new SqlitePreferenceStore(path, null, log, clock);
    }

    private static InMemoryPreferenceStore InMemory(Logger log, string message, bool standardEnding = true)
    {
        log.Error(standardEnding ? $"{message} The file is left as it is; progress of this run is kept in memory only." : message);
        return new InMemoryPreferenceStore();
    }

    /// <summary>SQLite says "unable to open database file" for most access problems; name the likely one.</summary>
    private static string Explain(string path, string problem)
    {
        var folder = Path.GetDirectoryName(path);
        if (problem == "the file is read-only" || folder == null || FolderIsWritable(folder)) return $"{problem} (check the permissions of the file and its -wal and -shm files)";
        return $"its folder {folder} cannot be written ({problem})";
    }

    private static bool FolderIsWritable(string folder)
    {
        var probe = Path.Combine(folder, $".prefs-write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
        {
            return false;
        }
    }

    private static string Sentence(string? message) => (message ?? "").TrimEnd('.', ' ');
}
