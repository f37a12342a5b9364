using Upright.Desktop;

namespace Upright.Desktop.Tests;

public sealed class NetworkStatusTests
{
    [Fact]
    public void The_system_is_asked_once_per_max_age_and_a_change_shows_after_it()
    {
        var now = TimeSpan.FromSeconds(100);
        bool up = true;
        int asked = 0;
        var status = new NetworkStatus(() => { asked++; return up; }, () => now);

        Assert.True(status.Up);
        Assert.Equal(1, asked);

        up = false; // the cable is pulled
        now += NetworkStatus.MaxAge - TimeSpan.FromMilliseconds(1);
        for (int frame = 0; frame < 100; frame++) Assert.True(status.Up); // a frame's worth of reads reuse the answer
        Assert.Equal(1, asked);

        now += TimeSpan.FromMilliseconds(1);
        Assert.False(status.Up);
        Assert.Equal(2, asked);

        up = true;
        now += NetworkStatus.MaxAge;
        Assert.True(status.Up);
        Assert.Equal(3, asked);
    }
}
