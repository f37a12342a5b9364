namespace Upright.Engine;

/// <summary>
/// Finds out whether the preference file can be used and what to do when it cannot: a damaged file is moved aside,
/// a foreign write-ahead log is set aside, a locked file gives a store that tries again later, and anything else
/// (permissions, a read-only disk, a directory in the way) leaves the file alone and runs the session in memory,
/// with one log line that says why.
/// </summary>
internal static class PreferenceFileOpener
{
    public static IPreferenceStore Open(string path, ILogSink logSink, Func<DateTime> clock)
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
        if (!ForeignJournalCheck.SetAsideIfForeign(path, clock(), log, out var journalProblem))
            return InMemory(log, $"Preference store {path} cannot be used: {journalProblem}.");

        var outcome = PreferenceDatabase.Open(path, out var db, out var problem);
        switch (outcome)
        {
            case PreferenceOpenOutcome.Opened:
                return new SqlitePreferenceStore(path, db, log, clock);
            case PreferenceOpenOutcome.Locked:
                log.Warning($"Preference store {path} is locked by another program ({problem}); changes are kept in memory and the file is tried again every {SqlitePreferenceStore.RetryInterval.TotalSeconds:0} s.");
                return new SqlitePreferenceStore(path, null, log, clock);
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
