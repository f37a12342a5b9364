using System.Text;

namespace Upright.Game;

/// <summary>
/// Writes the "RandomLevels" text: one line per level index 0–299, 2 to 5 pool blocks each (the hand-made levels
/// under <see cref="FirstRandomLevel"/> get lines too, never played). The pool is ordered from easy to hard, and a
/// random level draws from a band of it that slides from the easy end to the hard end as the index grows, so later
/// levels ask for more skill, not only more length. No two levels share a block set, and a level shares at most
/// <see cref="MostSharedWithPrevious"/> of its blocks with the one before, so each level looks new. While a block has
/// been drawn fewer than <see cref="MinUses"/> times, the block that leaves the band soonest is drawn first, so every
/// block of the pool is played. The first random levels each end on one of the pool's two gap blocks (indices 1 and
/// 2 in both worlds: the easiest blocks with a gap only a double jump crosses), taken in turn: no one steady beat of
/// taps (first tap at frame 20, 40 or 60, then one every 40–90 frames) clears more than three of those ten in either
/// world, though some beat or other clears about half of them. Deterministic (fixed seed), so the shipped file can be checked against it.
/// </summary>
public static class RandomLevelsGenerator
{
    public const int Levels = 300;
    public const uint Seed = 0x5EEDB07u;
    /// <summary>Levels below this one are hand-made; the band slides over the random ones.</summary>
    public const int FirstRandomLevel = 20;
    /// <summary>How many pool blocks a level draws from at once; the band's place in the pool follows the index.</summary>
    public const int BandWidth = 10;
    /// <summary>Every pool block is drawn by at least this many random levels.</summary>
    public const int MinUses = 5;
    /// <summary>Pool indices of the two gap blocks, and the levels that must end on one of them.</summary>
    public static readonly int[] GapBlocks = { 1, 2 };
    public const int FirstGapLevel = 20, GapLevels = 10;

    /// <summary>Blocks a level of <paramref name="count"/> blocks may share with the level before: all are new in short
    /// levels, at least three are new in longer ones.</summary>
    public static int MostSharedWithPrevious(int count) => Math.Max(0, count - 3);

    public static string Generate(int poolSize)
    {
        if (poolSize < 2 * 5 + 1) throw new ArgumentOutOfRangeException(nameof(poolSize), "A pool needs at least eleven blocks to vary.");
        var rng = new SplitMix(Seed);
        var sb = new StringBuilder();
        var used = new HashSet<string>();
        var uses = new int[poolSize];
        int[] previous = Array.Empty<int>();
        for (int k = 0; k < Levels; k++)
        {
            int count = BlocksOf(k);
            var (lo, hi) = Band(k, poolSize);
            int[] picks;
            int tries = 0;
            do
            {
                // Widen the band when it runs out of fresh sets (never needed with the shipped pool).
                int widen = tries / 200;
                var need = k >= FirstRandomLevel && tries < 50 ? uses : null;
                picks = Pick(ref rng, count, Math.Max(0, lo - widen), Math.Min(poolSize, hi + widen), previous, need);
                if (EndsOnGap(k)) picks = WithGapLast(picks, GapBlocks[k % GapBlocks.Length], Math.Max(0, lo - widen), Math.Min(poolSize, hi + widen), previous, ref rng, need);
                tries++;
                // The hand-made levels' lines are never played, so they use up no set.
            } while (k >= FirstRandomLevel && !used.Add(SetKey(picks)));
            if (k >= FirstRandomLevel)
                foreach (int b in picks) uses[b]++;
            previous = picks;
            sb.Append("{\"roomsIndexes\":[").Append(string.Join(",", picks)).Append("]}\n");
        }
        return sb.ToString();
    }

    /// <summary>The same blocks in another order are the same set.</summary>
    public static string SetKey(IEnumerable<int> blocks) => string.Join(",", blocks.Order());

    public static bool EndsOnGap(int k) => k >= FirstGapLevel && k < FirstGapLevel + GapLevels;

    // The gap block goes last, where the course has warmed up. Neither gap block stays among the others (the next
    // level ends on the other one); blocks drawn again to keep the length follow the rule on the level before.
    private static int[] WithGapLast(int[] picks, int gap, int lo, int hi, int[] previous, ref SplitMix rng, int[]? need)
    {
        var rest = picks.Where(b => !GapBlocks.Contains(b)).Take(picks.Length - 1).ToList();
        while (rest.Count < picks.Length - 1)
        {
            var free = Enumerable.Range(lo, hi - lo).Where(b => !GapBlocks.Contains(b) && !rest.Contains(b)
                && (Array.IndexOf(previous, b) < 0 || rest.Count(previous.Contains) < MostSharedWithPrevious(picks.Length))).ToList();
            if (free.Count == 0) break;
            rest.Add(Draw(ref rng, free, need));
        }
        rest.Add(gap);
        return rest.ToArray();
    }

    /// <summary>Blocks in level k: two at first, five from three quarters of the way on.</summary>
    public static int BlocksOf(int k) => Math.Min(5, 2 + k * 4 / Levels);

    /// <summary>The pool indices [lo, hi) level k draws from: the easy end at the first random level, the hard end last.</summary>
    public static (int lo, int hi) Band(int k, int poolSize)
    {
        int width = Math.Min(BandWidth, poolSize);
        float t = Math.Clamp((k - FirstRandomLevel) / (float)(Levels - 1 - FirstRandomLevel), 0f, 1f);
        // Every place of the band gets an even share of the levels, the first and the last ones too.
        int lo = Math.Min(poolSize - width, (int)MathF.Floor((poolSize - width + 1) * t));
        return (lo, lo + width);
    }

    // Distinct blocks (so none follows itself) from [lo, hi), sharing no more than allowed with the level before.
    private static int[] Pick(ref SplitMix rng, int count, int lo, int hi, int[] previous, int[]? need)
    {
        var picks = new List<int>(count);
        int shared = 0;
        while (picks.Count < count)
        {
            bool mayShare = shared < MostSharedWithPrevious(count);
            var free = Enumerable.Range(lo, hi - lo).Where(b => !picks.Contains(b) && (mayShare || Array.IndexOf(previous, b) < 0)).ToList();
            if (free.Count == 0) free = Enumerable.Range(lo, hi - lo).Where(b => !picks.Contains(b)).ToList();
            int pick = Draw(ref rng, free, need);
            if (Array.IndexOf(previous, pick) >= 0) shared++;
            picks.Add(pick);
        }
        return picks.ToArray();
    }

    /// <summary>
    /// One block of <paramref name="free"/>: while some of them have been drawn fewer than <see cref="MinUses"/>
    /// times, the lowest of those (the first to leave the sliding band); otherwise any, at random.
    /// </summary>
    private static int Draw(ref SplitMix rng, List<int> free, int[]? need)
    {
        uint r = rng.Next();
        if (need != null && free.Where(b => need[b] < MinUses).Order().FirstOrDefault(-1) is int urgent and >= 0) return urgent;
        return free[(int)(r % (uint)free.Count)];
    }

    private struct SplitMix
    {
        private ulong _state;
        public SplitMix(ulong seed) => _state = seed;
        public uint Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15ul;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            return (uint)((z ^ (z >> 31)) >> 32);
        }
    }
}
