using System.Runtime.InteropServices;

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
    private int _version;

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

    public void RunUpdate() => Run<UpdateStep>(_update);
    public void RunFixedUpdate() => Run<FixedStep>(_fixed);
    public void RunLateUpdate() => Run<LateStep>(_late);

    private interface IStep
    {
        static abstract void Run(Component c);
        static abstract string Name { get; }
    }

    private struct UpdateStep : IStep
    {
        public static void Run(Component c) => c.RunUpdate();
        public static string Name => "Update";
    }

    private struct FixedStep : IStep
    {
        public static void Run(Component c) => c.RunFixedUpdate();
        public static string Name => "FixedUpdate";
    }

    private struct LateStep : IStep
    {
        public static void Run(Component c) => c.RunLateUpdate();
        public static string Name => "LateUpdate";
    }

    // The hot loop: one specialised copy per step kind, the exception handler outside the loop (a fault
    // logs one line and the pass resumes with the next component). A scene load during the pass
    // (which empties the lists) ends the pass.
    private void Run<T>(List<Component> list) where T : struct, IStep
    {
        int version = _version;
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                var items = CollectionsMarshal.AsSpan(list);
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (!c.EnabledInEffect || c.IsDestroyed) continue;
                    T.Run(c);
                    if (_version != version) return;
                }
            }
            catch (Exception ex)
            {
                if (_version != version) return;
                GameConsole.Exception(ex, list[i], T.Name);
                i++;
            }
        }
    }

    /// <summary>Drops destroyed components from the lists.</summary>
    public void Compact()
    {
        _version++;
        _update.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Gives each list room for every component of the scene and of the waiting copies that has not
    /// started yet, so objects first shown or copies first dropped in play join the lists without growing them.
    /// </summary>
    public void MakeRoom(Scene scene, IEnumerable<SceneObject> waiting)
    {
        int starts = 0, update = 0, fixedSteps = 0, late = 0;
        void Count(SceneObject o)
        {
            foreach (var c in o.ComponentList)
            {
                if (c.Started || c.IsDestroyed) continue;
                starts++;
                if ((c.Steps & StepFlags.Update) != 0) update++;
                if ((c.Steps & StepFlags.FixedUpdate) != 0) fixedSteps++;
                if ((c.Steps & StepFlags.LateUpdate) != 0) late++;
            }
        }
        void CountTree(SceneObject o)
        {
            Count(o);
            foreach (var child in o.Transform.ChildList) CountTree(child.SceneObject);
        }
        scene.ForEachObject(Count);
        foreach (var copy in waiting) CountTree(copy);
        _pendingStart.EnsureCapacity(_pendingStart.Count + starts);
        _startBatch.EnsureCapacity(_pendingStart.Count + starts);
        _update.EnsureCapacity(_update.Count + update);
        _fixed.EnsureCapacity(_fixed.Count + fixedSteps);
        _late.EnsureCapacity(_late.Count + late);
    }

    public void Clear()
    {
        _version++;
        _pendingStart.Clear();
        _update.Clear();
        _fixed.Clear();
        _late.Clear();
    }

    internal Engine Engine => engine;
}
