namespace Upright.Engine;

/// <summary>
/// The preference store on disk: one SQLite table of keys, each holding an integer or a text (beside it a profile
/// row that tells which file a write-ahead log belongs to). Every write is its
/// own committed transaction, nothing is cached, and every statement is parameterised. A key holds one kind of
/// value at a time; reading it as the other kind gives the caller's default.
/// Another program's lock never holds up a frame for long: a write waits at most
/// <see cref="PreferenceDatabase.BusyWaitMilliseconds"/>, then is kept here and saved once the lock is gone. After
/// the game was handed a default because the file could not be read, a write never replaces a saved value until
/// the game has read that key from the file: it may have been made from the default.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>How often a locked file is tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    /// <summary>How long closing waits for a lock so that held writes still reach the file.</summary>
    private const int CloseWaitMilliseconds = 1000;

    private readonly Logger _log;
    private readonly Func<DateTime> _utcNow;
    private readonly Dictionary<string, object> _held = new(StringComparer.Ordinal);
    // Once the game has been handed a default it could not check, anything it writes may be made from it (coins
    // counted up from 0, a level copied from another key), so a saved value is only replaced by keys it has read
    // from the file since.
    private bool _readBlind;
    private readonly HashSet<string> _readSinceBlind = new(StringComparer.Ordinal);
    private PreferenceDatabase? _db;
    private DateTime _nextTry;
    private readonly HashSet<string> _keptReported = new(StringComparer.Ordinal);
    private bool _lockReported, _readFailReported, _saveFailReported, _disposed;

    /// <param name="db">The open file, or null when it was locked at opening.</param>
    internal SqlitePreferenceStore(string path, PreferenceDatabase? db, Logger log, Func<DateTime> utcNow)
    {
        FilePath = path;
        _db = db;
        _log = log;
        _utcNow = utcNow;
        _nextTry = utcNow() + RetryInterval;
        _lockReported = db == null; // the opener has said so
    }

    public string FilePath { get; }

    /// <summary>False while the file has been locked by another program since the store was opened.</summary>
    public bool IsConnected => _db != null;

    /// <summary>Writes kept in memory because the file was locked.</summary>
    public int HeldWriteCount => _held.Count;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating folder and file when missing; never throws. A file that
    /// fails its integrity check is renamed to <c>prefs.db.corrupt-&lt;UTC time&gt;</c> with a warning and a fresh
    /// store is started. A file locked by another program gives a store that keeps trying it. Anything else that stops
    /// the file from being used leaves it untouched and gives an in-memory store, with one error line.
    /// </summary>
    public static IPreferenceStore Open(string path, ILogSink logSink, Func<DateTime>? utcNow = null) =>
        PreferenceFileOpener.Open(path, logSink, utcNow ?? (() => DateTime.UtcNow));

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Read(key);
        return v switch
        {
            int i => i,
            long n when n is >= int.MinValue and <= int.MaxValue => (int)n,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "") => Read(key) as string ?? defaultValue;

    public bool HasKey(string key) => Read(key) != null;

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value ?? "");

    /// <summary>
    /// Tries a locked file again when the retry interval has passed: opens it if it never was, then saves the held
    /// writes. Called by every read and write; a host may also call it once a frame so that held writes reach the
    /// file even while the game reads and writes nothing. Never waits for a lock.
    /// </summary>
    public void RetryHeldWrites()
    {
        if (_disposed || (_db != null && _held.Count == 0) || _utcNow() < _nextTry) return;
        _nextTry = _utcNow() + RetryInterval;
        if (_db == null && !Connect()) return;
        _db!.SetBusyWait(0);
        try { SaveHeld(); }
        finally { _db?.SetBusyWait(PreferenceDatabase.BusyWaitMilliseconds); }
    }

    private object? Read(string key)
    {
        if (_disposed) return null;
        RetryHeldWrites();
        if (_held.TryGetValue(key, out var held)) return held;
        if (_db == null)
        {
            ReadBlind();
            return null;
        }
        int rc = _db.Read(key, out var value);
        if (rc == 0)
        {
            if (_readBlind) _readSinceBlind.Add(key);
            _readFailReported = false;
            return value;
        }
        ReadBlind();
        if (!_readFailReported) _log.Error($"Preference read of '{key}' failed, the caller gets its default: {_db.LastError}");
        _readFailReported = true;
        return null;
    }

    private void Write(string key, object value)
    {
        if (_disposed)
        {
            _log.Error($"Preference write of '{key}' after the store was closed; ignored.");
            return;
        }
        RetryHeldWrites();
        if (_db == null || _held.Count > 0)
        {
            Hold(key, value);
            return;
        }

        var kept = new List<string>(0);
        int rc = _db.Write(new[] { KeyValuePair.Create(key, value) }, MayBeMadeFromDefaults, kept);
        if (rc == 0)
        {
            if (kept.Count == 0) Trust(key);
            else if (_keptReported.Add(key))
                _log.Warning($"Preference '{key}' keeps its saved value: the game has not read it since it was handed defaults while the file was locked.");
        }
        else if (PreferenceDatabase.IsBusy(rc))
        {
            Hold(key, value);
        }
        else
        {
            _log.Error($"Preference write of '{key}' failed: {_db.LastError}");
        }
    }

    private void ReadBlind()
    {
        _readBlind = true;
        _readSinceBlind.Clear();
    }

    private bool MayBeMadeFromDefaults(string key) => _readBlind && !_readSinceBlind.Contains(key);

    /// <summary>A key the file did not hold is the game's own from now on, whatever its value was made from.</summary>
    private void Trust(string key)
    {
        if (_readBlind) _readSinceBlind.Add(key);
    }

    private void Hold(string key, object value)
    {
        _held[key] = value;
        if (_lockReported) return;
        _lockReported = true;
        _log.Warning($"Preference store {FilePath} is locked by another program; changes are kept in memory and saved once it is free.");
    }

    private bool Connect()
    {
        if (!ForeignJournalCheck.SetAsideIfForeign(FilePath, _utcNow(), _log, out _)) return false;
        var outcome = PreferenceDatabase.Open(FilePath, out var db, out var problem);
        if (outcome == PreferenceOpenOutcome.Opened)
        {
            _db = db;
            return true;
        }
        if (outcome != PreferenceOpenOutcome.Locked)
        {
            // The file changed under the other program's lock; keep what is held rather than guess.
            _log.Error($"Preference store {FilePath} cannot be opened after its lock ({problem}); progress of this run is kept in memory only.");
            _nextTry = DateTime.MaxValue;
        }
        return false;
    }

    private void SaveHeld()
    {
        if (_held.Count == 0) return;
        var kept = new List<string>();
        int rc = _db!.Write(_held.ToList(), MayBeMadeFromDefaults, kept);
        if (rc != 0)
        {
            if (!PreferenceDatabase.IsBusy(rc) && !_saveFailReported)
                _log.Error($"Preference write of {_held.Count} held changes failed, trying again later: {_db.LastError}");
            _saveFailReported |= !PreferenceDatabase.IsBusy(rc);
            return;
        }
        _saveFailReported = false;
        int saved = _held.Count - kept.Count;
        foreach (var key in _held.Keys) if (!kept.Contains(key)) Trust(key);
        _held.Clear();
        _lockReported = false;
        var keptNote = kept.Count == 0 ? "" :
            $"; kept the saved values of {string.Join(", ", kept)}, which the game may have made from defaults it read while the file was locked";
        _log.Info($"Preference store {FilePath} is free again: saved {saved} held changes{keptNote}.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_held.Count > 0)
        {
            if (_db == null) Connect();
            if (_db != null)
            {
                _db.SetBusyWait(CloseWaitMilliseconds);
                SaveHeld();
            }
            if (_held.Count > 0)
                _log.Error($"Preference store {FilePath} could not be written before exit; {_held.Count} changes of this run are not saved ({string.Join(", ", _held.Keys.Take(8))}).");
        }
        _disposed = true;
        _db?.Dispose();
        _db = null;
    }
}
