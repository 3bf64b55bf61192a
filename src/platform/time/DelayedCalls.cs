using System.Reflection;

namespace Platform;

/// <summary>Delayed calls by method name: resolved once against the component's type (see <see cref="ComponentType"/>), run on game time.</summary>
public sealed class DelayedCallRunner
{
    private const double Epsilon = 1e-9;
    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public required Action Action;
        public double Due;
        public double Period;
        public bool Dead;
    }

    private readonly Engine _engine;
    private readonly List<Call> _calls = new();

    internal DelayedCallRunner(Engine engine) => _engine = engine;

    public int Count => _calls.Count;

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        var method = ComponentType.Of(owner.GetType()).Method(name);
        if (method is null)
        {
            GameConsole.Fault(owner, $"delayed call \"{name}\"", "no parameterless method of that name to call later");
            return;
        }
        _calls.Add(new Call
        {
            Owner = owner, Name = method.Name, Method = method,
            Action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method),
            Due = _engine.Clock.Time + Math.Max(0f, delay),
            Period = period,
        });
    }

    // A name given to cancel or ask about is matched as when the call was made: to the same method.
    internal void Cancel(Component owner, string? name)
    {
        var method = name is null ? null : ComponentType.Of(owner.GetType()).Method(name);
        if (name is not null && method is null) return;
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (method is null || c.Method == method)) c.Dead = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        var method = ComponentType.Of(owner.GetType()).Method(name);
        if (method is null) return false;
        foreach (var c in _calls)
            if (!c.Dead && ReferenceEquals(c.Owner, owner) && c.Method == method) return true;
        return false;
    }

    internal void Step()
    {
        double now = _engine.Clock.Time;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Dead) continue;
            if (c.Owner.IsDestroyed) { c.Dead = true; continue; }
            if (now + Epsilon < c.Due) continue;
            if (c.Period > 0f) c.Due += c.Period;
            else c.Dead = true;
            try
            {
                c.Action();
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, c.Owner, "delayed call " + c.Name);
            }
        }
        _calls.RemoveAll(static c => c.Dead);
    }

    /// <summary>Drops the calls of destroyed components (after a scene load: all but those of kept objects).</summary>
    internal void DropDestroyedOwners() => _calls.RemoveAll(static c => c.Owner.IsDestroyed);
}
