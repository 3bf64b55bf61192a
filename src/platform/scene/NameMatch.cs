namespace Platform;

/// <summary>
/// The one rule by which level data names a member, a field of a data object or a method: the exact
/// name wins; otherwise the one name that matches ignoring case. Two names that differ only in case
/// make a case-insensitive request ambiguous, and nothing is found.
/// </summary>
public static class NameMatch
{
    public static T? Find<T>(IReadOnlyList<T> items, Func<T, string> name, string wanted, out bool ambiguous) where T : class
    {
        ambiguous = false;
        T? loose = null;
        int looseCount = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var n = name(items[i]);
            if (string.Equals(n, wanted, StringComparison.Ordinal)) return items[i];
            if (string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase)) { loose ??= items[i]; looseCount++; }
        }
        if (looseCount > 1) { ambiguous = true; return null; }
        return loose;
    }
}
