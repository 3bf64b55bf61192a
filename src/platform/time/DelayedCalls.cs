using System.Reflection;

namespace Platform;

/// <summary>Delayed calls by method name: resolved once against the component's type (see <see cref="ComponentType"/>), run on game time.</summary>
public sealed class DelayedCallRunner
{
    private const double Epsilon = 1e-9;
    private sealed class Call
    {
        public Component Owner = null!;
        public string Name = "";
        public MethodInfo Method = null!;
        /// <summary>The method called on any component of its type, made once per method.</summary>
        public Action<Component> Run = null!;
        public double Due;
        public double Period;
        public bool Dead;
    }

    // Room, and calls made up front, for the most calls a level has pending at once (a catch at every
    // helicopter door schedules one), so scheduling in play makes nothing new.
    private const int ReservedCalls = 16;
    private readonly Engine _engine;
    private readonly List<Call> _calls = new(2 * ReservedCalls);
    private readonly Stack<Call> _spare = new(2 * ReservedCalls); // finished calls, reused by the next ones

    internal DelayedCallRunner(Engine engine)
    {
        _engine = engine;
        for (int i = 0; i < ReservedCalls; i++) _spare.Push(new Call());
    }

    public int Count => _calls.Count;

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        var method = ComponentType.Of(owner.GetType()).Method(name);
        if (method is null)
        {
            GameConsole.Fault(owner, $"delayed call \"{name}\"", "no parameterless method of that name to call later");
            return;
        }
        var call = _spare.Count > 0 ? _spare.Pop() : new Call();
        call.Owner = owner;
        call.Name = method.Name;
        call.Method = method;
        call.Run = ComponentType.Of(owner.GetType()).Caller(method);
        call.Due = _engine.Clock.Time + Math.Max(0f, delay);
        call.Period = period;
        call.Dead = false;
        _calls.Add(call);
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
                c.Run(c.Owner);
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, c.Owner, "delayed call " + c.Name);
            }
        }
        Sweep(onlyDestroyedOwners: false);
    }

    /// <summary>Drops the calls of destroyed components (after a scene load: all but those of kept objects).</summary>
    internal void DropDestroyedOwners() => Sweep(onlyDestroyedOwners: true);

    // Removes finished calls in place, keeping the order of the rest, and keeps them for reuse.
    private void Sweep(bool onlyDestroyedOwners)
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            bool gone = onlyDestroyedOwners ? c.Owner.IsDestroyed : c.Dead;
            if (!gone)
            {
                _calls[kept++] = c;
                continue;
            }
            c.Owner = null!;
            c.Run = null!;
            c.Method = null!;
            _spare.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
