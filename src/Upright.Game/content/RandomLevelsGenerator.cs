using System.Text;

namespace Upright.Game;

/// <summary>
/// Writes the "RandomLevels" text: one line per level index 0–299, 2 to 5 pool blocks each, longer and drawn
/// from harder blocks as the index grows. Deterministic (fixed seed), so the shipped file can be checked against it.
/// </summary>
public static class RandomLevelsGenerator
{
    public const int Levels = 300;
    public const uint Seed = 0x5EEDB07u;

    public static string Generate(int poolSize)
    {
        if (poolSize < 2) throw new ArgumentOutOfRangeException(nameof(poolSize), "A pool needs at least two blocks.");
        var rng = new SplitMix(Seed);
        var sb = new StringBuilder();
        for (int k = 0; k < Levels; k++)
        {
            int count = Math.Min(5, 2 + k * 4 / Levels);
            // The pool is ordered from easy to hard: the reachable part of it grows with the level index.
            int reach = Math.Clamp(4 + (poolSize - 4) * k / 200, 2, poolSize);
            var picks = new List<int>(count);
            int previous = -1;
            for (int i = 0; i < count; i++)
            {
                int b;
                do b = (int)(rng.Next() % (uint)reach); while (b == previous);
                picks.Add(b);
                previous = b;
            }
            sb.Append("{\"roomsIndexes\":[").Append(string.Join(",", picks)).Append("]}\n");
        }
        return sb.ToString();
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
