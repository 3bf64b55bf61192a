namespace Platform;

/// <summary>
/// A parameterless multicast callback list owned by a component. Raising calls every callback in
/// subscription order; a callback whose component was destroyed is skipped and dropped; a callback that
/// throws ends only itself.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _callbacks;
    // The subscribers as the last raise found them. The array is refilled in place when the list has
    // changed, except while a raise walks it (a raise from inside a callback then takes a new array).
    private Action[] _snapshot;
    private int _snapshotCount;
    private int _raising;
    private bool _dirty;

    public GameEvent()
    {
        _callbacks = new List<Action>();
        _snapshot = [];
    }

    /// <summary>An event with room for this many subscribers, for one that many things in a level hear: subscribing in play then grows nothing.</summary>
    public GameEvent(int capacity)
    {
        _callbacks = new List<Action>(capacity);
        _snapshot = new Action[capacity];
    }

    public int Count => _callbacks.Count;

    public void Subscribe(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(callback);
        _dirty = true;
        // Subscribers come mostly while a level loads: the snapshot gets its room then, not at the first raise.
        if (_raising == 0 && _snapshot.Length < _callbacks.Count) NewSnapshotArray();
    }

    /// <summary>Removes the last occurrence of the callback.</summary>
    public void Unsubscribe(Action callback)
    {
        for (int i = _callbacks.Count - 1; i >= 0; i--)
        {
            if (_callbacks[i].Equals(callback))
            {
                _callbacks.RemoveAt(i);
                _dirty = true;
                return;
            }
        }
    }

    public static GameEvent operator +(GameEvent e, Action a) { e.Subscribe(a); return e; }
    public static GameEvent operator -(GameEvent e, Action a) { e.Unsubscribe(a); return e; }

    public void Clear() { _callbacks.Clear(); _dirty = true; }

    public void Raise()
    {
        if (_callbacks.Count == 0) return;
        if (_dirty) TakeSnapshot();
        var snapshot = _snapshot;
        int count = _snapshotCount;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var cb = snapshot[i];
                if (cb.Target is EngineObject owner && owner.IsDestroyed)
                {
                    Drop(cb);
                    continue;
                }
                try
                {
                    cb();
                }
                catch (Exception ex)
                {
                    GameConsole.Exception(ex, cb.Target as Component, "event callback " + cb.Method.Name);
                }
            }
        }
        finally
        {
            _raising--;
        }
    }

    private void TakeSnapshot()
    {
        int count = _callbacks.Count;
        if (_raising > 0 || _snapshot.Length < count) NewSnapshotArray();
        _callbacks.CopyTo(_snapshot);
        // Callbacks dropped since are let go of.
        if (_snapshotCount > count) Array.Clear(_snapshot, count, _snapshotCount - count);
        _snapshotCount = count;
        _dirty = false;
    }

    private void NewSnapshotArray()
    {
        _snapshot = new Action[_callbacks.Capacity];
        _snapshotCount = 0;
    }

    private void Drop(Action cb)
    {
        int i = _callbacks.IndexOf(cb);
        if (i >= 0) { _callbacks.RemoveAt(i); _dirty = true; }
    }
}
