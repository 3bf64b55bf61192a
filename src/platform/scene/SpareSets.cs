namespace Platform;

/// <summary>
/// Working arrays a removed component gives back, kept by their size and handed to the next component
/// that needs that size, so copies made in play do not make their own. Only for arrays nothing outside
/// the component can reach; the taker clears what it reads before writing it.
/// </summary>
public sealed class SpareSets<T>
{
    /// <summary>Sets kept at most. The list never grows past its first room, so giving back never allocates; a set given back to a full list is let go.</summary>
    public const int MostKept = 64;

    private readonly List<(int Size, T Set)> _spare = new(MostKept);

    /// <summary>A kept set of that size, taken out (the one given back last first).</summary>
    public bool TryTake(int size, out T set)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            if (_spare[i].Size != size) continue;
            set = _spare[i].Set;
            _spare[i] = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            return true;
        }
        set = default!;
        return false;
    }

    public void Give(int size, T set)
    {
        if (_spare.Count < MostKept) _spare.Add((size, set));
    }
}
