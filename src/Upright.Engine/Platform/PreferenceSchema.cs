using SQLitePCL;

namespace Upright.Engine;

/// <summary>
/// Checks a freshly opened preference file and brings it to the shape the store needs: write-ahead log, the
/// <c>prefs</c> table and the <c>profile</c> row. The profile row holds a random id made with the file, and every
/// change to <c>prefs</c> also touches it (by trigger), so each write-ahead log this store leaves carries the id of
/// the file it belongs to.
/// </summary>
internal static class PreferenceSchema
{
    public const string ProfileIdQuery = "SELECT id FROM profile LIMIT 1";

    private static readonly string[] Objects = { "prefs", "profile", "prefs_insert_marks_profile", "prefs_update_marks_profile" };

    private const string Setup =
        "BEGIN IMMEDIATE;" +
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);" +
        "CREATE TABLE IF NOT EXISTS profile (id TEXT NOT NULL, writes INTEGER NOT NULL);" +
        "INSERT INTO profile (id, writes) SELECT lower(hex(randomblob(16))), 0 WHERE NOT EXISTS (SELECT 1 FROM profile);" +
        "CREATE TRIGGER IF NOT EXISTS prefs_insert_marks_profile AFTER INSERT ON prefs BEGIN UPDATE profile SET writes = writes + 1; END;" +
        "CREATE TRIGGER IF NOT EXISTS prefs_update_marks_profile AFTER UPDATE ON prefs BEGIN UPDATE profile SET writes = writes + 1; END;" +
        "COMMIT;";

    public static PreferenceOpenOutcome Prepare(sqlite3 db, out string problem)
    {
        raw.sqlite3_busy_timeout(db, PreferenceDatabase.BusyWaitMilliseconds);
        if (raw.sqlite3_db_readonly(db, "main") == 1)
        {
            problem = "the file is read-only";
            return PreferenceOpenOutcome.Unavailable;
        }

        var check = new List<string?>();
        int rc = Query(db, "PRAGMA quick_check", check);
        if (rc != raw.SQLITE_OK) return Fail(db, rc, out problem);
        if (check.Count == 0 || check[0] != "ok")
        {
            problem = $"integrity check says: {string.Join("; ", check.Take(3))}";
            return PreferenceOpenOutcome.Damaged;
        }

        var mode = new List<string?>();
        rc = Query(db, "PRAGMA journal_mode = WAL", mode);
        if (rc != raw.SQLITE_OK) return Fail(db, rc, out problem);
        if (mode.FirstOrDefault() != "wal")
        {
            problem = $"the write-ahead log cannot be used (journal mode {mode.FirstOrDefault()})";
            return PreferenceOpenOutcome.Unavailable;
        }
        // FULL rather than NORMAL: progress must survive a power cut too, not only a crash of the game.
        rc = Query(db, "PRAGMA synchronous = FULL", new List<string?>());
        if (rc != raw.SQLITE_OK) return Fail(db, rc, out problem);

        var names = new List<string?>();
        rc = Query(db, "SELECT name FROM sqlite_master", names);
        if (rc != raw.SQLITE_OK) return Fail(db, rc, out problem);
        if (!names.Contains("prefs") && names.Count > 0)
        {
            // Someone else's database, or ours with the table gone: starting an empty table here would hide the loss.
            problem = $"it holds {string.Join(", ", names.Take(5))} but no prefs table";
            return PreferenceOpenOutcome.Damaged;
        }
        if (names.Contains("prefs"))
        {
            var columns = new List<string?>();
            rc = Query(db, "SELECT name FROM pragma_table_info('prefs')", columns);
            if (rc != raw.SQLITE_OK) return Fail(db, rc, out problem);
            foreach (var needed in new[] { "key", "int_value", "text_value" })
                if (!columns.Contains(needed, StringComparer.OrdinalIgnoreCase))
                {
                    problem = $"table prefs lacks column {needed}";
                    return PreferenceOpenOutcome.Damaged;
                }
        }

        if (!Objects.All(names.Contains))
        {
            rc = raw.sqlite3_exec(db, Setup);
            if (rc != raw.SQLITE_OK)
            {
                var outcome = Fail(db, rc, out problem);
                if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
                // A file from before the profile row, busy with another program's write: usable as it is, and
                // the row is added at a later start.
                if (!(PreferenceDatabase.IsBusy(rc) && names.Contains("prefs"))) return outcome;
            }
            else
            {
                // Into the main file at once, so the profile id is there even if this run never checkpoints.
                Query(db, "PRAGMA wal_checkpoint(TRUNCATE)", new List<string?>());
            }
        }
        problem = "";
        return PreferenceOpenOutcome.Opened;
    }

    /// <summary>Runs a statement and collects the first column of every row as text.</summary>
    public static int Query(sqlite3 db, string sql, List<string?> firstColumn)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK) return rc;
        using (stmt)
        {
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                firstColumn.Add(raw.sqlite3_column_text(stmt, 0).utf8_to_string());
            return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
        }
    }

    private static PreferenceOpenOutcome Fail(sqlite3 db, int rc, out string problem)
    {
        problem = $"SQLite error {rc & 0xFF}: {raw.sqlite3_errmsg(db).utf8_to_string()}";
        return PreferenceDatabase.Classify(rc);
    }
}
