using System.Globalization;
using Upright.Desktop.Tests.Support;
using Upright.Engine;
using Upright.Game;

namespace Upright.Desktop.Tests;

/// <summary>The settings card worked with a real mouse: a drag along the music bar stores the volume where it ends.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-settings-").FullName;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact("xdotool")]
    public void A_drag_along_the_music_bar_that_ends_off_it_stores_the_volume_under_the_pointer()
    {
        string profile = Path.Combine(_dir, "profile"), home = Path.Combine(_dir, "home.json"), card = Path.Combine(_dir, "card.json");
        WindowTests.PastFirstLaunch(profile);
        string[] Args(params string[] extra) => WindowTests.ProfileArgs(profile).Concat(new[] { "--mute" }).Concat(extra).ToArray();

        // The gear sits one place left of "?" in the top row (places are 160 units apart, "?" is 130 wide).
        GameProcess.Run(Args("--frames", "10", "--dump-ui", home)).EndedCleanly();
        var help = WindowTests.ReadUi(home).Single(t => t.text == "?");
        var gear = (x: help.x + help.width / 2 - help.width * 160f / 130f, y: help.y + help.height / 2);
        string at = FormattableString.Invariant($"{gear.x:0},{gear.y:0}@10");
        GameProcess.Run(Args("--frames", "40", "--click-at", at, "--dump-ui", card)).EndedCleanly();
        var texts = WindowTests.ReadUi(card);
        Assert.Contains(texts, t => t.text == "Settings");
        // The music row is the first: − button, bar, + button; the bar is twice the − button's width, centred between the two.
        var minus = texts.First(t => t.text == "-").box!;
        var plus = texts.First(t => t.text == "+").box!;
        float centre = (minus.x + minus.width + plus.x) / 2, half = minus.width, row = minus.y + minus.height / 2;
        float X(float share) => centre - half + 2 * half * share;

        using var game = GameProcess.Start(Args(WindowTests.OrphanGuard));
        Assert.True(game.WaitForLine(DesktopApp.FirstFrameLine, Patience), game.Output);
        var window = GameWindow.Of(game, Patience);
        window.Click(gear.x, gear.y);
        Assert.True(game.WaitForLine(SettingsCard.OpenedLine, Patience), game.Output);

        // Press at the middle, slide to 30 %, then down off the bar into the gap under its row, and let go there.
        var args = new List<string> { "mousemove", "--window", window.Id, Px(X(0.5f)), Px(row), "mousedown", "1", "sleep", "0.2" };
        foreach (float share in new[] { 0.45f, 0.4f, 0.35f, 0.3f })
            args.AddRange(new[] { "mousemove", "--window", window.Id, Px(X(share)), Px(row), "sleep", "0.1" });
        args.AddRange(new[] { "mousemove", "--window", window.Id, Px(X(0.3f)), Px(row + minus.height * 0.7f), "sleep", "0.2", "mouseup", "1" });
        Assert.NotNull(Tool.Run("xdotool", args));

        Assert.True(game.WaitForLine(SettingsCard.MusicLine + "30%", Patience), "the drag did not set the music to 30 %\n" + game.Output);
        game.Signal(GameProcess.SIGTERM);
        game.WaitForExit(30).EndedCleanly();
        using var prefs = (IDisposable)SqlitePreferenceStore.Open(Path.Combine(profile, "prefs.db"), new MemoryLogSink());
        Assert.Equal(30, ((IPreferenceStore)prefs).GetInt(PrefKeys.MusicVolume));
    }

    private static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
