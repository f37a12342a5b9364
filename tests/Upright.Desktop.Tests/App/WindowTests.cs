using System.Text.Json;
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>The real game in a real window (a virtual X display), driven and observed from outside.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string[] Args(params string[] extra) => ProfileArgs(Path.Combine(_dir, "profile")).Concat(extra).ToArray();

    /// <summary>
    /// A profile with no consent form to answer and no ad that fills, so Play goes straight into the level (the ad
    /// paths have window tests of their own).
    /// </summary>
    internal static string[] ProfileArgs(string dataDir) => new[] { "--data-dir", dataDir, "--consent", "not-required", "--ads", "fill=0,latency=0" };

    /// <summary>Accepts the first-launch privacy notice in <paramref name="dataDir"/>, so later runs open on the bare home screen.</summary>
    internal static void PastFirstLaunch(string dataDir)
    {
        string ui = Path.Combine(dataDir + "-first.json");
        GameProcess.Run(ProfileArgs(dataDir).Concat(new[] { "--frames", "5", "--dump-ui", ui }).ToArray()).EndedCleanly();
        var (x, y) = CentreOf(ReadUi(ui), "Accept");
        GameProcess.Run(ProfileArgs(dataDir).Concat(new[] { "--frames", "20", "--click-at", $"{x},{y}@5" }).ToArray()).EndedCleanly();
    }

    private void PastFirstLaunch() => PastFirstLaunch(Path.Combine(_dir, "profile"));

    internal static List<UiTextRecord> ReadUi(string path) =>
        JsonSerializer.Deserialize<List<UiTextRecord>>(File.ReadAllText(path)) ?? new();

    /// <summary>Centre of the button whose label is <paramref name="label"/>, in window pixels.</summary>
    internal static (float x, float y) CentreOf(IEnumerable<UiTextRecord> ui, string label)
    {
        var t = ui.FirstOrDefault(r => r.text == label) ?? throw new Xunit.Sdk.XunitException($"no UI text '{label}' was drawn");
        return (t.x + t.width / 2, t.y + t.height / 2);
    }

    [DisplayFact]
    public void The_home_screen_is_drawn_with_its_title_and_the_process_exits_cleanly()
    {
        string shot = Path.Combine(_dir, "home.png"), ui = Path.Combine(_dir, "ui.json");
        PastFirstLaunch();
        var run = GameProcess.Run(Args("--frames", "45", "--screenshot", shot, "--dump-ui", ui));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("scene loaded: Home screen", run.Stderr);

        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 500, $"only {png.DistinctColors()} colours: the 3D scene or the sky is missing");

        var texts = ReadUi(ui);
        var title = texts.FirstOrDefault(t => t.text == "Upright");
        Assert.True(title != null, "the title was not among the drawn texts: " + string.Join(", ", texts.Select(t => t.text)));
        Assert.Contains(texts, t => t.text is "Play indoors" or "Play outdoors");
        // The title is white text: its rectangle must hold visibly more white than a text-free screen would.
        Assert.True(png.WhiteShare(title.x, title.y, title.width, title.height) > 0.04, "no title-coloured pixels where the title was laid out");
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>A frame limit far beyond any test, so a game whose test host died does not run on for ever.</summary>
    internal static readonly string[] OrphanGuard = { "--frames", "36000" };

    /// <summary>Starts the game with no frame limit a test would reach and waits for its window; the test ends it.</summary>
    private (GameProcess game, GameWindow window) Launch(params string[] extra)
    {
        var game = GameProcess.Start(Args(extra.Concat(OrphanGuard).ToArray()));
        Assert.True(game.WaitForLine(DesktopApp.FirstFrameLine, Patience), game.Output);
        return (game, GameWindow.Of(game, Patience));
    }

    /// <summary>Asks the game to quit as a session manager would and returns how it ended.</summary>
    private static GameRun Terminate(GameProcess game)
    {
        game.Signal(GameProcess.SIGTERM);
        var run = game.WaitForExit(30);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        return run;
    }

    [DisplayFact("xdotool")]
    public void A_click_held_for_a_frame_on_Indoor_loads_the_play_scene_and_Escape_goes_back_without_closing()
    {
        string ui = Path.Combine(_dir, "ui.json");
        PastFirstLaunch();
        var probe = GameProcess.Run(Args("--frames", "5", "--dump-ui", ui));
        Assert.True(probe.ExitCode == 0, probe.Output);
        var (x, y) = CentreOf(ReadUi(ui), "Play indoors");

        var (game, window) = Launch();
        using var _ = game;
        window.Click(x, y);
        Assert.True(game.WaitForLine("scene loaded: play screen", 1, Patience), game.Output);

        // Escape is the game's back key: it returns home and must never close the window. The level ignores it while
        // the loading overlay is still up (a fraction of a second after the load), so it is pressed until it acts.
        bool home = false;
        for (int attempt = 0; attempt < 10 && !home; attempt++)
        {
            window.Press("Escape");
            home = game.WaitForLine("scene loaded: Home screen", 2, TimeSpan.FromSeconds(1.5));
        }
        Assert.True(home, game.Output);
        // Still running and still listening: the same button starts the level again.
        window.Click(x, y);
        Assert.True(game.WaitForLine("scene loaded: play screen", 2, Patience), game.Output);
        Assert.Equal(0, game.CountLines(DesktopApp.QuitLine));
        Terminate(game);
    }

    [DisplayFact]
    public void An_injected_click_on_Outdoor_loads_the_outdoor_world_and_its_back_button_returns_home()
    {
        string ui = Path.Combine(_dir, "ui.json"), playUi = Path.Combine(_dir, "play-ui.json");
        PastFirstLaunch();
        GameProcess.Run(Args("--frames", "5", "--dump-ui", ui)).EndedCleanly();
        var (x, y) = CentreOf(ReadUi(ui), "Play outdoors");
        GameProcess.Run(Args("--scene", "Outer play screen", "--frames", "5", "--dump-ui", playUi)).EndedCleanly();
        var (bx, by) = CentreOf(ReadUi(playUi), "<");

        var run = GameProcess.Run(Args("--frames", "40", "--click-at", $"{x},{y}@10", "--click-at", $"{bx},{by}@25"));
        Assert.Equal(0, run.ExitCode);
        var loads = run.Stderr.Split('\n').Where(l => l.StartsWith("scene loaded: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "scene loaded: Home screen", "scene loaded: Outer play screen", "scene loaded: Home screen" }, loads);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_rate_readout_shows_only_when_asked_for(bool fps)
    {
        string ui = Path.Combine(_dir, "ui.json");
        var args = new List<string>(Args("--frames", "30", "--dump-ui", ui));
        if (fps) args.Add("--fps");
        var run = GameProcess.Run(args);
        Assert.True(run.ExitCode == 0, run.Output);
        var readouts = ReadUi(ui).Where(t => t.text.EndsWith(" fps", StringComparison.Ordinal)).ToList();
        Assert.True(readouts.Count == (fps ? 1 : 0), "drawn: " + string.Join(", ", readouts.Select(t => t.text)));
    }

    [DisplayFact]
    public void The_play_scenes_draw_a_lit_room()
    {
        foreach (var scene in new[] { "play screen", "Outer play screen" })
        {
            string shot = Path.Combine(_dir, scene + ".png"), flat = Path.Combine(_dir, scene + "-unlit.png");
            var run = GameProcess.Run(Args("--scene", scene, "--frames", "20", "--screenshot", shot, "--size", "360x640"));
            var unlit = GameProcess.Run(Args("--scene", scene, "--frames", "20", "--screenshot", flat, "--size", "360x640"),
                new Dictionary<string, string?> { [LitShader.LightingVariable] = "0" });
            Assert.True(run.ExitCode == 0 && unlit.ExitCode == 0, run.Output + unlit.Output);
            Png png = Png.Load(shot), plain = Png.Load(flat);
            Assert.Equal((360, 640), (png.Width, png.Height));
            Assert.True(png.DistinctColors() > 300, $"{scene}: only {png.DistinctColors()} colours");
            // the light shades the room against the same frame with every surface flat (the sky and walls that face
            // the sun keep about their colour; a frame drawn without the light differs nowhere)
            int shaded = png.Pixels.Zip(plain.Pixels).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 24);
            Assert.True(shaded > png.Pixels.Length / 20, $"{scene}: only {shaded} of {png.Pixels.Length} pixels change under the light");
        }
    }

    [DisplayFact("xdotool")]
    public void Resizing_the_window_resizes_the_view_and_the_layout()
    {
        string shot = Path.Combine(_dir, "resized.png"), ui = Path.Combine(_dir, "ui.json");
        var (game, window) = Launch("--screenshot", shot, "--dump-ui", ui);
        using var _ = game;
        window.Resize(720, 800);
        Assert.True(game.WaitForLine(DesktopApp.WindowSizeLine + "720x800", Patience), game.Output);
        Terminate(game);

        var png = Png.Load(shot);
        Assert.Equal((720, 800), (png.Width, png.Height));
        var title = ReadUi(ui).Single(t => t.text == "Upright");
        Assert.InRange(title.x + title.width / 2, 358f, 362f);
    }

    [DisplayFact("xdotool")]
    public void F11_and_Alt_Enter_switch_to_full_screen()
    {
        var geometry = Tool.Run("xdotool", new[] { "getdisplaygeometry" })?.Trim().Split(' ');
        Assert.True(geometry is { Length: 2 }, "xdotool could not read the display size");
        var screen = (int.Parse(geometry![0]), int.Parse(geometry[1]));
        foreach (var keys in new[] { new[] { "F11" }, new[] { "Alt_L", "Return" } })
        {
            string shot = Path.Combine(_dir, $"full-{keys[^1]}.png");
            var (game, window) = Launch("--screenshot", shot);
            using var _ = game;
            window.Press(keys);
            Assert.True(game.WaitForLine($"{DesktopApp.WindowSizeLine}{screen.Item1}x{screen.Item2}", Patience),
                $"{string.Join("+", keys)} did not fill the {screen} display\n{game.Output}");
            Terminate(game);
            var png = Png.Load(shot);
            Assert.True((png.Width, png.Height) == screen, $"{string.Join("+", keys)}: a {png.Width}x{png.Height} frame on a {screen} display");
        }
    }

    [DisplayFact]
    public void Full_screen_fills_the_display_and_the_view_follows()
    {
        string shot = Path.Combine(_dir, "full.png"), ui = Path.Combine(_dir, "ui.json");
        var run = GameProcess.Run(Args("--fullscreen", "--frames", "20", "--screenshot", shot, "--dump-ui", ui));
        Assert.True(run.ExitCode == 0, run.Output);
        var png = Png.Load(shot);
        Assert.True(png.Width > 540 && png.Height > 960 || png.Width > 960, $"full screen gave a {png.Width}x{png.Height} frame");
        // The UI is laid out for the larger window too: the title sits inside it, centred.
        var title = ReadUi(ui).Single(t => t.text == "Upright");
        Assert.InRange(title.x + title.width / 2, png.Width / 2f - 2, png.Width / 2f + 2);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "unknown option")]
    [InlineData(new[] { "--frames", "zero" }, 2, "--frames")]
    [InlineData(new[] { "--scene", "No such scene" }, 2, "no scene named 'No such scene'")]
    [InlineData(new[] { "--help" }, 0, "--screenshot PATH")]
    public void The_command_line_answers_before_any_window_opens(string[] args, int exitCode, string expected)
    {
        var run = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(expected, run.Output);
        if (exitCode != 2) return;
        // One line naming the problem; the option list is one --help away.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("see --help", line);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")] // named, but no server behind it
    public void Without_a_display_the_game_says_so_and_exits_1(string? display)
    {
        var run = GameProcess.Run(Args("--frames", "3"), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display found: run under a desktop session or xvfb-run", run.Stderr);
    }
}
