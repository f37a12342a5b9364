using System.Text.Json;

namespace Upright.Engine;

/// <summary>Analytics appended as one JSON object per line to a file in the state folder, and kept in memory.</summary>
public sealed class JsonLinesAnalytics : InMemoryAnalytics
{
    private readonly Logger _log;

    public JsonLinesAnalytics(string stateDirectory, Logger log)
    {
        FilePath = Path.Combine(stateDirectory, Analytics.FileName);
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>The only dependency is a writable state folder; the check makes it when it is missing.</summary>
    public override Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Analytics: state folder not usable ({ex.Message}); events stay in memory.");
            return AnalyticsDependencyStatus.UnavailableOther;
        }
    });

    protected override void Persist(AnalyticsEvent e)
    {
        var line = JsonSerializer.Serialize(new { time = e.time.ToString("o"), e.name, e.parameters });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Analytics: could not append to {FilePath} ({ex.Message}); the event is kept in memory.");
        }
    }
}
