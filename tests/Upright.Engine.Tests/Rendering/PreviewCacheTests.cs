/*
 * Checks when PreviewCache answers that a picture should be drawn live, kept or reused, and when
 * it hands pictures back for release. Each test makes its own Pictures, whose Ask plays one
 * request and stores a string as the picture when the answer is Keep. Frame numbers are passed in
 * by hand and only stay or rise within a test, because the answer depends on which frames a key
 * was asked for in. Released strings collect in Released in the order they go, where the tests
 * read them.
 */
using Upright.Engine;
using Xunit;

namespace Upright.Engine.Tests.Rendering;

public class PreviewCacheTests
{
    private sealed class Pictures
    {
        public readonly List<string> Released = new();
        public readonly PreviewCache<string, string> Cache;
        public Pictures(int capacity = 4, int keepsPerFrame = 8, int idle = 10) =>
            Cache = new PreviewCache<string, string>(Released.Add, capacity, keepsPerFrame, idle);

        /// <summary>One frame's request as the painter makes it: keeps what it is told to keep.</summary>
        public PreviewUse Ask(string key, int frame)
        {
            var use = Cache.Request(key, frame, out _);
            // Keep leaves the storing to the caller: without this Add the next frame could not
            // answer Cached.
            if (use == PreviewUse.Keep) Cache.Add(key, "pic:" + key);
            return use;
        }
    }

    [Fact]
    public void A_still_picture_is_drawn_live_once_then_kept_and_reused()
    {
        var p = new Pictures();
        Assert.Equal(PreviewUse.Live, p.Ask("brown", 1));
        Assert.Equal(PreviewUse.Keep, p.Ask("brown", 2));
        Assert.Equal(PreviewUse.Cached, p.Cache.Request("brown", 3, out var value));
        Assert.Equal("pic:brown", value);
        Assert.Empty(p.Released);
    }

    [Fact]
    public void A_turning_picture_never_fills_the_cache()
    {
        var p = new Pictures();
        for (int frame = 1; frame <= 50; frame++) Assert.Equal(PreviewUse.Live, p.Ask("angle" + frame, frame));
        Assert.Equal(0, p.Cache.Count);
        // Asked twice in one frame (two tiles alike) is not standing still either.
        Assert.Equal(PreviewUse.Live, p.Ask("twin", 51));
        // A key earns Keep by being asked for in the frame before, so a second request within
        // frame 51 still gets Live.
        Assert.Equal(PreviewUse.Live, p.Ask("twin", 51));
    }

    [Fact]
    public void A_key_missing_for_a_frame_starts_over()
    {
        var p = new Pictures();
        p.Ask("red", 1);
        Assert.Equal(PreviewUse.Live, p.Ask("red", 3)); // frame 2 went by without it: it moved, or was scrolled away
        Assert.Equal(PreviewUse.Keep, p.Ask("red", 4));
    }

    [Fact]
    public void New_pictures_per_frame_are_bounded_and_the_rest_follow_next_frame()
    {
        var p = new Pictures(capacity: 10, keepsPerFrame: 3);
        var keys = Enumerable.Range(0, 5).Select(i => "tile" + i).ToArray();
        foreach (var k in keys) p.Ask(k, 1);
        Assert.Equal(new[] { PreviewUse.Keep, PreviewUse.Keep, PreviewUse.Keep, PreviewUse.Live, PreviewUse.Live }, keys.Select(k => p.Ask(k, 2)));
        Assert.Equal(new[] { PreviewUse.Cached, PreviewUse.Cached, PreviewUse.Cached, PreviewUse.Keep, PreviewUse.Keep }, keys.Select(k => p.Ask(k, 3)));
        // tile3 and tile4 have used two of frame 3's three keeps, so at most one more may be
        // taken.
        Assert.False(p.Cache.TakeKeep(3) && p.Cache.TakeKeep(3));
    }

    [Fact]
    public void Full_cache_releases_the_least_recently_used_picture()
    {
        var p = new Pictures(capacity: 2);
        p.Ask("a", 1); p.Ask("b", 1);
        p.Ask("a", 2); p.Ask("b", 2);           // both kept
        p.Ask("a", 3);                          // a used again, b not
        // When c is kept in frame 4, a was last used in frame 3 and b in frame 2, so b is the one
        // to go.
        p.Ask("c", 3); p.Ask("c", 4);           // c kept: b goes
        Assert.Equal(new[] { "pic:b" }, p.Released);
        Assert.Equal(PreviewUse.Cached, p.Ask("a", 5));
        Assert.Equal(PreviewUse.Cached, p.Ask("c", 5));
    }

    [Fact]
    public void Idle_pictures_are_released_and_clear_releases_everything()
    {
        var p = new Pictures(idle: 10);
        p.Ask("shop", 1); p.Ask("dialog", 1);
        p.Ask("shop", 2); p.Ask("dialog", 2);
        // Frame 12 is ten frames after the shop's last request in frame 2, which is still within
        // the idle limit.
        for (int frame = 3; frame <= 12; frame++) p.Ask("dialog", frame);
        Assert.Empty(p.Released);
        p.Ask("dialog", 13);                    // the shop tile has not been asked for in 11 frames
        Assert.Equal(new[] { "pic:shop" }, p.Released);
        p.Cache.Clear();
        Assert.Equal(new[] { "pic:shop", "pic:dialog" }, p.Released);
        // Clear forgets the request in frame 13 too, otherwise this one would count as standing
        // still.
        Assert.Equal(PreviewUse.Live, p.Ask("dialog", 14));
    }
}
