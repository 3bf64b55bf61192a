namespace Platform;

/// <summary>
/// Hashing for a pair of collider serials packed in one number. The default hash of a 64-bit number
/// folds its halves together (low ^ high), which sends pairs of small serials to a few hundred buckets:
/// with many overlapping colliders each lookup walked a long chain. The pair is mixed first.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<ulong>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(ulong x, ulong y) => x == y;

    public int GetHashCode(ulong key)
    {
        ulong h = key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) ^ (int)h;
    }
}
