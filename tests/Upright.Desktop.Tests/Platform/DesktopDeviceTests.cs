/*
 * Checks the decisions of the desktop platform layer: frame rate, openable links, reachability,
 * orientation and the screenshot folder. Decisions that need no state are called as static
 * functions with plain values, while the rest go through a DesktopDevice built on an in-memory log
 * and, for the stored cap, an in-memory preference store. No window is opened, so the device has
 * no display rate to read.
 */
using Upright.Desktop;
using Upright.Engine;

namespace Upright.Desktop.Tests;

public sealed class DesktopDeviceTests
{
    /// <summary>
    /// A stored cap above zero takes the place of the asked rate, and the result is then held to
    /// the display's rate. With 60 asked, a 60 Hz display and a setting of 144, 144 replaces 60 and
    /// the display cuts it back to 60.
    /// </summary>
    [Theory]
    [InlineData(9999, 60, 0, 60)]   // the ad set-up asks for "as fast as you can": the display's rate
    [InlineData(9999, 144, 0, 144)]
    [InlineData(9999, 0, 0, 60)]    // a display rate that cannot be read is taken as 60 Hz, not as licence to spin
    [InlineData(9999, 1000, 0, FrameCap.MaxRate)]
    [InlineData(30, 60, 0, 30)]
    [InlineData(0, 60, 0, 60)]
    [InlineData(-1, 0, 0, 60)]
    [InlineData(60, 144, 120, 120)] // the player's stored cap wins over what the game asks
    [InlineData(9999, 144, 30, 30)]
    [InlineData(60, 60, 144, 60)]   // but never beyond what the display shows
    [InlineData(60, 0, 9999, 60)]   // "uncapped" paces to the display
    public void The_frame_rate_follows_the_stored_cap_else_the_game_never_beyond_the_display(int asked, int display, int setting, int expected) =>
        Assert.Equal(expected, FrameCap.Decide(asked, display, setting));

    [Fact]
    public void A_stored_frame_cap_is_what_the_loop_paces_to()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(FrameCap.SettingKey, 30);
        // Without a window 9999 alone would come out as 60, so a result of 30 can only come from
        // the stored cap.
        var device = new DesktopDevice(new Logger(new MemoryLogSink()), offline: false, Path.GetTempPath(), prefs) { TargetFrameRate = 9999 };
        Assert.Equal(30, device.EffectiveFrameRate);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/app?id=1&x=2", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.org/x", false)]
    public void Only_web_addresses_are_opened(string url, bool allowed) => Assert.Equal(allowed, DesktopDevice.IsOpenableUrl(url));

    [Fact]
    public void Offline_means_unreachable_and_refused_links_launch_nothing()
    {
        var log = new MemoryLogSink();
        var device = new DesktopDevice(new Logger(log), offline: true, Path.GetTempPath());
        Assert.Equal(NetworkReachability.NotReachable, device.Reachability);
        Assert.False(device.OpenUrl("file:///etc/passwd"));
        // The logged reason ties the refusal to the link's scheme, not to the device being
        // offline.
        Assert.True(log.Contains("only http and https"));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 60)] // no window, so no display rate to go beyond 60
    public void The_frame_rate_the_game_asks_for_is_followed_with_60_as_the_default(int asked, int effective)
    {
        var device = new DesktopDevice(new Logger(new MemoryLogSink()), offline: false, Path.GetTempPath()) { TargetFrameRate = asked };
        Assert.Equal(effective, device.EffectiveFrameRate);
    }

    /// <summary>
    /// Landscape needs a width greater than the height, so a square window counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Portrait)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    public void Orientation_follows_the_window_shape(int w, int h, ScreenOrientation expected) =>
        Assert.Equal(expected, DesktopDevice.OrientationOf(w, h));

    [Theory]
    [InlineData("/tmp/profile-a", null, "/tmp/profile-a/screenshots")]
    [InlineData(null, "/home/u/Bilder", "/home/u/Bilder/Screenshots")]
    [InlineData(null, "relative/pics", "/home/u/Pictures/Screenshots")]
    [InlineData(null, null, "/home/u/Pictures/Screenshots")]
    public void Screenshots_go_to_the_profile_or_the_pictures_folder(string? dataDir, string? pictures, string expected)
    {
        // A null entry looks up the same as an absent one, so it stands for an unset variable. A
        // relative pictures path is passed over for the Pictures folder under HOME.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_PICTURES_DIR"] = pictures };
        Assert.Equal(expected, ScreenshotFolder.Resolve(dataDir, k => env.GetValueOrDefault(k)));
    }
}
