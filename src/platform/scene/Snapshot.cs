using System.Buffers;

namespace Platform;

/// <summary>
/// A copy of a list to iterate while the steps it runs change the list, in a pooled array: the
/// lifecycle takes one for every object it wakes, disables or destroys, and allocates nothing for it.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[] _array;
    private readonly int _count;

    public Snapshot(List<T> list)
    {
        _count = list.Count;
        _array = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_array);
    }

    public ReadOnlySpan<T> Items => new(_array, 0, _count);

    public void Dispose()
    {
        if (_count > 0) ArrayPool<T>.Shared.Return(_array, clearArray: true);
    }
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(List<T> list) where T : class => new(list);
}
