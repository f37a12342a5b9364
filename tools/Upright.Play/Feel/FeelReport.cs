/*
 * Adds worker results up into tallies of raw counts and prints them as fixed-width text tables.
 * Tally groups the click results by level and fills one FeelTally for each; Format prints these,
 * merges them through Sum for the world, overall and band lines, and appends the fixed-rhythm
 * section when there is one. FormatPlayer stands apart: it works straight from the player trials
 * and applies the per-hop rule. Numbers pass through small helpers that fix the culture and print
 * a dash where there is nothing to measure.
 */
using System.Globalization;
using System.Text;

namespace Upright.Play.Feel;

/// <summary>The feel figures of one level, or of several added together.</summary>
public sealed class FeelTally
{
    /// <summary>
    /// Counts are kept raw rather than as shares, so tallies merge by plain addition and a share is
    /// worked out only when printed.
    /// </summary>
    public int Levels, Clicks, Hops, AirKicks, Frames, Targets, NarrowTargets, JudgeMisses;
    /// <summary>
    /// A list is made for each kind up front, so adding, merging and printing can index by kind
    /// without a check; a kind with no clicks keeps an empty list.
    /// </summary>
    public readonly Dictionary<HopKind, List<int>> Windows = Enum.GetValues<HopKind>().ToDictionary(k => k, _ => new List<int>());
    public int Dead, Span, Clean, Lost, Passes, Bounced, Settled;
    public readonly List<int> SettleTimes = new();

    /// <summary>Below this width (units along the course) a landing surface counts as a narrow target.</summary>
    public const float NarrowWidth = 1.0f;
    /// <summary>A landing has settled when it stands (tilt under 3°, no second touch-down) within this many frames.</summary>
    public const int SettleLimit = 10;

    /// <summary>
    /// Call this once per level, however many click results it has, since each result repeats the
    /// whole route and a second call would double the figures.
    /// </summary>
    public void AddRoute(FeelResult r)
    {
        Levels++;
        Clicks += r.Clicks.Length;
        // The second kick of a double jump is not a hop of its own: Plain, DoubleStart, AirKick
        // makes 3 clicks, 2 hops and 1 air kick, which AirPerHop turns into 0.5.
        Hops += r.Kinds.Count(k => k != HopKind.AirKick);
        AirKicks += r.Kinds.Count(k => k == HopKind.AirKick);
        Frames += r.Frames;
        // Widths that are infinite or not a number stay out of both counts, so the narrow share
        // covers measured surfaces only.
        foreach (var w in r.HopWidths.Where(float.IsFinite))
        {
            Targets++;
            if (w < NarrowWidth) NarrowTargets++;
        }
    }

    /// <summary>
    /// Takes the shifted plays of one click. They must come in order of shift, because the window
    /// and the dead frames are judged from runs of neighbouring frames: good from -2 to +3 with
    /// fails on either side is a window of 6.
    /// </summary>
    public void AddClick(HopKind kind, IReadOnlyList<ShiftOutcome> outcomes)
    {
        var passes = outcomes.Select(o => o.Pass).ToArray();
        int window = HopJudge.Window(passes, HopProbe.Shift);
        // A click whose own frame fails has a window of no frames: it counts among the narrow ones too.
        if (window == 0) JudgeMisses++;
        Windows[kind].Add(window);
        var (dead, span) = HopJudge.DeadFrames(passes);
        Dead += dead;
        Span += span;
        foreach (var o in outcomes)
        {
            // Clean and Lost are counted before the filter on Pass, so failed plays are in them;
            // Passes, Bounced and the settle figures cover good plays only.
            if (o.Clean) Clean++;
            if (o.LostAfterClean) Lost++;
            if (o.Pass != true) continue;
            Passes++;
            if (o.Bounced) Bounced++;
            if (o.Settle is int s)
            {
                // The time goes into the median even when it is too late or followed a bounce. A
                // play that stands after 12 frames is in SettleTimes but not in Settled, while one
                // that has no settle time still counts in Passes and so lowers the settled share.
                SettleTimes.Add(s);
                if (!o.Bounced && s <= SettleLimit) Settled++;
            }
        }
    }

