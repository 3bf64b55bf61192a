namespace Platform;

/// <summary>Deferred destruction: requests are carried out at the end of the frame, or after a delay.</summary>
public sealed class DestructionQueue
{
    private const double Epsilon = 1e-9;
    private readonly Engine _engine;
    // Room for the end run, which removes every strand link's rope in one frame, so requests grow no list.
    private const int Room = 64;
    private readonly List<EngineObject> _now = new(Room);
    private readonly List<(EngineObject Target, double Due)> _later = new(Room / 2);
    private readonly List<EngineObject> _batch = new(Room);

    internal DestructionQueue(Engine engine) => _engine = engine;

    internal bool AnyDestroyedThisFrame { get; set; }

    internal void Request(EngineObject target, float delay)
    {
        if (delay <= 0f) _now.Add(target);
        else _later.Add((target, _engine.Clock.Time + delay));
    }

    internal void Flush()
    {
        double now = _engine.Clock.Time;
        for (int i = _later.Count - 1; i >= 0; i--)
        {
            if (now + Epsilon >= _later[i].Due)
            {
                _now.Add(_later[i].Target);
                _later.RemoveAt(i);
            }
        }
        while (_now.Count > 0)
        {
            _batch.Clear();
            _batch.AddRange(_now);
            _now.Clear();
            foreach (var t in _batch)
            {
                if (t.IsDestroyed) continue;
                AnyDestroyedThisFrame = true;
                if (t is SceneObject o) Lifecycle.DestroyObject(o);
                else if (t is Component c) Lifecycle.DestroyComponent(c);
            }
        }
        _batch.Clear();
    }

    /// <summary>Forgets requests for objects that are already gone (after a scene load: all but kept objects').</summary>
    internal void DropDestroyedTargets()
    {
        _now.RemoveAll(static t => t.IsDestroyed);
        _later.RemoveAll(static e => e.Target.IsDestroyed);
    }
}
