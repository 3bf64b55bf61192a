namespace Platform;

/// <summary>
/// The per-frame step lists. A component joins them after its scene-start step; lists are iterated by
/// index over the entries present when the pass began, so adding or destroying during a step never
/// skips or repeats one. Dead entries are compacted at the end of the frame.
/// </summary>
internal sealed class StepLists(Engine engine)
{
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _late = new();

    public int UpdateCount => _update.Count;

    public void QueueStart(Component c) => _pendingStart.Add(c);

    /// <summary>Runs the scene-start step of every component queued so far (and of any they queue).</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.EnabledInEffect) continue; // gets queued again when enabled
                c.Started = true;
                Engine.Guard(c, static x => x.RunStart(), "Start");
                if (c.IsDestroyed) continue;
                if ((c.Steps & StepFlags.Update) != 0) _update.Add(c);
                if ((c.Steps & StepFlags.FixedUpdate) != 0) _fixed.Add(c);
                if ((c.Steps & StepFlags.LateUpdate) != 0) _late.Add(c);
            }
        }
        _startBatch.Clear();
    }

    public void RunUpdate() => Run(_update, 0);
    public void RunFixedUpdate() => Run(_fixed, 1);
    public void RunLateUpdate() => Run(_late, 2);

    private void Run(List<Component> list, int which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.EnabledInEffect || c.IsDestroyed) continue;
            try
            {
                switch (which)
                {
                    case 0: c.RunUpdate(); break;
                    case 1: c.RunFixedUpdate(); break;
                    default: c.RunLateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, c, which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate");
            }
        }
    }

    /// <summary>Drops destroyed components from the lists.</summary>
    public void Compact()
    {
        _update.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    public void Clear()
    {
        _pendingStart.Clear();
        _update.Clear();
        _fixed.Clear();
        _late.Clear();
    }

    internal Engine Engine => engine;
}
