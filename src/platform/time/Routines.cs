using System.Collections;

namespace Platform;

/// <summary>Yield this from a routine to wait a number of game seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine. Yield null to wait one frame, a wait object to wait time, or another routine.</summary>
public sealed class Routine
{
    internal Component Owner;
    // The innermost body runs; the bodies it was yielded from wait under it (most routines have none).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal double WakeGameTime = double.NegativeInfinity;
    internal double WakeRealTime = double.NegativeInfinity;
    internal Routine? WaitingFor;
    internal long ReadyFrame;
    /// <summary>In the runner's list (a stopped routine stays there until the runner's next step).</summary>
    internal bool Listed;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    /// <summary>A routine that has not run yet, for a body to be started on later with <see cref="RoutineRunner.Restart"/>.</summary>
    internal Routine()
    {
        Owner = null!;
        IsRunning = false;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Ended and out of every list: it may run a new body, as a routine made afresh would.</summary>
    internal bool IsFree => !IsRunning && !Listed;

    internal void Restart(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        _outer?.Clear();
        WakeGameTime = WakeRealTime = double.NegativeInfinity;
        WaitingFor = null;
        ReadyFrame = 0;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine to its next wait; false when it has finished.</summary>
    internal bool Advance(GameClock clock)
    {
        while (IsRunning && _top is { } top)
        {
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, Owner, "routine");
                IsRunning = false;
                return false;
            }
            if (!IsRunning) return false;
            if (!more)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ReadyFrame = clock.FrameCount + 1;
                    return true;
                case WaitForSeconds w:
                    WakeGameTime = clock.Time + w.Seconds;
                    ReadyFrame = clock.FrameCount + 1;
                    return true;
                case WaitForSecondsRealtime w:
                    WakeRealTime = clock.RealTime + w.Seconds;
                    ReadyFrame = clock.FrameCount + 1;
                    return true;
                case Routine r:
                    WaitingFor = r;
                    ReadyFrame = clock.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    ReadyFrame = clock.FrameCount + 1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Steps every running routine once per frame, after the every-frame steps.</summary>
public sealed class RoutineRunner
{
    private const double Epsilon = 1e-9;
    private readonly Engine _engine;
    // Room for a fight's routines at once, so the list does not grow in play.
    private readonly List<Routine> _routines = new(64);
    // Routines taking their first step, not yet listed (a first step may start another routine).
    private readonly List<Routine> _starting = new(4);

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Run(r);
        return r;
    }

    /// <summary>Starts a routine that has ended (see <see cref="Routine.IsFree"/>) again with a new body.</summary>
    internal void Restart(Routine r, Component owner, IEnumerator body)
    {
        if (!r.IsFree) throw new InvalidOperationException("A routine still running cannot be started again.");
        r.Restart(owner, body);
        Run(r);
    }

    private void Run(Routine r)
    {
        _starting.Add(r);
        bool more;
        try
        {
            more = r.Advance(_engine.Clock);
        }
        finally
        {
            _starting.RemoveAt(_starting.Count - 1);
        }
        if (!more) return;
        _routines.Add(r);
        r.Listed = true;
    }

    /// <summary>Stops every routine of the component, those taking their first step included.</summary>
    internal void StopAll(Component owner)
    {
        // Called for every component of an object that goes inactive or is destroyed; most run none.
        if (_routines.Count == 0 && _starting.Count == 0) return;
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        foreach (var r in _starting)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void Step()
    {
        var clock = _engine.Clock;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || r.Owner.OwnerUnchecked is null || !r.Owner.OwnerUnchecked.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (clock.FrameCount < r.ReadyFrame) continue;
            if (clock.Time + Epsilon < r.WakeGameTime) continue;
            if (clock.RealTime + Epsilon < r.WakeRealTime) continue;
            if (r.WaitingFor is { IsRunning: true }) continue;
            r.WaitingFor = null;
            r.WakeGameTime = r.WakeRealTime = double.NegativeInfinity;
            r.Advance(clock);
        }
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
            else r.Listed = false;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    /// <summary>Ends the routines of destroyed components (after a scene load: all but those of kept objects).</summary>
    internal void DropDestroyedOwners()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner.IsDestroyed) r.Stop();
            if (r.IsRunning) _routines[w++] = r;
            else r.Listed = false;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }
}
