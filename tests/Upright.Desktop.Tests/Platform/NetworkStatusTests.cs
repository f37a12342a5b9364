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

    [Fact]
    public void Asked_aside_a_stale_answer_stands_until_the_one_question_in_flight_is_answered()
    {
        var now = TimeSpan.FromSeconds(100);
        bool up = true;
        int asked = 0;
        var aside = new Queue<Action>();
        var status = new NetworkStatus(() => { asked++; return up; }, () => now, aside.Enqueue);

        Assert.True(status.Up); // nothing known yet: the first answer is waited for
        Assert.Equal((1, 0), (asked, aside.Count));

        up = false;
        now += NetworkStatus.MaxAge;
        for (int frame = 0; frame < 10; frame++) Assert.True(status.Up); // stale, but no frame waits for the system
        Assert.Equal((1, 1), (asked, aside.Count)); // one question in flight, however many frames read meanwhile

        aside.Dequeue()();
        Assert.False(status.Up);
        Assert.Equal((2, 0), (asked, aside.Count));

        now += NetworkStatus.MaxAge;
        Assert.False(status.Up);
        up = true;
        aside.Dequeue()();
        Assert.True(status.Up);
    }
}
