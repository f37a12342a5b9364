using System.Globalization;
using System.Text.Json;

namespace Upright.Engine;

/// <summary>
/// How the simulated networks behave: the share of loads that find an ad, how long a load takes, whether loads or
/// shows fail, how long a sponsored card runs and whether it closes by itself. Read from "ads.json" in the data
/// folder and from "key=value,…" on the command line; a bad entry is logged and left at its previous value.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double fill { get; set; } = 1.0;
    /// <summary>Seconds from a load request to its result.</summary>
    public double latency { get; set; } = 1.0;
    public bool loadFails { get; set; }
    public bool showFails { get; set; }
    /// <summary>Seconds a sponsored card runs before it can be closed (and before a rewarded one pays).</summary>
    public double length { get; set; } = 5.0;
    /// <summary>Close a card as soon as its countdown ends (unattended runs).</summary>
    public bool autoClose { get; set; }
    public int seed { get; set; } = 1;

    public AdSettings Copy() => (AdSettings)MemberwiseClone();

    /// <summary>For headless games (tools, tests): every ad fills at once and its card closes by itself, watched.</summary>
    public static AdSettings Instant => new() { latency = 0, length = 0.05, autoClose = true };

    /// <summary>Applies "key=value,key=value"; returns the problems, each already logged.</summary>
    public List<string> ApplyPairs(string text, Logger log)
    {
        var problems = new List<string>();
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            var problem = eq <= 0 ? $"'{pair}' is not key=value" : Apply(pair[..eq].Trim(), pair[(eq + 1)..].Trim());
            if (problem != null) Report(problems, problem, log);
        }
        return problems;
    }

    /// <summary>Applies a JSON object of the same keys; returns the problems, each already logged.</summary>
    public List<string> ApplyJson(string json, Logger log)
    {
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) Report(problems, "the file is not a JSON object", log);
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                    if (Apply(p.Name, value) is { } problem) Report(problems, problem, log);
                }
        }
        catch (JsonException ex) { Report(problems, $"not JSON ({ex.Message})", log); }
        return problems;
    }

    /// <summary>Settings from a data folder's "ads.json" when there is one, defaults otherwise.</summary>
    public static AdSettings Load(string? dataDirectory, Logger log)
    {
        var s = new AdSettings();
        if (dataDirectory == null) return s;
        var path = Path.Combine(dataDirectory, FileName);
        switch (DataFolderFile.TryReadText(path, out var json, out var problem))
        {
            case DataFolderFile.Outcome.Read:
                s.ApplyJson(json, log);
                break;
            case DataFolderFile.Outcome.Refused:
                log.Warning($"Ad settings: {path} is not read, {problem}; defaults apply.");
                break;
        }
        return s;
    }

    private static void Report(List<string> problems, string problem, Logger log)
    {
        problems.Add(problem);
        log.Warning($"Ad settings: {problem}; ignored.");
    }

    private string? Apply(string key, string value)
    {
        const NumberStyles num = NumberStyles.AllowDecimalPoint;
        var inv = CultureInfo.InvariantCulture;
        switch (key)
        {
            case "fill":
                if (!double.TryParse(value, num, inv, out var f) || !(f is >= 0 and <= 1)) return $"fill needs a share from 0 to 1, got '{value}'";
                fill = f; return null;
            case "latency":
                if (!double.TryParse(value, num, inv, out var l) || !(l is >= 0 and <= 600)) return $"latency needs seconds from 0 to 600, got '{value}'";
                latency = l; return null;
            case "length":
                if (!double.TryParse(value, num, inv, out var n) || !(n is >= 0 and <= 600)) return $"length needs seconds from 0 to 600, got '{value}'";
                length = n; return null;
            case "load":
                return OkOrFail(value, v => loadFails = v, "load");
            case "show":
                return OkOrFail(value, v => showFails = v, "show");
            case "close":
                if (value is "auto") autoClose = true;
                else if (value is "manual") autoClose = false;
                else return $"close needs auto or manual, got '{value}'";
                return null;
            case "seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out var seedValue)) return $"seed needs a whole number, got '{value}'";
                seed = seedValue; return null;
            default:
                return $"unknown key '{key}'";
        }
    }

    private static string? OkOrFail(string value, Action<bool> set, string key)
    {
        if (value is "fail") set(true);
        else if (value is "ok") set(false);
        else return $"{key} needs ok or fail, got '{value}'";
        return null;
    }
}
