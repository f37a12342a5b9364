using Upright.Desktop;
using Upright.Engine;

namespace Upright.Desktop.Tests;

public sealed class DesktopDeviceTests
{
    [Theory]
    [InlineData(9999, 60, 60)]   // the mediation network asks for "as fast as you can": the monitor's rate
    [InlineData(9999, 144, 144)]
    [InlineData(9999, 0, DesktopDevice.MaxPacedRate)] // monitor rate unknown
    [InlineData(30, 60, 30)]
    [InlineData(0, 60, 60)]
    [InlineData(-1, 0, 60)]
    public void The_loop_never_paces_faster_than_the_monitor_shows(int target, int monitor, int expected) =>
        Assert.Equal(expected, DesktopDevice.PacedRate(target, monitor));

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
        Assert.True(log.Contains("only http and https"));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void The_frame_rate_the_game_asks_for_is_followed_with_60_as_the_default(int asked, int effective)
    {
        var device = new DesktopDevice(new Logger(new MemoryLogSink()), offline: false, Path.GetTempPath()) { TargetFrameRate = asked };
        Assert.Equal(effective, device.EffectiveFrameRate);
    }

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
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_PICTURES_DIR"] = pictures };
        Assert.Equal(expected, ScreenshotFolder.Resolve(dataDir, k => env.GetValueOrDefault(k)));
    }
}