    /// <summary>
    /// Pools the counts and the full lists, so medians and shares of a sum come from all the clicks
    /// and not from averages of averages. A new field has to be added here too, or it stays at zero
    /// in the total and band lines.
    /// </summary>
    public void Add(FeelTally t)
    {
        Levels += t.Levels; Clicks += t.Clicks; Hops += t.Hops; AirKicks += t.AirKicks; Frames += t.Frames;
        Targets += t.Targets; NarrowTargets += t.NarrowTargets; JudgeMisses += t.JudgeMisses;
        foreach (var (k, list) in t.Windows) Windows[k].AddRange(list);
        Dead += t.Dead; Span += t.Span; Clean += t.Clean; Lost += t.Lost; Passes += t.Passes; Bounced += t.Bounced; Settled += t.Settled;
        SettleTimes.AddRange(t.SettleTimes);
    }

    public double AirPerHop => Hops == 0 ? 0 : (double)AirKicks / Hops;
}

/// <summary>Turns worker results into the feel table: one line per level, totals, and the difficulty curve by band.</summary>
public static class FeelReport
{
    /// <summary>
    /// Both ends are inclusive. A level outside these ranges would still count in the totals but
    /// show up in no band.
    /// </summary>
    public static readonly (int from, int to)[] Bands = { (0, 9), (10, 74), (75, 149), (150, 224), (225, 299) };

    public static SortedDictionary<(string world, int level), FeelTally> Tally(IEnumerable<FeelResult> results)
    {
        var levels = new SortedDictionary<(string, int), FeelTally>();
        // Results of route searches carry no outcomes and drop out here, as do failed tasks, so a
        // level appears only if at least one click was measured.
        foreach (var group in results.Where(r => r.Error == null && r.Outcomes != null).GroupBy(r => (r.World, r.Level)))
        {
            var t = new FeelTally();
            t.AddRoute(group.First());
            // Click is the index into Kinds. Sorting by it makes the lists the same from run to
            // run, as the pool returns results in any order.
            foreach (var r in group.OrderBy(r => r.Click)) t.AddClick(r.Kinds[r.Click], r.Outcomes!);
            levels[group.Key] = t;
        }
        return levels;
    }

