/*
 * Runs the game as a separate process with simulated ads and judges it by its exit code, log
 * output, dumped UI texts and a screenshot. Both tests first call PlayClickAt, whose short probe
 * run finds the indoor Play button, and pass that point as a scripted click to the runs that must
 * start a level. Args gives each run a named profile folder under one temporary directory, which
 * Dispose removes.
 */
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>The simulated ad networks in the real window: the banner strip, the sponsored card before a level, no fill.</summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-ads-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A profile past the first-launch notice with no consent form to answer; the ads are each test's own.</summary>
    private string[] Args(string profile, params string[] extra)
    {
        string dir = Path.Combine(_dir, profile);
        // Prepared only when missing, so a second run under the same profile name finds the folder
        // as the first one left it.
        if (!Directory.Exists(dir)) WindowTests.PastFirstLaunch(dir);
        return new[] { "--data-dir", dir, "--consent", "not-required", "--mute" }.Concat(extra).ToArray();
    }

    /// <summary>Where the indoor Play button is drawn, read from a first short run.</summary>
    private string PlayClickAt(int frame)
    {
        string ui = Path.Combine(_dir, "home-ui.json");
        var run = GameProcess.Run(Args("probe", "--ads", "fill=0", "--frames", "5", "--dump-ui", ui));
        Assert.True(run.ExitCode == 0, run.Output);
        var (x, y) = WindowTests.CentreOf(WindowTests.ReadUi(ui), "Play indoors");
        // Rounded to whole numbers in the invariant culture, for example 540,960@30 for a click at
        // frame 30.
        return FormattableString.Invariant($"{x:0},{y:0}@{frame}");
    }

    [DisplayFact]
    public void The_home_banner_and_then_the_sponsored_card_before_a_level_are_drawn()
    {
        string click = PlayClickAt(30);
        string homeUi = Path.Combine(_dir, "banner.json"), cardUi = Path.Combine(_dir, "card.json"), shot = Path.Combine(_dir, "card.png");
        var home = GameProcess.Run(Args("a", "--ads", "latency=0", "--frames", "20", "--dump-ui", homeUi));
        Assert.True(home.ExitCode == 0, home.Output);
        Assert.Contains(WindowTests.ReadUi(homeUi), t => t.text.EndsWith("Sponsored", StringComparison.Ordinal) && t.y > 900);

        // The click comes at frame 30 and the run stops at 60; the long length=60 keeps the ad up,
        // so its countdown is still drawn at the end.
        var card = GameProcess.Run(Args("b", "--ads", "latency=0,length=60", "--click-at", click, "--frames", "60", "--dump-ui", cardUi, "--screenshot", shot));
        Assert.True(card.ExitCode == 0, card.Output);
        var texts = WindowTests.ReadUi(cardUi).Select(t => t.text).ToList();
        Assert.Contains("Install", texts);
        Assert.Contains(texts, t => t.StartsWith("Ad ends in ", StringComparison.Ordinal));
        // The level must still be held back while the card is up.
        Assert.DoesNotContain("scene loaded: play screen", card.Output);
        Assert.True(Png.Load(shot).DistinctColors() > 20);
    }

    [DisplayFact]
    public void A_watched_interstitial_lets_the_level_load_once_it_closes_and_no_fill_goes_straight_on()
    {
        string click = PlayClickAt(30);
        // close=auto ends the ad without a second click, and the block disposes this process
        // before the next one starts.
        using (var watched = GameProcess.Start(Args("c", "--ads", "latency=0.5,length=1,close=auto", "--click-at", click)))
        {
            Assert.True(watched.WaitForLine("scene loaded: play screen", TimeSpan.FromSeconds(60)), watched.Output);
            Assert.Contains("Interstitial ad closed.", watched.Output);
        }
        using var noFill = GameProcess.Start(Args("d", "--ads", "fill=0", "--click-at", click));
        Assert.True(noFill.WaitForLine("scene loaded: play screen", TimeSpan.FromSeconds(60)), noFill.Output);
        Assert.Contains("Interstitial ad failed to load with error: No fill.", noFill.Output);
        Assert.DoesNotContain("Interstitial ad opening.", noFill.Output);
    }
}
