namespace Upright.Engine;

/// <summary>
/// The preference store on disk: one SQLite table of keys, each holding an integer or a text (beside it a profile
/// row that tells which file a write-ahead log belongs to). Every statement is parameterised. A key holds one kind
/// of value at a time; reading it as the other kind gives the caller's default.
/// No write is ever dropped: each one is kept in memory until the file has it. It is committed at once when it can
/// be; when it cannot (another program's lock, a full disk, an I/O error) it stays here, the game reads it back from
/// here, and it is tried again every frame (<see cref="RetryHeldWrites"/>) and at exit. Writes made inside a
/// <see cref="BeginBatch()"/> scope are committed together when the scope ends, so a kill keeps all or none of them.
/// Every commit waits until the disk has it, except a batch begun with <see cref="BatchFlush.ToSystem"/> alone.
/// Another program's lock never holds up a frame for long: a write waits at most
/// <see cref="PreferenceDatabase.BusyWaitMilliseconds"/>. A file locked when the game starts is read from a private
/// copy, so the game plays on its saved values, and its changes are written over the file once it is free. Only
/// when even that copy cannot be made is the game handed defaults; then a write never replaces a saved value until
/// the game has read that key from the file, since it may have been made from the default.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>How often a file that was locked when the store opened is tried again.</summary>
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
    // While the file is locked: a copy of it as it was saved, for reading, and the private folder that holds it.
    private PreferenceDatabase? _copy;
    private string? _copyFolder;
    private DateTime _nextTry;
    private int _batchDepth;
    // Whether the open batch is to reach the disk itself: any scope of it that asks for it decides.
    private bool _batchToDisk;
    private readonly HashSet<string> _keptReported = new(StringComparer.Ordinal);
    private bool _lockReported, _readFailReported, _saveFailReported, _disposed;

    /// <param name="db">The open file, or null when it was locked at opening.</param>
    /// <param name="copy">A private copy of the locked file to read from, and the folder that holds it.</param>
    internal SqlitePreferenceStore(string path, PreferenceDatabase? db, Logger log, Func<DateTime> utcNow,
        PreferenceDatabase? copy = null, string? copyFolder = null)
    {
        FilePath = path;
        _db = db;
        _copy = copy;
        _copyFolder = copyFolder;
        _log = log;
        _utcNow = utcNow;
        _nextTry = utcNow() + RetryInterval;
        _lockReported = db == null; // the opener has said so
    }

    public string FilePath { get; }

    /// <summary>False while the file has been locked by another program since the store was opened.</summary>
    public bool IsConnected => _db != null;

    /// <summary>True while the file is locked and the game reads its saved values from a copy.</summary>
    public bool ReadsFromCopy => _db == null && _copy != null;

    /// <summary>Writes kept in memory because the file could not take them yet (or their batch is still open).</summary>
    public int HeldWriteCount => _held.Count;

    /// <summary>
    /// Every write a commit that waits for the disk, a value the key holds already written again, as the store once
    /// did; for measuring what the lighter commits save.
    /// </summary>
    public bool EveryWriteToDisk { get; set; }

    /// <summary>How far the file's last commit went: 2 to the disk, 1 to the system; null while the file is locked.</summary>
    internal long? SynchronousSetting => _db?.SynchronousSetting();

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating folder and file when missing; never throws. A file that
    /// fails its integrity check is renamed to <c>prefs.db.corrupt-&lt;UTC time&gt;</c> with a warning and a fresh
    /// store is started. A file locked by another program is waited for up to <paramref name="lockWait"/> (3 s when
    /// not given), then read from a private copy while the store keeps trying it. Anything else that stops the file
    /// from being used leaves it untouched and gives an in-memory store, with one error line.
    /// </summary>
    public static IPreferenceStore Open(string path, ILogSink logSink, Func<DateTime>? utcNow = null, TimeSpan? lockWait = null) =>
        PreferenceFileOpener.Open(path, logSink, utcNow ?? (() => DateTime.UtcNow), lockWait ?? PreferenceFileOpener.DefaultLockWait);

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
    /// Starts a group of writes that reach the file together, in one transaction, when the returned scope is
    /// disposed; reads in between see them. Groups nest: the outermost one commits.
    /// </summary>
    public IDisposable BeginBatch() => BeginBatch(BatchFlush.ToDisk);

    /// <summary>
    /// As <see cref="BeginBatch()"/>; with <see cref="BatchFlush.ToSystem"/> the commit does not wait for the disk
    /// unless another scope of the same batch asked for it.
    /// </summary>
    public IDisposable BeginBatch(BatchFlush flush)
    {
        if (_batchDepth == 0) _batchToDisk = false;
        _batchDepth++;
        _batchToDisk |= flush == BatchFlush.ToDisk || EveryWriteToDisk;
        return new BatchScope(this);
    }

    private sealed class BatchScope : IDisposable
    {
        private SqlitePreferenceStore? _store;
        public BatchScope(SqlitePreferenceStore store) => _store = store;

        public void Dispose()
        {
            var s = _store;
            _store = null;
            if (s == null || s._disposed) return;
            if (--s._batchDepth == 0) s.SaveHeld(toDisk: s._batchToDisk);
        }
    }

    /// <summary>
    /// Saves what is held, never waiting for a lock; opens a file that was locked at opening once the retry
    /// interval has passed. The host calls it once a frame, so held writes reach the file as soon as it takes them
    /// even while the game reads and writes nothing.
    /// </summary>
    public void RetryHeldWrites()
    {
        if (_disposed) return;
        if (_db == null)
        {
            if (_utcNow() < _nextTry) return;
            _nextTry = _utcNow() + RetryInterval;
            if (!Connect()) return;
        }
        if (_held.Count == 0 || _batchDepth > 0) return;
        _db!.SetBusyWait(0);
        try { SaveHeld(); }
        finally { _db?.SetBusyWait(PreferenceDatabase.BusyWaitMilliseconds); }
    }

    private object? Read(string key)
    {
        if (_disposed) return null;
        if (_db == null) RetryHeldWrites();
        if (_held.TryGetValue(key, out var held)) return held;
        var file = _db ?? _copy;
        if (file == null)
        {
            ReadBlind();
            return null;
        }
        int rc = file.Read(key, out var value);
        if (rc == 0)
        {
            if (_readBlind && file == _db) _readSinceBlind.Add(key);
            _readFailReported = false;
            return value;
        }
        ReadBlind();
        if (!_readFailReported) _log.Error($"Preference read of '{key}' failed, the caller gets its default: {file.LastError}");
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
        // A value the file already holds is not written again: the game sets many keys to what they are at every
        // scene, and each write would be a commit waiting for the disk in that frame. Only a file the store has open
        // is asked; a locked one may change under its lock, so such writes are held as ever.
        if (_db != null && !EveryWriteToDisk && SameAsStored(key, value)) return;
        // Held first, so whatever becomes of the file the game reads back what it wrote.
        _held[key] = value;
        if (_batchDepth > 0) return;
        if (_db == null) RetryHeldWrites();
        else SaveHeld();
    }

    /// <summary>
    /// Whether the key holds this value already, held or in the file. A look, not a read by the game: it does not
    /// count as the game having read the key (see <see cref="MayBeMadeFromDefaults"/>), and a failed look is no news.
    /// </summary>
    private bool SameAsStored(string key, object value) => (_held.TryGetValue(key, out var held) ? held : _db!.Read(key, out var saved) == 0 ? saved : null) switch
    {
        int i => value is int n && n == i,
        long l => value is int n && n == l,
        string t => value is string u && string.Equals(t, u, StringComparison.Ordinal),
        _ => false,
    };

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


    private bool Connect()
    {
        if (!ForeignJournalCheck.SetAsideIfForeign(FilePath, _utcNow(), _log, out _)) return false;
        var outcome = PreferenceDatabase.Open(FilePath, out var db, out var problem);
        if (outcome == PreferenceOpenOutcome.Opened)
        {
            _db = db;
            DropCopy();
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

    private void DropCopy()
    {
        _copy?.Dispose();
        _copy = null;
        PrivateScratch.Remove(_copyFolder);
        _copyFolder = null;
    }

    /// <summary>
    /// Writes everything held in one transaction; when that fails it all stays held, reported once. Only a batch
    /// that asked for no more skips the wait for the disk: held writes tried again, lone writes and the last save at
    /// exit go to the disk.
    /// </summary>
    private void SaveHeld(bool toDisk = true)
    {
        if (_held.Count == 0 || _db == null) return;
        var kept = new List<string>();
        int rc = _db.Write(_held.ToList(), MayBeMadeFromDefaults, kept, toDisk);
        if (rc != 0)
        {
            ReportHeld(rc);
            return;
        }
        bool wasHeld = _lockReported || _saveFailReported;
        int saved = _held.Count - kept.Count;
        foreach (var key in _held.Keys) if (!kept.Contains(key)) Trust(key);
        foreach (var key in kept)
            if (_keptReported.Add(key))
                _log.Warning($"Preference '{key}' keeps its saved value: the game has not read it since it was handed defaults while the file was locked.");
        _held.Clear();
        _lockReported = _saveFailReported = false;
        if (!wasHeld) return;
        var keptNote = kept.Count == 0 ? "" :
            $"; kept the saved values of {string.Join(", ", kept)}, which the game may have made from defaults it read while the file was locked";
        _log.Info($"Preference store {FilePath} takes writes again: saved {saved} held changes{keptNote}.");
    }

    private void ReportHeld(int rc)
    {
        if (PreferenceDatabase.IsBusy(rc))
        {
            if (_lockReported) return;
            _lockReported = true;
            _log.Warning($"Preference store {FilePath} is locked by another program; changes are kept in memory and saved once it is free.");
            return;
        }
        if (_saveFailReported) return;
        _saveFailReported = true;
        _log.Error($"Preference write of {_held.Count} changes ({string.Join(", ", _held.Keys.Take(8))}) to {FilePath} failed ({_db!.LastError}); they are kept in memory and tried again every frame and at exit.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _batchDepth = 0;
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
        DropCopy();
    }
}
