using System.Text;

namespace Upright.Game;

/// <summary>
/// Writes the "RandomLevels" text: one line per level index 0–299, 2 to 5 pool blocks each. The pool is ordered
/// from easy to hard, and a level draws from a band of it that slides from the easy end to the hard end as the
/// index grows, so later levels ask for more skill, not only more length. No two levels share a block list and
/// consecutive levels share no block at all, so each level looks new. The first random levels after the hand-made
/// ones each end on one of the pool's two gap blocks (indices 1 and 2 in both worlds: the easiest blocks with a gap
/// only a double jump crosses), taken in turn, so tapping a steady beat cannot clear them. Deterministic (fixed
/// seed), so the shipped file can be checked against it.
/// </summary>
public static class RandomLevelsGenerator
{
    public const int Levels = 300;
    public const uint Seed = 0x5EEDB07u;
    /// <summary>How many pool blocks a level draws from at once; the band's place in the pool follows the index.</summary>
    public const int BandWidth = 10;
    /// <summary>Pool indices of the two gap blocks, and the levels that must end on one of them.</summary>
    public static readonly int[] GapBlocks = { 1, 2 };
    public const int FirstGapLevel = 20, GapLevels = 10;

    public static string Generate(int poolSize)
    {
        if (poolSize < 2 * 5 + 1) throw new ArgumentOutOfRangeException(nameof(poolSize), "A pool needs at least eleven blocks to vary.");
        var rng = new SplitMix(Seed);
        var sb = new StringBuilder();
        var used = new HashSet<string>();
        int[] previous = Array.Empty<int>();
        for (int k = 0; k < Levels; k++)
        {
            int count = BlocksOf(k);
            var (lo, hi) = Band(k, poolSize);
            int[] picks;
            int tries = 0;
            do
            {
                // Widen the band when it runs out of fresh combinations (never needed with the shipped pool).
                int widen = tries / 200;
                picks = Pick(ref rng, count, Math.Max(0, lo - widen), Math.Min(poolSize, hi + widen), previous);
                if (EndsOnGap(k)) picks = WithGapLast(picks, GapBlocks[k % GapBlocks.Length], lo, hi, previous, ref rng);
                tries++;
            } while (!used.Add(string.Join(",", picks)));
            previous = picks;
            sb.Append("{\"roomsIndexes\":[").Append(string.Join(",", picks)).Append("]}\n");
        }
        return sb.ToString();
    }

    public static bool EndsOnGap(int k) => k >= FirstGapLevel && k < FirstGapLevel + GapLevels;

    // The gap block goes last, where the course has warmed up. Neither gap block stays among the others (the next
    // level ends on the other one); blocks drawn again to keep the length avoid those of the level before.
    private static int[] WithGapLast(int[] picks, int gap, int lo, int hi, int[] previous, ref SplitMix rng)
    {
        var rest = picks.Where(b => !GapBlocks.Contains(b)).Take(picks.Length - 1).ToList();
        var free = Enumerable.Range(lo, hi - lo).Where(b => !GapBlocks.Contains(b) && !rest.Contains(b) && Array.IndexOf(previous, b) < 0).ToList();
        while (rest.Count < picks.Length - 1 && free.Count > 0)
        {
            int at = (int)(rng.Next() % (uint)free.Count);
            rest.Add(free[at]);
            free.RemoveAt(at);
        }
        rest.Add(gap);
        return rest.ToArray();
    }

    /// <summary>Blocks in level k: two at first, five from three quarters of the way on.</summary>
    public static int BlocksOf(int k) => Math.Min(5, 2 + k * 4 / Levels);

    /// <summary>The pool indices [lo, hi) level k draws from: the easy end first, the hard end last.</summary>
    public static (int lo, int hi) Band(int k, int poolSize)
    {
        int width = Math.Min(BandWidth, poolSize);
        int lo = (int)MathF.Round((poolSize - width) * Math.Clamp(k / (float)(Levels - 1), 0f, 1f));
        return (lo, lo + width);
    }

    // Distinct blocks (so none follows itself) from [lo, hi), none of them in the level before.
    private static int[] Pick(ref SplitMix rng, int count, int lo, int hi, int[] previous)
    {
        var free = Enumerable.Range(lo, hi - lo).Where(b => Array.IndexOf(previous, b) < 0).ToList();
        if (free.Count < count) free = Enumerable.Range(lo, hi - lo).ToList();
        var picks = new int[count];
        for (int i = 0; i < count; i++)
        {
            int at = (int)(rng.Next() % (uint)free.Count);
            picks[i] = free[at];
            free.RemoveAt(at);
        }
        return picks;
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
