/*
 * Keys contact tracking's per-pair tables by two collider ids and sorts its callbacks.
 */
namespace Upright.Engine;

/// <summary>Identifies a pair of colliders regardless of order.</summary>
internal readonly record struct PairKey(int Low, int High) : IComparable<PairKey>
{
    public int CompareTo(PairKey other) => Low != other.Low ? Low.CompareTo(other.Low) : High.CompareTo(other.High);

    /// <summary>
    /// The smaller id goes first, so ids 7 and 3 give (3, 7) either way round.
    /// </summary>
    public static PairKey Of(Collider a, Collider b) =>
        a.physicsId < b.physicsId ? new(a.physicsId, b.physicsId) : new(b.physicsId, a.physicsId);

    /// <summary>
    /// Compares current ids, so a collider's physicsId must stay unchanged while stored keys hold
    /// it.
    /// </summary>
    public bool Involves(Collider c) => Low == c.physicsId || High == c.physicsId;
}
