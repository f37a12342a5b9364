using System.Text.Json;
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>
/// What a level's first picture shows in a real window, at the sizes players use and in both worlds, from the frame's
/// own report (the camera and viewport it was drawn with) checked against its screenshot: the landing tops ahead sit
/// in the middle band of the 3D view, the view stops at the banner's top edge and nothing of it shows through the
/// banner, and every text's glyphs stay inside the box that holds them.
/// </summary>
public sealed class FramingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-framing-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The colour the renderer fills the rows under the view with, and the banner's own fill.</summary>
    private static readonly (int r, int g, int b) StripFill = (24, 26, 34), BannerFill = (247, 247, 252);

    private sealed record Frame(ViewRecord View, List<UiTextRecord> Texts, Png Shot);

    private Frame Level(string scene, int w, int h)
    {
        string shot = Path.Combine(_dir, "level.png"), view = Path.Combine(_dir, "view.json"), ui = Path.Combine(_dir, "ui.json");
        // The game keeps a margin of the desktop free around its window; the display leaves room for it.
        var display = VirtualDisplay.AtLeast(w + WindowPlacement.DesktopMargin, h + WindowPlacement.DesktopMargin);
        Assert.True(display != null, $"no display can hold a {w}x{h} window");
        // Ads fill, so the level's banner shows; no consent form in the way.
        var run = GameProcess.Run(new[] { "--data-dir", Path.Combine(_dir, "profile"), "--consent", "not-required", "--ads", "latency=0", "--mute",
                "--scene", scene, "--size", $"{w}x{h}", "--frames", "120", "--screenshot", shot, "--dump-view", view, "--dump-ui", ui },
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        run.EndedCleanly();
        var record = JsonSerializer.Deserialize<ViewRecord>(File.ReadAllText(view))!;
        Assert.True((record.windowWidth, record.windowHeight) == (w, h), $"the window became {record.windowWidth}x{record.windowHeight}");
        return new Frame(record, WindowTests.ReadUi(ui), Png.Load(shot));
    }

    public static TheoryData<string, int, int> Windows()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "play screen", "Outer play screen" })
            foreach (var (w, h) in new[] { (540, 960), (1600, 900), (1080, 1920) })
                d.Add(scene, w, h);
        return d;
    }

    [DisplayTheory]
    [MemberData(nameof(Windows))]
    public void The_landing_tops_sit_in_the_middle_band_above_the_banner_and_every_text_fits_its_box(string scene, int w, int h)
    {
        var (view, texts, png) = Level(scene, w, h);
        var v = view.view;

        // The bottle's own top and the next landings (the sofa it stands on, the table ahead …), as the frame showed them.
        Assert.True(view.bottleBase != null && view.tops.Count >= 2, $"{scene}: the report holds {view.tops.Count} tops ahead of the bottle");
        foreach (var p in view.tops.Append(view.bottleBase!))
        {
            float down = (p.y - v.y) / v.height;
            Assert.True(down is >= 0.35f and <= 0.75f, $"{scene} {w}x{h}: the top at x={p.worldX:0.00}, height {p.worldY:0.00} shows {down:P0} down the view");
        }

        // The view ends where the banner begins, and the banner rows hold the banner alone.
        var bannerText = Assert.Single(texts, t => t.text.EndsWith("Sponsored", StringComparison.Ordinal));
        var banner = bannerText.box!;
        Assert.True(banner.height > 0 && MathF.Abs(banner.y + banner.height - h) <= 1f && banner.width >= w - 1, $"the banner is at {banner}");
        Assert.True(MathF.Abs(v.y + v.height - banner.y) <= 1f, $"the view ends at row {v.y + v.height:0}, the banner starts at {banner.y:0}");
        var insideBanner = texts.Where(t => t.box is { } b && b.y >= banner.y - 1 && t != bannerText).Select(t => t.box!)
            .Append(bannerText.ink!).ToList();
        int foreign = 0, looked = 0;
        for (int y = (int)MathF.Ceiling(banner.y) + 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                if (insideBanner.Any(b => x >= b.x - 2 && x <= b.x + b.width + 2 && y >= b.y - 2 && y <= b.y + b.height + 2)) continue;
                looked++;
                if (!Near(png.At(x, y), BannerFill, 6)) foreign++;
            }
        Assert.True(looked > w && foreign == 0, $"{foreign} of {looked} banner pixels are not the banner's");
        // … and the scene runs right down to it: no empty strip between the two.
        int row = (int)(v.y + v.height) - 1, strip = Enumerable.Range(0, w).Count(x => Near(png.At(x, row), StripFill, 3));
        Assert.True(strip < w / 20, $"{strip} of the {w} pixels of the view's last row are the empty strip's");

        AssertTextsFitTheirBoxes(texts, $"{scene} {w}x{h}");
    }

    /// <summary>Every text's glyphs, as drawn, lie inside the element that holds it (a button, a card, the window).</summary>
    internal static void AssertTextsFitTheirBoxes(IEnumerable<UiTextRecord> texts, string where)
    {
        foreach (var t in texts)
        {
            Assert.True(t.box != null && t.ink != null, $"'{t.text}' was dumped without its box");
            var (i, b) = (t.ink!, t.box!);
            Assert.True(i.x >= b.x - 1 && i.y >= b.y - 1 && i.x + i.width <= b.x + b.width + 1 && i.y + i.height <= b.y + b.height + 1,
                $"{where}: '{t.text}' covers {i} and leaves its box {b}");
        }
    }

    private static bool Near(Raylib_cs.Color c, (int r, int g, int b) e, int tolerance) =>
        Math.Abs(c.R - e.r) <= tolerance && Math.Abs(c.G - e.g) <= tolerance && Math.Abs(c.B - e.b) <= tolerance;
}
