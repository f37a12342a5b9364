using System.Globalization;
using System.Text;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Writes a run as a replay file to the player's documents folder (the profile folder with --data-dir).</summary>
public static class RunExport
{
    /// <summary>The file written, or null (with one log line) when there is no folder or it cannot be written.</summary>
    public static string? Export(RunRecord run, DateTime? now = null)
    {
        var dir = GameHost.Current?.Services.ExportDirectory;
        if (dir == null)
        {
            Debug.LogWarning("Export replay: this session has no documents folder; nothing was written.");
            return null;
        }
        var stamp = (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"upright-replay-{run.LevelKey}-{stamp}{ReplayFolder.Extension}");
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(temp, run.ToText(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            Debug.Log($"Replay exported to {path}");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Export replay: {path} could not be written ({ex.Message}).");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }
}
