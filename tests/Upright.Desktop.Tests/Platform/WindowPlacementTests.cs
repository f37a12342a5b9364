/*
 * Checks how the first window's size and place are chosen from a command-line size, the remembered
 * placement, the default size and the monitor. Each test hands these to WindowPlacement.Choose
 * with its own in-memory store, so nothing remembered carries over between tests.
 */
using Upright.Desktop;
using Upright.Engine;

namespace Upright.Desktop.Tests;

public sealed class WindowPlacementTests
{
    private static readonly (int, int) Default = (540, 960);

    /// <summary>
    /// Both shrunk rows end 64 pixels below the monitor's height, and the width follows in
    /// proportion: 1080 - 64 = 1016, then 1016 * 1080 / 1920 = 571.5, cut to 571.
    /// </summary>
    [Theory]
    // asked,     monitor,       expected        shrunk
    [InlineData(1080, 1920, 1920, 1080, 571, 1016, true)]  // a phone-sized window on a 1080p screen: fits, still portrait
    [InlineData(540, 960, 1280, 1024, 540, 960, false)]    // the default fits a 1024-high screen as it is
    [InlineData(540, 960, 1366, 768, 396, 704, true)]
    [InlineData(900, 700, 1920, 1080, 900, 700, false)]    // landscape is kept when asked for
    [InlineData(540, 960, 0, 0, 540, 960, false)]          // no monitor size known: as asked
    public void The_first_window_fits_the_monitor_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh, bool shrunk)
    {
        var p = WindowPlacement.Choose((w, h), Default, (mw, mh), new InMemoryPreferenceStore());
        Assert.Equal((ew, eh, shrunk), (p.Width, p.Height, p.Shrunk));
        // Whole-pixel sizes shift the ratio slightly (0.5625 becomes 0.5620), hence only two
        // decimals are compared.
        Assert.Equal((float)w / h, (float)p.Width / p.Height, 2);
    }

    [Fact]
    public void Size_and_place_left_last_time_come_back_unless_the_command_line_names_a_size()
    {
        var prefs = new InMemoryPreferenceStore();
        WindowPlacement.Remember(prefs, 600, 1000, 40, 12);
        Assert.Equal(new WindowPlacement.Placement(600, 1000, 40, 12, false), WindowPlacement.Choose(null, Default, (1920, 1080), prefs));
        Assert.Equal((700, 800), (WindowPlacement.Choose((700, 800), Default, (1920, 1080), prefs) is var p ? (p.Width, p.Height) : default));
    }

    [Fact]
    public void A_remembered_place_off_the_monitor_or_a_tiny_remembered_size_is_not_used()
    {
        var prefs = new InMemoryPreferenceStore();
        // 1700 + 600 = 2300 lies past 1920, so the position is dropped while the size is kept.
        WindowPlacement.Remember(prefs, 600, 1000, 1700, 40); // right edge beyond a 1920 screen
        var p = WindowPlacement.Choose(null, Default, (1920, 1080), prefs);
        Assert.Equal((600, 1000, (int?)null, (int?)null), (p.Width, p.Height, p.X, p.Y));

        // Overwrites only the stored size; 20 by 30 is rejected and the default is used instead.
        prefs.SetInt(WindowPlacement.WidthKey, 20);
        prefs.SetInt(WindowPlacement.HeightKey, 30);
        Assert.Equal((540, 960), (WindowPlacement.Choose(null, Default, (1920, 1080), prefs) is var q ? (q.Width, q.Height) : default));
    }
}