    public static string Format(SortedDictionary<(string world, int level), FeelTally> levels, IEnumerable<FeelResult> problems,
        IReadOnlyList<FeelResult>? rhythm = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# feel: each click of a winning route shifted alone by -15..+15 frames; only its hop is judged");
        sb.AppendLine("# window: unbroken good frames through the route's frame (31 = all); min/median per kind");
        sb.AppendLine("# dead: fails between two good frames / all frames from first to last good one");
        sb.AppendLine("# lost: clean touch-downs (tilt < 12°, centre over the top) that still fell or tipped over with no kick in between / clean touch-downs");
        sb.AppendLine("# bounce: good plays with a second touch-down; settled: good plays standing (tilt < 3°, no second touch-down) within 10 frames");
        sb.AppendLine(Header("world lvl"));
        foreach (var ((world, level), t) in levels) sb.AppendLine(Line($"{world,-7} {level,3}", t));
        sb.AppendLine();
        foreach (var world in levels.Keys.Select(k => k.world).Distinct())
            sb.AppendLine(Line($"{world,-7} all", Sum(levels.Where(l => l.Key.world == world).Select(l => l.Value))));
        var total = Sum(levels.Values);
        sb.AppendLine(Line("overall    ", total));
        // Windows of 0 frames are included: 0, 2, 3 and 31 print as 2 of 4.
        sb.AppendLine("windows under 3 frames: " + string.Join(", ", Enum.GetValues<HopKind>().Select(k =>
            F($"{k} {total.Windows[k].Count(w => w < 3)} of {total.Windows[k].Count}"))));
        sb.AppendLine();
        sb.AppendLine("# difficulty curve by level band (both worlds): means per level; narrow: landing surfaces under 1.0 wide");
        sb.AppendLine("band      levels  clicks  hops  air/hop  frames  narrow  air-window(min/med)");
        foreach (var (from, to) in Bands)
        {
            var t = Sum(levels.Where(l => l.Key.level >= from && l.Key.level <= to).Select(l => l.Value));
            // An empty band has no levels to divide by, so it gets no line.
            if (t.Levels == 0) continue;
            var air = t.Windows[HopKind.AirKick];
            sb.AppendLine(F($"{from,3}-{to,-3}   {t.Levels,6}  {(double)t.Clicks / t.Levels,6:0.0}  {(double)t.Hops / t.Levels,4:0.0}  {t.AirPerHop,7:0.00}  {(double)t.Frames / t.Levels,6:0}  {Pct(t.NarrowTargets, t.Targets),6}  {MinMed(air)}"));
        }
        // Keys and Values run in the same order, so entry i of each list belongs to the same
        // level. Two points always fit a line, so a correlation is printed from three levels up.
        var idx = levels.Keys.Select(k => (double)k.level).ToList();
        if (idx.Count > 2)
        {
            var clicks = levels.Values.Select(t => (double)t.Clicks).ToList();
            var air = levels.Values.Select(t => t.AirPerHop).ToList();
            sb.AppendLine(F($"correlation with level index: clicks r = {HopJudge.Correlation(idx, clicks):0.00}, air kicks per hop r = {HopJudge.Correlation(idx, air):0.00}"));
        }
        if (rhythm is { Count: > 0 }) sb.Append(FormatRhythm(rhythm));
        var failed = problems.ToList();
        if (failed.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine(F($"# {failed.Count} tasks without figures"));
            // The error may be a whole exception with its stack trace, so only its first line is
            // shown, and for 20 tasks at most; the count above covers all of them.
            foreach (var p in failed.Take(20)) sb.AppendLine(F($"# {p.World} {p.Level} click {p.Click}: {p.Error?.Split('\n')[0]}"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// How many levels a steady beat wins for its best gap, for each first-click frame tried, and which levels any
    /// gap wins; the start that wins most is the one the levels must stand up to.
    /// </summary>
    public static string FormatRhythm(IReadOnlyList<FeelResult> rhythm)
    {
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("# fixed rhythm: first click at frame S, then every G frames (G 40-90)");
        foreach (var world in rhythm.Select(r => r.World).Distinct())
        {
            // Levels whose tasks failed are counted here although they are left out of the wins
            // below, so a failure lowers the share rather than shrinking its base.
            int levelsTried = rhythm.Where(r => r.World == world).Select(r => r.Level).Distinct().Count();
            var perStart = new List<(int start, int gap, int won)>();
            foreach (var start in rhythm.Where(r => r.World == world).Select(r => r.Start).Distinct().Order())
            {
                var perGap = rhythm.Where(r => r.World == world && r.Start == start && r.Error == null).GroupBy(r => r.Gap)
                    .Select(g => (gap: g.Key, won: g.Count(r => r.Finished))).OrderBy(g => g.gap).ToList();
                // The gaps are sorted first, so on a tie the shortest wins: with 5 levels each for
                // G = 48 and G = 62, 48 is reported.
                var best = perGap.MaxBy(g => g.won);
                perStart.Add((start, best.gap, best.won));
                sb.AppendLine(F($"{world,-7} levels {levelsTried}, S = {start}: best G = {best.gap} wins {best.won} ({Pct(best.won, levelsTried)})"));
            }
            // Worst is meant from the levels' side: the start whose best gap beats the most of
            // them.
            var worst = perStart.MaxBy(p => p.won);
            sb.AppendLine(F($"{world,-7} worst: S = {worst.start}, G = {worst.gap} wins {worst.won} of {levelsTried}"));
            // Each result is one pair of S and G, so the group size is the number of different
            // beats that win the level.
            var won = rhythm.Where(r => r.World == world && r.Finished).GroupBy(r => r.Level).OrderBy(g => g.Key).ToList();
            sb.AppendLine(F($"{world,-7} won by some S and G: {won.Count} levels: {string.Join(", ", won.Select(g => F($"{g.Key} ({g.Count()} beats)")))}"));
        }
        return sb.ToString();
    }

    /// <summary>Below this share a hop counts as a hard one in the player table.</summary>
    public const double HardHop = 0.98;

    /// <summary>The hops made less often than <see cref="HardHop"/> when reached.</summary>
    public static IEnumerable<int> HardHops(PlayerTrials p) =>
        Enumerable.Range(0, p.HopTries.Length).Where(h => p.HopTries[h] > 0 && p.HopPasses[h] < HardHop * p.HopTries[h]);

    /// <summary>Whether a level keeps to the per-hop rule: every hop made at least <see cref="HardHop"/> of the
    /// times it was reached, but for one hop at most, and that one on a prop its room marks as the hard moment.</summary>
    public static bool KeepsHopRule(PlayerTrials p)
    {
        // With 100 tries, 97 passes make a hop hard and 99 do not; a hop never reached is not
        // hard. One hard hop is allowed only if it is marked, so without HopMarked any hard hop
        // breaks the rule.
        var hard = HardHops(p).ToList();
        return hard.Count == 0 || (hard.Count == 1 && p.HopMarked is { } marked && marked[hard[0]]);
    }

    /// <summary>
    /// The player table: per world and level band, the share of trials that won (averaged over levels), how often
    /// plain hops and double jumps were made when reached, and the hops made less often than <see cref="HardHop"/>.
    /// </summary>
    public static string FormatPlayer(IReadOnlyList<FeelResult> results, IEnumerable<FeelResult> problems)
    {
        var sb = new StringBuilder();
        // The heading takes error, aim and trial count from the first result, so all results
        // passed in should come from the same settings.
        var first = results.Select(r => r.Player!).FirstOrDefault();
        if (first == null) return "# no player trials\n";
        sb.AppendLine(F($"# player: every click of the route off by a random -{first.Error}..+{first.Error} frames, each on its own; {first.Trials} trials per level"));
        sb.AppendLine(first.Centre ? "# aim: the middle of each hop's good frames" : "# aim: the route's own frames");
        sb.AppendLine("# win: trials that won, mean over levels; plain / 2jump: hops made when reached; hard: hops made < 98% (levels with more than one)");
        sb.AppendLine("# off: levels breaking the per-hop rule (a hop under 98% other than one on a prop marked as its block's hard moment)");
        sb.AppendLine("world    band      levels    win   plain   2jump   hard (levels>1)    off");
        var worlds = results.Select(r => r.World).Distinct().Order().ToList();
        foreach (var world in worlds.Append("both"))
        {
            var ofWorld = results.Where(r => world == "both" || r.World == world).ToList();
            // The added range 0 to 299 gives the summary line; its label below depends on no band
            // having those same ends.
            foreach (var (from, to) in Bands.Append((0, 299)))
            {
                var band = ofWorld.Where(r => r.Level >= from && r.Level <= to).Select(r => r.Player!).ToList();
                // Average throws on an empty list, so this check must stay ahead of it.
                if (band.Count == 0) continue;
                // Each level weighs the same here: 10 of 20 and 20 of 20 give 75%. HopShare
                // instead adds up tries and passes first, so hops reached more often weigh more.
                double win = band.Average(p => (double)p.Wins / p.Trials);
                string HopShare(bool dbl)
                {
                    int tries = 0, made = 0;
                    foreach (var p in band)
                        for (int h = 0; h < p.HopTries.Length; h++)
                            if (p.HopDouble[h] == dbl) { tries += p.HopTries[h]; made += p.HopPasses[h]; }
                    return Pct(made, tries);
                }
                int Hard(PlayerTrials p) => HardHops(p).Count();
                // Levels with 1 and 3 hard hops print as 4 (1). A level whose one hard hop is
                // marked adds to hard but not to off.
                int hard = band.Sum(Hard), several = band.Count(p => Hard(p) > 1), off = band.Count(p => !KeepsHopRule(p));
                string label = from == 0 && to == 299 ? "all" : F($"{from}-{to}");
                string hardCell = F($"{hard} ({several})");
                sb.AppendLine(F($"{world,-8} {label,-8} {band.Count,7} {100 * win,6:0.0}% {HopShare(false),7} {HopShare(true),7} {hardCell,15} {off,6}"));
            }
        }
        var worstLevels = results.Select(r => (r.World, r.Level, p: r.Player!)).OrderBy(x => (double)x.p.Wins / x.p.Trials).Take(15);
        sb.AppendLine();
        sb.AppendLine("# levels won least: world level wins/trials, hops made (per hop, % when reached; * = on a marked hard moment)");
        // Lists only hops that were missed at least once. Hop numbers start at 0, d is a double
        // jump, and the percentage is cut, not rounded: 35 of 40 on hop 4, a marked double, prints
        // h4d*=87. Cutting also keeps a missed hop from showing as 100.
        foreach (var (world, level, p) in worstLevels)
            sb.AppendLine(F($"{world,-7} {level,3} {p.Wins,3}/{p.Trials}  {string.Join(" ", Enumerable.Range(0, p.HopTries.Length).Where(h => p.HopTries[h] > 0 && p.HopPasses[h] < p.HopTries[h]).Select(h => F($"h{h}{(p.HopDouble[h] ? "d" : "")}{(p.HopMarked?[h] == true ? "*" : "")}={100 * p.HopPasses[h] / p.HopTries[h]}")))}"));
        var failed = problems.ToList();
        if (failed.Count > 0)
        {
            sb.AppendLine(F($"# {failed.Count} levels without figures"));
            foreach (var p in failed.Take(20)) sb.AppendLine(F($"# {p.World} {p.Level}: {p.Error?.Split('\n')[0]}"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Adds into a fresh tally, so the per-level ones stay as they are; no input gives all zeros,
    /// which Format relies on to skip a band.
    /// </summary>
    private static FeelTally Sum(IEnumerable<FeelTally> tallies)
    {
        var sum = new FeelTally();
        foreach (var t in tallies) sum.Add(t);
        return sum;
    }

    /// <summary>
    /// The column widths here and in Line must change together. Labels take 11 characters: 7 for
    /// the world, a space and 3 for the level.
    /// </summary>
    private static string Header(string label) =>
        $"{label,-11} clicks hops air | plain min/med | 2jump min/med | air min/med | dead  | lost  | bounce | settled | settle-med | frames | misses";

    private static string Line(string label, FeelTally t) => F(
        $"{label,-11} {t.Clicks,6} {t.Hops,4} {t.AirKicks,3} | {MinMed(t.Windows[HopKind.Plain]),13} | {MinMed(t.Windows[HopKind.DoubleStart]),13} | {MinMed(t.Windows[HopKind.AirKick]),11} | {Pct(t.Dead, t.Span),5} | {Pct(t.Lost, t.Clean),5} | {Pct(t.Bounced, t.Passes),6} | {Pct(t.Settled, t.Passes),7} | {Med(t.SettleTimes),10} | {t.Frames,6} | {t.JudgeMisses,6}");

    /// <summary>
    /// Min throws on an empty list, hence the dash. Windows 0, 4 and 31 print as 0/4.
    /// </summary>
    private static string MinMed(List<int> w) => w.Count == 0 ? "-" : F($"{w.Min()}/{HopJudge.Median(w):0.#}");
    private static string Med(List<int> w) => w.Count == 0 ? "-" : F($"{HopJudge.Median(w):0.#}");
    /// <summary>
    /// A dash means nothing was counted, which differs from 0.0%; 1 of 3 prints 33.3%.
    /// </summary>
    private static string Pct(int n, int of) => of == 0 ? "-" : F($"{100.0 * n / of:0.0}%");
    /// <summary>
    /// Keeps the decimal point the same on any machine. A string built inside another's braces is
    /// already formatted by then, so it needs its own call if it holds decimals.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
