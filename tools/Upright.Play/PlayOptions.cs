using System.Globalization;
using Upright.Game;

namespace Upright.Play;

/// <summary>
/// The runner's command line; every refusal names the option it is about. <see cref="Frames"/> is 0 when no
/// --frames was given: the budget then follows the course's length.
/// </summary>
/// <param name="KillInWin">With --soak: win one level and end the process by SIGKILL right after this many store
/// writes of the win (or after its frame when the win makes fewer), for tests of a kill inside the win's bookings.</param>
/// <param name="Stepped">With --soak: after every booking, wait for a line on standard input before going on.</param>
/// <param name="Practice">With --kill-in-win: the level index won as a practice instead of the level the store is at; -1 for none.</param>
public sealed record PlayOptions(string Scene, int Level, int[] Clicks, int Frames, string? DataDir, bool Solve, bool Soak = false, int KillInWin = 0,
    bool Stepped = false, int Practice = -1)
{
    /// <summary>The world the scene belongs to, as the replay files and the feel report name it.</summary>
    public string World => Scene == SceneNames.OuterPlay ? "outdoor" : "indoor";

    public static (PlayOptions? options, string? error) Parse(string[] args)
    {
        string? world = null, dataDir = null;
        int level = -1, frames = 0, killInWin = 0, practice = -1;
        int[] clicks = Array.Empty<int>();
        bool solve = false, soak = false, stepped = false;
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
                "--frames" => NeedsValue() ? FrameCount(value!, out frames) : Missing(option),
                "--clicks" => NeedsValue() ? ClickFrames(value!, out clicks) : Missing(option),
                "--data-dir" => NeedsValue() ? Set(() => dataDir = value) : Missing(option),
                "--solve" => Set(() => solve = true),
                "--soak" => Set(() => soak = true),
                "--stepped" => Set(() => stepped = true),
                "--practice" => NeedsValue() ? WholeNumber(option, value!, out practice) ?? (practice is < 0 or >= LevelProgress.LevelsPerWorld ? "--practice must be 0 to 299" : null) : Missing(option),
                "--kill-in-win" => NeedsValue() ? WholeNumber(option, value!, out killInWin) ?? (killInWin < 1 ? "--kill-in-win must be 1 or more" : null) : Missing(option),
                _ => $"unknown option {option}",
            };
            if (error != null) return (null, error);
        }
        string? scene = world switch { "indoor" => SceneNames.IndoorPlay, "outdoor" => SceneNames.OuterPlay, _ => null };
        if (scene == null) return (null, "--world must be indoor or outdoor");
        if (practice >= 0 && killInWin == 0) return (null, "--practice needs --kill-in-win");
        if (soak)
            return string.IsNullOrWhiteSpace(dataDir) ? (null, "--soak needs --data-dir") : (new PlayOptions(scene, 0, clicks, frames, dataDir, false, true, killInWin, stepped, practice), null);
        if (killInWin > 0) return (null, "--kill-in-win needs --soak");
        if (stepped) return (null, "--stepped needs --soak");
        if (level is < 0 or >= LevelProgress.LevelsPerWorld) return (null, "--level must be 0 to 299");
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

    /// <summary>A given frame budget must allow at least one frame; 0 stays reserved for "by the course's length".</summary>
    private static string? FrameCount(string text, out int frames) =>
        WholeNumber("--frames", text, out frames) ?? (frames <= 0 ? "--frames must be positive" : null);

    /// <summary>Frame numbers separated by commas; frames count from 1, so a click at 0 or before would never happen.</summary>
    private static string? ClickFrames(string text, out int[] frames)
    {
        // Empty entries are refused, not skipped: "5,,6" is a typo that would otherwise lose a click silently.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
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
