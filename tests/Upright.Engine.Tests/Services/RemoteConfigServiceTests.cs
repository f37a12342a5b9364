/*
 * Checks the fetch and activate cycle of SimulatedRemoteConfig on a clock that moves only when a
 * test moves it. Service builds the object over an in-memory document and returns it with its
 * clock, so a test can stay inside the fetch interval or step past it. Results are read from two
 * sides: the values and keys, and Info, which tells how and when the last fetch ended.
 */
namespace Upright.Engine.Tests.Services;

public sealed class RemoteConfigServiceTests
{
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Two keys share the "and_" prefix and one does not, which tests the prefix lookup; the number
    /// 3 tests that a value which is not a string reads back as text.
    /// </summary>
    private const string Doc = "{\"and_ads_type_1\":\"x\",\"and_otherapps_1\":\"y\",\"other\":3}";

    private static (SimulatedRemoteConfig service, ManualTime time) Service(string doc = Doc)
    {
        var time = new ManualTime();
        var texts = new DictionaryTextResources().Add("remote_config", doc);
        return (new SimulatedRemoteConfig(new ShippedDocumentSource(texts, "remote_config"), new Logger(new MemoryLogSink()), time), time);
    }

    [Fact]
    public async Task Fetched_values_wait_for_activation_and_absent_keys_read_as_empty()
    {
        var (s, time) = Service();
        await s.FetchAsync(TimeSpan.Zero);
        Assert.Equal("", s.GetString("and_ads_type_1"));
        Assert.True(await s.ActivateAsync());
        Assert.Equal("x", s.GetString("and_ads_type_1"));
        Assert.Equal("3", s.GetString("other"));
        Assert.Equal("", s.GetString("missing"));
        // Sorted first, so the check does not depend on the order in which keys are returned.
        Assert.Equal(new[] { "and_ads_type_1", "and_otherapps_1" }, s.GetKeysByPrefix("and_").OrderBy(k => k));
        Assert.Equal(3, s.Keys.Count);
        Assert.Equal(time.Now.UtcDateTime, s.Info.FetchTime);
        Assert.Equal(LastFetchStatus.Success, s.Info.LastFetchStatus);
    }

    [Fact]
    public async Task A_fetch_within_the_minimum_interval_is_throttled_until_its_end_and_the_next_one_goes_through()
    {
        var (s, time) = Service();
        await s.FetchAsync(TimeSpan.Zero);
        var first = time.Now.UtcDateTime;
        time.Now += TimeSpan.FromSeconds(10);
        // An expiration of zero rules out a cached answer, so the minimum interval alone decides
        // that this fetch, 10 seconds after the first, is refused.
        await Assert.ThrowsAsync<RemoteDocumentException>(() => s.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, s.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, s.Info.LastFetchFailureReason);
        // The interval counts from the successful fetch; the refused attempt does not push the end
        // back.
        Assert.Equal(first + SimulatedRemoteConfig.DefaultMinimumFetchInterval, s.Info.ThrottledEndTime);
        // The clock now stands 10 seconds past the end of the throttle, since it had already moved
        // by 10.
        time.Now += SimulatedRemoteConfig.DefaultMinimumFetchInterval;
        await s.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, s.Info.LastFetchStatus);
    }

    [Fact]
    public async Task A_cached_fetch_within_its_expiration_does_not_ask_the_source_again()
    {
        var (s, time) = Service();
        await s.FetchAsync(TimeSpan.Zero);
        var fetched = s.Info.FetchTime;
        time.Now += TimeSpan.FromSeconds(5);
        await s.FetchAsync(TimeSpan.FromHours(1)); // inside the minimum interval, yet no throttle: the cache answers
        // The clock has moved 5 seconds, so a real fetch would have left a later time here.
        Assert.Equal(fetched, s.Info.FetchTime);
        Assert.Equal(LastFetchStatus.Success, s.Info.LastFetchStatus);
    }

    /// <summary>
    /// Text that is not JSON, JSON whose root is an array instead of an object, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public async Task A_broken_document_fails_the_fetch_and_leaves_the_active_values(string broken)
    {
        var (s, _) = Service(broken);
        await Assert.ThrowsAnyAsync<Exception>(() => s.FetchAsync(TimeSpan.Zero));
        Assert.Equal(FetchFailureReason.Error, s.Info.LastFetchFailureReason);
        // The failed fetch left nothing waiting, so activation reports false and the keys stay as
        // empty as they were at the start.
        Assert.False(await s.ActivateAsync());
        Assert.Empty(s.Keys);
    }
}
