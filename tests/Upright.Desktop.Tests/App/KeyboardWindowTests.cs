using System.Globalization;
using Upright.Desktop.Tests.Support;
using Upright.Engine;
using Upright.Game;

namespace Upright.Desktop.Tests;

/// <summary>
/// A level with air kicks played in a real window by the keyboard alone: the recorded winning script is sent as
/// Space presses through XTEST, with the pointer parked in the top band where a click would never kick.
/// </summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-keys-").FullName;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact("xdotool")]
    public void A_level_with_air_kicks_is_won_with_space_alone()
    {
        const int level = 6;
        int[] clicks = RecordedClicks(level);
        string profile = Path.Combine(_dir, "profile");
        WindowTests.PastFirstLaunch(profile);
        using (var prefs = (IDisposable)SqlitePreferenceStore.Open(Path.Combine(profile, "prefs.db"), new MemoryLogSink()))
            ((IPreferenceStore)prefs).SetInt(PrefKeys.WorldPrefix(SceneNames.IndoorPlay) + PrefKeys.currentlevel, level);

        using var game = GameProcess.Start(WindowTests.ProfileArgs(profile)
            .Concat(new[] { "--scene", SceneNames.IndoorPlay, "--mute" }).Concat(WindowTests.OrphanGuard));
        Assert.True(game.WaitForLine(DesktopApp.FirstFrameLine, Patience), game.Output);
        var window = GameWindow.Of(game, Patience);
        window.Focus();
        // A kick needs the bottle down on its spawn table; its first touch-down is the first contact line.
        Assert.True(game.WaitForLine(HapticFeedback.UnsupportedLine, Patience), game.Output);

        // One xdotool run carries the whole script, so the gaps between presses keep the script's frame timing.
        var args = new List<string> { "mousemove", "--window", window.Id, "270", "20", "sleep", "0.3" };
        for (int i = 0; i < clicks.Length; i++)
        {
            args.AddRange(new[] { "keydown", "space", "sleep", "0.03", "keyup", "space" });
            if (i + 1 < clicks.Length)
                args.AddRange(new[] { "sleep", ((clicks[i + 1] - clicks[i]) * Clock.FixedStep - 0.03).ToString("0.###", CultureInfo.InvariantCulture) });
        }
        Assert.NotNull(Tool.Run("xdotool", args, timeoutSeconds: 60));

        Assert.True(game.WaitForLine($"Level {level + 1} won: ", TimeSpan.FromSeconds(20)), "the keyboard-only run was not won\n" + game.Output);
        game.Signal(GameProcess.SIGTERM);
        game.WaitForExit(30);
    }

    /// <summary>The click frames of the level's line ("level N frames F clicks a,b,c") in the indoor replay file.</summary>
    private static int[] RecordedClicks(int level)
    {
        var line = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Replays", "indoor.txt"))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Single(p => p.Length == 6 && p[0] == "level" && p[1] == level.ToString(CultureInfo.InvariantCulture));
        return line[5].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
    }
}
