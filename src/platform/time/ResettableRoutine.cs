using System.Collections;

namespace Platform;

/// <summary>
/// A routine whose body is a class that goes back to its start on <see cref="IEnumerator.Reset"/>, for
/// routines of several waits that a component starts again and again (a boss's attack, a finisher). Each
/// start runs as <see cref="Component.StartCoroutine"/> would run a new body: to its first wait at once,
/// on in the frames its waits end, and it ends as any routine of its owner does. But a run that has ended
/// is reset and started again instead of a new body and routine being made; runs are made up front (one
/// unless told), and more only when more overlap. Starts give no handle, since a run's routine is reused.
/// </summary>
public sealed class ResettableRoutine
{
    private readonly Func<IEnumerator> _makeBody;
    private readonly List<(Routine Routine, IEnumerator Body)> _runs = new();

    /// <param name="makeBody">Makes a body at its start; called up front, and when runs overlap.</param>
    /// <param name="runs">Runs made up front: as many as are expected to overlap.</param>
    public ResettableRoutine(Func<IEnumerator> makeBody, int runs = 1)
    {
        ArgumentNullException.ThrowIfNull(makeBody);
        _makeBody = makeBody;
        _runs.Capacity = Math.Max(2, runs);
        for (int i = 0; i < Math.Max(1, runs); i++) _runs.Add((new Routine(), makeBody()));
    }

    /// <summary>Runs made so far: those made up front, and more if more have overlapped.</summary>
    public int RunCount => _runs.Count;

    /// <summary>Starts a run owned by <paramref name="owner"/>, its body from its start.</summary>
    public void Start(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var routines = owner.SceneObject.Engine.Routines;
        int free = -1;
        for (int i = 0; i < _runs.Count; i++)
        {
            if (_runs[i].Routine.IsFree)
            {
                free = i;
                break;
            }
        }
        if (free < 0)
        {
            free = _runs.Count;
            _runs.Add((new Routine(), _makeBody()));
        }
        var (routine, body) = _runs[free];
        body.Reset();
        routines.Restart(routine, owner, body);
    }
}

/// <summary>
/// A routine body written as numbered steps, for a <see cref="ResettableRoutine"/>: step 0 runs at the
/// start, each later step when the wait of the one before is over, as the parts between the yields of an
/// iterator would. A step returns <see cref="WaitFor"/> to wait, or false to end the routine.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private int _step;

    public object? Current { get; private set; }

    public void Reset()
    {
        _step = 0;
        Current = null;
    }

    public bool MoveNext()
    {
        Current = null;
        return Step(_step++);
    }

    /// <summary>Runs step <paramref name="step"/>; a step past the last returns false.</summary>
    protected abstract bool Step(int step);

    /// <summary>Ends a step with a wait: a wait object made once, or null for one frame.</summary>
    protected bool WaitFor(object? wait)
    {
        Current = wait;
        return true;
    }
}
