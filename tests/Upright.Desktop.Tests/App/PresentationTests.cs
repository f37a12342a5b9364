/*
 * Runs the game in child processes and judges the files and output each run leaves: text positions
 * from the UI dump, pixels from screenshots. A run lasts a fixed number of frames, with clicks
 * injected at chosen ones. Where a button's place depends on the window, a short probe run dumps
 * the UI first, and a second run with the same profile and size clicks the spot found there. Text
 * checks end in the box check shared with FramingWindowTests.
 */
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>What a player sees, checked in real frames: the UI inside the window at every shape, no debug markers.</summary>
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so file and profile names need to differ
    /// only within one case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-look-").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind rather
        // than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name picks the profile folder, so runs with different names share no saved state. The
    /// exit code is left for the caller to check.
    /// </summary>
    private GameRun Run(string name, params string[] args) =>
        GameProcess.Run(new[] { "--data-dir", Path.Combine(_dir, name), "--ads", "fill=0", "--mute" }.Concat(args).ToArray());

    /// <summary>
    /// A null scene leaves --scene out, and the profile is new, so those cases measure what a first
    /// launch shows.
    /// </summary>
    [DisplayTheory]
    [InlineData(540, 960, null)]
    [InlineData(900, 700, null)]
    [InlineData(1080, 1920, null)]
    [InlineData(540, 960, "play screen")]
    [InlineData(900, 700, "Outer play screen")]
    [InlineData(1080, 1920, "play screen")]
    public void Every_text_of_the_screen_lies_inside_the_window(int w, int h, string? scene)
    {
        string ui = Path.Combine(_dir, $"ui-{w}x{h}.json");
        var args = new List<string> { "--size", $"{w}x{h}", "--frames", "30", "--dump-ui", ui };
        if (scene != null) { args.Add("--scene"); args.Add(scene); }
        var run = Run($"fit-{w}x{h}", args.ToArray());
        AssertTextsInside(run, ui, w, h);
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1080, 1920)]
    public void The_controls_card_lies_inside_the_window(int w, int h)
    {
        string dir = Path.Combine(_dir, $"help-{w}x{h}"), probe = Path.Combine(_dir, $"probe-{w}x{h}.json"), ui = Path.Combine(_dir, $"help-{w}x{h}.json");
        // The first-launch dialogs must be out of the way, or the probe and the click would meet
        // them instead of the home screen.
        WindowTests.PastFirstLaunch(dir);
        string[] Args(params string[] extra) => WindowTests.ProfileArgs(dir).Concat(new[] { "--mute", "--size", $"{w}x{h}" }).Concat(extra).ToArray();
        GameProcess.Run(Args("--frames", "10", "--dump-ui", probe)).EndedCleanly();
        var (x, y) = WindowTests.CentreOf(WindowTests.ReadUi(probe), "?");
        var run = GameProcess.Run(Args("--frames", "40", "--click-at", FormattableString.Invariant($"{x:0},{y:0}@10"), "--dump-ui", ui));
        // Without this a click that missed would leave the home screen up, and its texts could
        // pass the check below.
        Assert.Contains(WindowTests.ReadUi(ui), t => t.text == "Controls");
        AssertTextsInside(run, ui, w, h);
    }

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1080, 1920)]
    public void Every_text_of_the_home_cards_fits_its_box_at_the_windows_own_size(int w, int h)
    {
        string dir = Path.Combine(_dir, $"cards-{w}x{h}"), home = Path.Combine(_dir, $"home-{w}x{h}.json");
        WindowTests.PastFirstLaunch(dir);
        // The display needs room for the window and the margin kept around it; on a smaller one
        // the window would shrink and another size would be measured.
        var display = VirtualDisplay.AtLeast(w + WindowPlacement.DesktopMargin, h + WindowPlacement.DesktopMargin);
        Assert.True(display != null, $"no display can hold a {w}x{h} window");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        string[] Args(params string[] extra) => WindowTests.ProfileArgs(dir).Concat(new[] { "--mute", "--size", $"{w}x{h}" }).Concat(extra).ToArray();
        GameProcess.Run(Args("--frames", "10", "--dump-ui", home), env).EndedCleanly();
        var texts = WindowTests.ReadUi(home);
        // The gear's position is worked out from this text's width, so it scales with the window.
        // With "?" at x = 400 and 65 wide, the centre is 432.5 and the gear lies 65 * 160 / 130 =
        // 80 further left, at 352.5. Single fails the test if "?" is missing or appears twice.
        var help = texts.Single(t => t.text == "?");
        // Each card by the button that opens it, and a text the open card shows; the gear sits one place left of "?".
        var cards = new (string name, (float x, float y) at, string shows)[]
        {
            ("settings", (help.x + help.width / 2 - help.width * 160f / 130f, help.y + help.height / 2), "Reduced motion"),
            ("records", WindowTests.CentreOf(texts, "★"), "Achievements"),
            ("shop", WindowTests.CentreOf(texts, "Bottles"), "✓ In use"),
            ("calendar", WindowTests.CentreOf(texts, "Daily"), "Day 7"),
        };
        // Each card gets its own process, so none has to be closed before the next one opens; the
        // profile carries over between the runs.
        foreach (var (name, at, shows) in cards)
        {
            string ui = Path.Combine(_dir, $"{name}-{w}x{h}.json");
            GameProcess.Run(Args("--frames", "60", "--click-at", FormattableString.Invariant($"{at.x:0},{at.y:0}@10"), "--dump-ui", ui), env).EndedCleanly();
            var shown = WindowTests.ReadUi(ui);
            Assert.True(shown.Any(t => t.text == shows), $"the {name} card did not open at {w}x{h}");
            FramingWindowTests.AssertTextsFitTheirBoxes(shown, $"{name} card {w}x{h}");
        }
    }

    /// <summary>
    /// Checks a finished run's texts against the window first and then against their own boxes. The
    /// exit code comes before the dump is read, so a crash is reported with the game's output and
    /// not as a missing file.
    /// </summary>
    private static void AssertTextsInside(GameRun run, string ui, int w, int h)
    {
        Assert.True(run.ExitCode == 0, run.Output);
        // The window may have been made smaller to fit the virtual screen; the texts must fit what it became.
        var size = System.Text.RegularExpressions.Regex.Match(run.Output, @"window made (\d+)x(\d+)");
        // If 1080x1920 was asked for and the output says "window made 540x960", the limits are 540
        // and 960; without such a line the requested size holds.
        int ww = size.Success ? int.Parse(size.Groups[1].Value) : w, wh = size.Success ? int.Parse(size.Groups[2].Value) : h;
        var texts = WindowTests.ReadUi(ui);
        // An empty dump would pass the loop below without checking anything.
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            Assert.True(t.x >= -1 && t.y >= -1 && t.x + t.width <= ww + 1 && t.y + t.height <= wh + 1,
                $"'{t.text}' at {t.x:0},{t.y:0} {t.width:0}×{t.height:0} leaves the {ww}×{wh} window");
        }
        FramingWindowTests.AssertTextsFitTheirBoxes(texts, $"{ww}x{wh}");
    }

    [DisplayTheory]
    [InlineData("play screen")]
    [InlineData("Outer play screen")]
    public void A_level_shows_none_of_the_glowing_marker_colours(string scene)
    {
        string shot = Path.Combine(_dir, "level.png");
        var run = Run("markers", "--scene", scene, "--frames", "40", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        var png = Png.Load(shot);
        // The colours the spawn ring, its flag and the finish pad glowed in, which read as debug shapes.
        (int r, int g, int b)[] markers = { (0x7C, 0xFF, 0xB2), (0x2E, 0xCC, 0x71), (0xFF, 0xD5, 0x4F) };
        // The distance is the sum over the three channels. Against (124, 255, 178), the pixel
        // (130, 250, 170) is 6 + 5 + 8 = 19 away and counts, while (134, 245, 173) is 25 away and
        // does not.
        int hits = png.Pixels.Count(c => markers.Any(m => Math.Abs(c.R - m.r) + Math.Abs(c.G - m.g) + Math.Abs(c.B - m.b) < 24));
        // A few chance matches are allowed: in a 540x960 picture the limit is 518400 / 2000 = 259
        // pixels.
        Assert.True(hits < png.Pixels.Length / 2000, $"{hits} pixels in marker colours");
    }

    [DisplayFact]
    public void The_shop_pasted_from_its_kept_picture_looks_as_it_does_drawn_command_by_command()
    {
        // Past the first-launch dialogs, into the shop, and a screenshot once it has held still for a while.
        string[] args = { "--size", "540x960", "--frames", "120", "--report-frame-times",
            "--click-at", "270,605@3", "--click-at", "270,650@8", "--click-at", "70,830@14" };
        string kept = Path.Combine(_dir, "kept.png"), direct = Path.Combine(_dir, "direct.png");
        string keptUi = Path.Combine(_dir, "kept.json"), directUi = Path.Combine(_dir, "direct.json");
        var withLayer = Run("layer-on", args.Concat(new[] { "--screenshot", kept, "--dump-ui", keptUi }).ToArray());
        // This run differs from the first in its own new profile folder and in
        // UPRIGHT_SHEET_LAYER=0; size, frames and clicks are the same, so both pictures show the
        // same moment.
        var without = GameProcess.Run(new[] { "--data-dir", Path.Combine(_dir, "layer-off"), "--ads", "fill=0", "--mute", "--screenshot", direct, "--dump-ui", directUi }.Concat(args),
            new Dictionary<string, string?> { ["UPRIGHT_SHEET_LAYER"] = "0" });
        Assert.True(withLayer.ExitCode == 0 && without.ExitCode == 0, withLayer.Output + without.Output);
        // the clicks land on fixed pixels: two pictures of some other screen would compare just as well
        foreach (var ui in new[] { keptUi, directUi })
            Assert.True(WindowTests.ReadUi(ui).Any(t => t.text == "✓ In use"), $"the shop is not on screen in {Path.GetFileName(ui)}");
        var pasted = System.Text.RegularExpressions.Regex.Match(withLayer.Stdout, @"sheet-layer direct=\d+ build=(\d+) paste=(\d+)");
        // At least one paste must be reported, otherwise both pictures may have been drawn
        // directly and their likeness would prove nothing.
        Assert.True(pasted.Success && int.Parse(pasted.Groups[2].Value) > 0, "the layer was never pasted:\n" + withLayer.Stdout);

        Png a = Png.Load(kept), b = Png.Load(direct);
        int differing = 0, compared = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                // Skipped pixels are not counted as compared either. The block is 110 by 140, so
                // at 540x960 there remain 518400 - 15400 = 503000 pixels, and fewer than 5030 may
                // differ.
                if (x >= 50 && x < 160 && y >= 200 && y < 340) continue; // the selected bottle turns with the clock
                var p = a.Pixels[y * a.Width + x];
                var q = b.Pixels[y * a.Width + x];
                compared++;
                // The three channel differences are added: 20 in each makes 60 and is tolerated,
                // 21 in each makes 63 and counts.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) differing++;
            }
        // Smoothed edges differ by a level or two here and there; a picture one row off differs at 2.4 % of them.
        Assert.True(differing < compared / 100, $"{differing} of {compared} pixels differ");
    }
}
