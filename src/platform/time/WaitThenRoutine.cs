using System.Collections;

namespace Platform;

/// <summary>
/// A routine of the shape "do this at once, wait, then do that", for routines a component starts again
/// and again (at every punch, every catch). Each start runs exactly as the iterator
/// <c>{ first(target); yield return wait; then(target); }</c> started with <see cref="Component.StartCoroutine"/>
/// would: to its wait at once, on in the frame the wait is over, and it ends as any routine of its owner
/// does (the owner destroyed or its object inactive, <see cref="Component.StopAllCoroutines"/>). But a run
/// that has ended is started again instead of a new one being made, so starts cost nothing once as
/// many runs exist as ever overlap; they are made up front (one unless told), with the component that
/// holds this. Starts give no handle, since a run's routine is reused.
/// </summary>
public sealed class WaitThenRoutine<T> where T : class
{
    private readonly Action<T>? _first;
    private readonly object _wait;
    private readonly Action<T> _then;
    private readonly List<Run> _runs = new();

    /// <param name="first">Done at the start (none: the routine begins with the wait).</param>
    /// <param name="wait">What the routine yields: a <see cref="WaitForSeconds"/> or <see cref="WaitForSecondsRealtime"/> made once, or null for one frame.</param>
    /// <param name="then">Done when the wait is over.</param>
    /// <param name="runs">Runs made up front: as many as are expected to overlap (more are made when needed).</param>
    public WaitThenRoutine(Action<T>? first, object? wait, Action<T> then, int runs = 1)
    {
        ArgumentNullException.ThrowIfNull(then);
        _first = first;
        _wait = wait!;
        _then = then;
        _runs.Capacity = Math.Max(2, runs);
        for (int i = 0; i < Math.Max(1, runs); i++) _runs.Add(new Run(this));
    }

    /// <summary>Runs made so far: those made up front, and more if more have overlapped.</summary>
    public int RunCount => _runs.Count;

    /// <summary>Starts a run owned by <paramref name="owner"/> on <paramref name="target"/>.</summary>
    public void Start(Component owner, T target)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var routines = owner.SceneObject.Engine.Routines;
        Run? run = null;
        foreach (var r in _runs)
        {
            if (r.Routine.IsFree)
            {
                run = r;
                break;
            }
        }
        if (run is null) _runs.Add(run = new Run(this));
        run.Begin(target);
        routines.Restart(run.Routine, owner, run);
    }

    private sealed class Run(WaitThenRoutine<T> kind) : IEnumerator
    {
        private T? _target;
        private int _step;
        public readonly Routine Routine = new();

        public object? Current { get; private set; }

        public void Begin(T target)
        {
            _target = target;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    kind._first?.Invoke(_target!);
                    Current = kind._wait;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    var target = _target!;
                    _target = null;
                    kind._then(target);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
