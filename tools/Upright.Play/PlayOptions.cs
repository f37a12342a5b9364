using System.Globalization;
using Upright.Game;

namespace Upright.Play;

/// <summary>The runner's command line; every refusal names the option it is about.</summary>
public sealed record PlayOptions(string Scene, int Level, int[] Clicks, int Frames, string? DataDir, bool Solve)
{
    public static (PlayOptions? options, string? error) Parse(string[] args)
    {
        string? world = null, dataDir = null;
        int level = -1, frames = 1200;
        int[] clicks = Array.Empty<int>();
        bool solve = false;
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            string? value = null;
            bool NeedsValue()
            {
                // A following option is not a value: "--data-dir --solve" must not make a folder named "--solve".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
                value = args[++i];
                return true;
            }
            string? error = option switch
            {
                "--world" => NeedsValue() ? Set(() => world = value) : Missing(option),
                "--level" => NeedsValue() ? WholeNumber(option, value!, out level) : Missing(option),
                "--frames" => NeedsValue() ? WholeNumber(option, value!, out frames) : Missing(option),
                "--clicks" => NeedsValue() ? ClickFrames(value!, out clicks) : Missing(option),
                "--data-dir" => NeedsValue() ? Set(() => dataDir = value) : Missing(option),
                "--solve" => Set(() => solve = true),
                _ => $"unknown option {option}",
            };
            if (error != null) return (null, error);
        }
        string? scene = world switch { "indoor" => SceneNames.IndoorPlay, "outdoor" => SceneNames.OuterPlay, _ => null };
        if (scene == null) return (null, "--world must be indoor or outdoor");
        if (level is < 0 or >= LevelProgress.LevelsPerWorld) return (null, "--level must be 0 to 299");
        if (frames <= 0) return (null, "--frames must be positive");
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir)) return (null, "--data-dir needs a folder, not an empty text");
        return (new PlayOptions(scene, level, clicks, frames, dataDir, solve), null);
    }

    private static string? Set(Action assign)
    {
        assign();
        return null;
    }

    private static string Missing(string option) => $"{option} needs a value";

    private static string? WholeNumber(string option, string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            ? null
            : $"{option} needs a whole number, not '{text}'";

    /// <summary>Frame numbers separated by commas; frames count from 1, so a click at 0 or before would never happen.</summary>
    private static string? ClickFrames(string text, out int[] frames)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        frames = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            if (!int.TryParse(parts[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out frames[k]))
                return $"--clicks needs frame numbers separated by commas, not '{parts[k]}'";
            if (frames[k] < 1) return $"--clicks frames count from 1, not {frames[k]}";
        }
        return null;
    }
}
