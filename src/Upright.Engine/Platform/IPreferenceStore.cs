namespace Upright.Engine;

/// <summary>The device's key-value store: integers and texts under case-sensitive keys, every write kept at once.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>
    /// Groups the writes made until the returned scope is disposed so that they are kept together or not at all
    /// (a win's coins, level and bottle). A store that commits nothing by itself has nothing to group.
    /// </summary>
    IDisposable BeginBatch() => NoBatch.Instance;

    /// <summary>
    /// A batch whose commit need only reach the system, not the disk itself (<see cref="BatchFlush.ToSystem"/>), for
    /// counts written many times a minute. Inside a batch that goes to the disk it goes there with it.
    /// </summary>
    IDisposable BeginBatch(BatchFlush flush) => BeginBatch();
}

/// <summary>How far the writes of a batch must have gone when the batch ends.</summary>
public enum BatchFlush
{
    /// <summary>To the disk itself: they survive a power cut. Progress (coins, levels, unlocks) is written so.</summary>
    ToDisk,
    /// <summary>
    /// Handed to the system only: they survive the game being killed or failing, but a power cut may take back the
    /// last of them, never more than whole batches and never leaving the file damaged. Saves a wait for the disk in
    /// the frame of a kick.
    /// </summary>
    ToSystem,
}

internal sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();
    public void Dispose() { }
}

/// <summary>A store that lives only as long as the process; used by tests and as the last-resort fallback.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}

/// <summary>Static access to the running host's preference store, as game code reads it.</summary>
public static class PlayerPrefs
{
    private static IPreferenceStore S => GameHost.Current?.Services.Prefs ?? throw new InvalidOperationException("No game host is running.");
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>Writes until the scope is disposed reach the store together, in one transaction.</summary>
    public static IDisposable BeginBatch() => S.BeginBatch();
    /// <summary>Writes until the scope is disposed reach the store together, flushed as far as <paramref name="flush"/> says.</summary>
    public static IDisposable BeginBatch(BatchFlush flush) => S.BeginBatch(flush);
    /// <summary>Writes are committed as they happen; kept so callers written for buffered stores still read well.</summary>
    public static void Save() { }
}
