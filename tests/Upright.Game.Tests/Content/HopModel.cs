namespace Upright.Game.Tests.Content;

/// <summary>
/// The flight of the bottle after a kick, as the game plays it: kick velocity (2.515, 11.138), flight gravity
/// 25.082, a planned forward flip that takes 0.71 s, and on landing the bottle stops where it is. The bottle is
/// a 0.3 × 0.6 box turning about its centre; its bounding box is tested against the block's solids.
/// </summary>
public static class HopModel
{
    public const float Vx = 2.515f, Vy = 11.138f, Gravity = 25.082f, FlipTime = 0.71f;
    public const float HalfWidth = 0.15f, HalfHeight = 0.3f;
    /// <summary>How far a real landing may stray from the computed one.</summary>
    public const float Spread = 0.35f;
    /// <summary>The landing bottle's centre must be this far inside the top it lands on.</summary>
    public const float EdgeMargin = 0.05f;
    private const float Dt = 0.002f;

    public enum Outcome { Landed, LandedTilted, HitSide, HitUnderside, Floor }

    public readonly record struct Result(Outcome outcome, float x, float y, SolidRect? on, float time)
    {
        public override string ToString() => $"{outcome} at x={x:0.00} y={y:0.00}{(on != null ? $" on {on}" : "")} after {time:0.000}s";
    }

    /// <summary>Flies from a bottle standing at (x0, surface top y0); a second kick at <paramref name="secondKick"/> seconds if given.</summary>
    public static Result Fly(IReadOnlyList<SolidRect> solids, float x0, float y0, float? secondKick = null)
    {
        float ox = x0, oy = y0 + HalfHeight, kickT = 0f, startAngle = 0f, turn = 360f;
        float prevBottom = y0;
        for (float t = Dt; t < 4f; t += Dt)
        {
            if (secondKick is { } k && kickT == 0f && t >= k)
            {
                var (px, py) = Centre(ox, oy, k);
                float angle = Angle(startAngle, turn, k);
                ox = px; oy = py; kickT = k;
                startAngle = angle % 360f;
                turn = 360f - startAngle + 360f; // a kick in the air finishes this turn and adds one
            }
            float local = t - kickT;
            var (cx, cy) = Centre(ox, oy, local);
            float theta = Angle(startAngle, turn, local) * MathF.PI / 180f;
            float hx = HalfWidth * MathF.Abs(MathF.Cos(theta)) + HalfHeight * MathF.Abs(MathF.Sin(theta));
            float hy = HalfWidth * MathF.Abs(MathF.Sin(theta)) + HalfHeight * MathF.Abs(MathF.Cos(theta));
            float bottom = cy - hy, top = cy + hy, left = cx - hx, right = cx + hx;
            bool falling = Vy - Gravity * local < 0;
            foreach (var r in solids)
            {
                const float eps = 1e-3f;
                if (right <= r.minX + eps || left >= r.maxX - eps || top <= r.minY + eps || bottom >= r.maxY - eps) continue;
                if (prevBottom >= r.maxY - 0.02f && falling)
                {
                    bool upright = local >= FlipTime - Dt;
                    return new Result(upright ? Outcome.Landed : Outcome.LandedTilted, cx, r.maxY, r, t);
                }
                return new Result(cy < r.minY ? Outcome.HitUnderside : Outcome.HitSide, cx, cy, r, t);
            }
            if (bottom <= 0f) return new Result(Outcome.Floor, cx, 0f, null, t);
            prevBottom = bottom;
        }
        return new Result(Outcome.Floor, ox, 0f, null, 4f);
    }

    private static (float, float) Centre(float ox, float oy, float t) => (ox + Vx * t, oy + Vy * t - Gravity * t * t / 2);

    private static float Angle(float start, float turn, float t) => start + turn * Math.Clamp(t / FlipTime, 0f, 1f);

    public static bool Good(Result r, SolidRect target) =>
        r.outcome == Outcome.Landed && ReferenceEquals(r.on, target) &&
        r.x >= target.minX + EdgeMargin && r.x <= target.maxX - EdgeMargin;

    /// <summary>
    /// A hop from x (on the top at y) to a top that <paramref name="acceptable"/> admits. A single kick must land
    /// upright on the same solid for every start within the spread. Failing that, a second kick in the air is
    /// searched: the player aims at the middle of the target, needs a timing window of at least
    /// <see cref="MinWindow"/> seconds there, and such a window must exist from every start within the spread.
    /// Null when neither works.
    /// </summary>
    public static Hop? FindHop(IReadOnlyList<SolidRect> solids, float x, float y, Func<SolidRect, bool> acceptable)
    {
        var single = Fly(solids, x, y);
        if (single.on is { } s && acceptable(s) && new[] { -Spread, 0f, Spread }.All(dx => Good(Fly(solids, x + dx, y), s)))
            return new Hop(null, single, 0f);

        var kicks = SecondKicks().ToArray();
        var nominal = kicks.Select(tk => Fly(solids, x, y, tk)).ToArray();
        var target = nominal.Where(r => r.on != null && acceptable(r.on) && Good(r, r.on))
            .GroupBy(r => r.on!).OrderByDescending(g => g.Count()).Select(g => g.Key).FirstOrDefault();
        if (target == null) return null;
        float centre = (target.minX + target.maxX) / 2;
        int best = -1;
        for (int i = 0; i < kicks.Length; i++)
            if (Good(nominal[i], target) && (best < 0 || MathF.Abs(nominal[i].x - centre) < MathF.Abs(nominal[best].x - centre))) best = i;
        int lo = best, hi = best;
        while (lo > 0 && Good(nominal[lo - 1], target)) lo--;
        while (hi < kicks.Length - 1 && Good(nominal[hi + 1], target)) hi++;
        float window = kicks[hi] - kicks[lo];
        if (window < MinWindow) return null;
        foreach (var dx in new[] { -Spread, Spread })
            if (WidestWindow(kicks.Select(tk => Good(Fly(solids, x + dx, y, tk), target)).ToArray()) * KickStep < MinWindow) return null;
        return new Hop(kicks[best], nominal[best], window);
    }

    public const float MinWindow = 0.04f, KickStep = 0.01f;

    private static IEnumerable<float> SecondKicks()
    {
        for (int i = 8; i <= 90; i++) yield return i * KickStep;
    }

    private static int WidestWindow(bool[] ok)
    {
        int best = 0, run = 0;
        foreach (var b in ok) { run = b ? run + 1 : 0; best = Math.Max(best, run - 1); }
        return best;
    }

    public sealed record Hop(float? secondKick, Result landing, float window)
    {
        public override string ToString() => (secondKick is { } k ? $"double (kick at {k:0.00}s, window {window:0.00}s) " : "single ") + landing;
    }
}
