using Microsoft.Data.Sqlite;

namespace Upright.Engine;

/// <summary>
/// Makes sure a write-ahead log left beside the preference file belongs to it before SQLite replays it. SQLite
/// cannot tell: it would lay a <c>-wal</c> copied from another profile or another program over the saved table.
/// The log is tried on copies first (in a private folder beside the file, see <see cref="PrivateScratch"/>); one that loses the table, fails the integrity check, carries another file's
/// profile id or drops saved keys (the game never deletes one) is renamed out of the way.
/// </summary>
internal static class ForeignJournalCheck
{
    private const int WalHeaderBytes = 32;

    private sealed record View(bool Sound, string? ProfileId, HashSet<string> Keys);

    /// <summary>True when the file may be opened; false when a foreign log is there and could not be moved.</summary>
    public static bool SetAsideIfForeign(string path, DateTime utc, Logger log, out string? problem)
    {
        problem = null;
        var wal = path + "-wal";
        if (!File.Exists(wal) || !File.Exists(path) || new FileInfo(wal).Length <= WalHeaderBytes) return true;

        string? scratch = null;
        string? reason;
        try
        {
            scratch = PrivateScratch.Create(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var alone = ReadCopy(path, null, Path.Combine(scratch, "alone.db"));
            var withLog = ReadCopy(path, wal, Path.Combine(scratch, "with-log.db"));
            reason = Verdict(alone, withLog);
        }
        catch (Exception ex) when (FileSetAside.IsFileProblem(ex))
        {
            // Cannot even copy it: leave the decision to SQLite's own open, which reports what it meets.
            return true;
        }
        finally
        {
            PrivateScratch.Remove(scratch);
        }
        if (reason == null) return true;

        var aside = FileSetAside.MoveJournal(path, "foreign", utc, out var moveProblem);
        if (aside == null)
        {
            problem = $"its write-ahead log belongs to another database ({reason}) and cannot be moved aside ({moveProblem})";
            return false;
        }
        log.Warning($"Preference store {path} had a write-ahead log that belongs to another database ({reason}); moved it to {aside}, the saved values are kept.");
        return true;
    }

    /// <summary>Null when the log fits the file, else why it does not.</summary>
    private static string? Verdict(View alone, View withLog)
    {
        if (!withLog.Sound) return alone.Sound ? "with it the file has no readable prefs table" : null;
        if (!alone.Sound) return null; // the log is what completes the file, as after a crash during the first run
        if (alone.ProfileId != null && alone.ProfileId != withLog.ProfileId) return "it carries another profile id";
        var lost = alone.Keys.Where(k => !withLog.Keys.Contains(k)).Take(3).ToList();
        return lost.Count > 0 ? $"with it the saved keys {string.Join(", ", lost)} would be gone" : null;
    }

    private static View ReadCopy(string path, string? wal, string copy)
    {
        PrivateScratch.Copy(path, copy);
        if (wal != null) PrivateScratch.Copy(wal, copy + "-wal");
        var cs = new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString();
        try
        {
            using var db = new SqliteConnection(cs);
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            if (cmd.ExecuteScalar() as string != "ok") return new View(false, null, new());
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
            if (cmd.ExecuteScalar() is not long and > 0) return new View(false, null, new());
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'profile'";
            string? id = null;
            if (cmd.ExecuteScalar() is long and > 0)
            {
                cmd.CommandText = PreferenceSchema.ProfileIdQuery;
                id = cmd.ExecuteScalar() as string;
            }
            var keys = new HashSet<string>(StringComparer.Ordinal);
            cmd.CommandText = "SELECT key FROM prefs";
            using (var r = cmd.ExecuteReader())
                while (r.Read()) keys.Add(r.GetString(0));
            return new View(true, id, keys);
        }
        catch (SqliteException)
        {
            return new View(false, null, new());
        }
    }
}
