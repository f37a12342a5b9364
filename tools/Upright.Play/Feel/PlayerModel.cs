using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// A player who knows the route but cannot click on the exact frame: every click lands up to
/// <c>error</c> frames early or late, each on its own, and the level is played through. The trials say how often
/// each hop is made (given the player got that far) and how often the whole level is won.
/// </summary>
public static class PlayerModel
{
    /// <summary>The aimed frames, each moved by its own error in [-error, error]; the order of the clicks is kept.</summary>
    public static int[] Jitter(IReadOnlyList<int> aim, int error, Random rng)
    {
        var clicks = new int[aim.Count];
        for (int i = 0; i < aim.Count; i++)
        {
            int f = Math.Max(1, aim[i] + rng.Next(-error, error + 1));
            clicks[i] = i > 0 && f <= clicks[i - 1] ? clicks[i - 1] + 1 : f;
        }
        return clicks;
    }

    /// <summary>
    /// The hop a play failed in: the hop of the latest click before the run ended (crashed, or came to rest off its
    /// feet); −1 when it won. Hop k starts at click <paramref name="firstClicks"/>[k].
    /// </summary>
    public static int FailedHop(IReadOnlyList<int> firstClicks, int endFrame, bool won)
    {
        if (won) return -1;
        int hop = 0;
        for (int k = 0; k < firstClicks.Count; k++)
            if (firstClicks[k] <= endFrame) hop = k;
        return hop;
    }

    /// <summary>Plays the level once with these clicks; returns the failed hop (−1 for a win).</summary>
    public static int Play(GameContent content, RouteTrace route, int[] clicks, int frames) =>
        HopPlay.Of(content, route, clicks, frames).LostHop;

    /// <summary>
    /// The route with each hop's clicks moved to the middle of the frames that make that hop, hop after hop: a
    /// one-click hop to the middle of its unbroken run of good frames; a double jump first to the middle of its good
    /// air-kick delays, then (with that delay) to the middle of its good start frames. Every later click moves with
    /// the hop before it, so the waits between landing and kick stay as the route had them. Hops of more clicks keep
    /// the route's frames.
    /// </summary>
    public static int[] Centred(GameContent content, RouteTrace route, int reach = 6)
    {
        var aim = route.Clicks.ToArray();
        foreach (var hop in route.Hops)
        {
            int before = hop.First > 0 ? aim[hop.First - 1] : 0;
            int after = hop.Last + 1 < aim.Length ? aim[hop.Last + 1] : int.MaxValue;
            bool Passes(int[] hopClicks)
            {
                if (hopClicks[0] <= before || hopClicks[^1] >= after) return false;
                var clicks = aim.Take(hop.First).Concat(hopClicks).ToArray();
                return HopProbe.Judge(content, route, hop, clicks).Pass == true;
            }
            var own = aim[hop.First..(hop.Last + 1)];
            int shift = 0;
            if (own.Length == 1)
                shift = Middle(s => Passes([own[0] + s]), reach);
            else if (own.Length == 2)
            {
                int g = Middle(s => own[1] + s > own[0] && Passes([own[0], own[1] + s]), reach);
                for (int k = hop.Last; k < aim.Length; k++) aim[k] += g;
                int gap = aim[hop.Last] - own[0];
                shift = Middle(s => Passes([own[0] + s, own[0] + s + gap]), reach);
            }
            for (int k = hop.First; k < aim.Length; k++) aim[k] += shift;
        }
        return aim;
    }

    /// <summary>The middle shift of the unbroken run of passing shifts through 0 (within ±reach); 0 when 0 fails.</summary>
    public static int Middle(Func<int, bool> passes, int reach)
    {
        if (!passes(0)) return 0;
        int lo = 0, hi = 0;
        while (lo > -reach && passes(lo - 1)) lo--;
        while (hi < reach && passes(hi + 1)) hi++;
        return (int)Math.Floor((lo + hi) / 2.0);
    }
}
