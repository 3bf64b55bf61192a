using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Delayed calls by method name: resolved once against the component's own type, run on game time.</summary>
public sealed class DelayedCallRunner
{
    private const double Epsilon = 1e-9;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public double Period;
        public bool Dead;
    }

    private readonly Engine _engine;
    private readonly List<Call> _calls = new();

    internal DelayedCallRunner(Engine engine) => _engine = engine;

    public int Count => _calls.Count;

    /// <summary>Finds a parameterless instance method by name on the type or its bases.</summary>
    public static MethodInfo? ResolveMethod(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        var m = ResolveMethod(owner.GetType(), name);
        if (m is null)
        {
            GameConsole.Fault(owner, $"delayed call \"{name}\"", "no parameterless method of that name to call later");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        _calls.Add(new Call
        {
            Owner = owner, Name = name, Action = action,
            Due = _engine.Clock.Time + Math.Max(0f, delay),
            Period = period,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) c.Dead = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Dead && ReferenceEquals(c.Owner, owner) && c.Name == name) return true;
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
