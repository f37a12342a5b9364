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
    /// <summary>Writes are committed as they happen; kept so callers written for buffered stores still read well.</summary>
    public static void Save() { }
}
