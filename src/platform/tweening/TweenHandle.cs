using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// A handle to one tween. Handles are versioned: once the tween has ended and its slot serves another
/// tween, the old handle does nothing and reports inactive, as does a default handle.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenSystem? _system;
    private readonly int _index;
    private readonly int _version;

    internal TweenHandle(TweenSystem system, int index, int version)
    {
        _system = system;
        _index = index;
        _version = version;
    }

    internal int Index => _index;

    private bool Live => _system is not null && _system.IsLive(_index, _version);

    // ----- settings -----

    /// <summary>The easing curve, with its default overshoot and period (Unset means OutQuad).</summary>
    public TweenHandle SetEase(EaseCurve ease) => SetEase(ease, Easing.DefaultOvershoot, 0f);

    /// <summary>The easing curve with an overshoot (Back) or number of flashes (Flash eases).</summary>
    public TweenHandle SetEase(EaseCurve ease, float overshoot) => SetEase(ease, overshoot, 0f);

    /// <summary>
    /// The easing curve with an amplitude and period (Elastic: period in seconds, 0 for 0.3 x the
    /// duration; Flash: number of flashes and a weakening from -1 to 1).
    /// </summary>
    public TweenHandle SetEase(EaseCurve ease, float amplitude, float period)
    {
        if (!Live) return this;
        ref var h = ref _system!.Hot(_index);
        h.Ease = ease == EaseCurve.Unset || (uint)ease > (uint)EaseCurve.InOutFlash ? EaseCurve.OutQuad : ease;
        h.Overshoot = amplitude;
        h.Period = period;
        return this;
    }

    /// <summary>The end value counts as an offset from the start value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (!Live) return this;
        ref var h = ref _system!.Hot(_index);
        if (relative) h.Flags |= TweenFlags.Relative;
        else h.Flags &= ~TweenFlags.Relative;
        return this;
    }

    /// <summary>Number of loops (-1 for ever; 0 counts as 1, below -1 as -1) and how each loop starts.</summary>
    public TweenHandle SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        if (!Live) return this;
        ref var c = ref _system!.Cold(_index);
        c.Loops = count == 0 ? 1 : count < -1 ? -1 : count;
        c.LoopKind = kind;
        return this;
    }

    /// <summary>When the tween advances, and whether on real time (ignoring the time scale).</summary>
    public TweenHandle SetUpdate(TweenUpdateKind kind, bool realTime = false)
    {
        if (!Live) return this;
        _system!.SetUpdateKind(_index, kind, realTime);
        return this;
    }

    /// <summary>Runs on real time (ignoring the time scale) or on game time, every frame.</summary>
    public TweenHandle SetUpdate(bool realTime) => SetUpdate(TweenUpdateKind.Normal, realTime);

    /// <summary>Seconds to wait before starting; start values are read when the delay ends.</summary>
    public TweenHandle SetDelay(float delay)
    {
        if (Live) _system!.SetDelay(_index, delay);
        return this;
    }

    /// <summary>Whether the tween is killed on completion (the default); a kept tween can be restarted.</summary>
    public TweenHandle SetAutoKill(bool autoKill)
    {
        if (!Live) return this;
        ref var h = ref _system!.Hot(_index);
        if (autoKill) h.Flags |= TweenFlags.AutoKill;
        else h.Flags &= ~TweenFlags.AutoKill;
        return this;
    }

    public TweenHandle OnComplete(Action action)
    {
        if (Live) _system!.Cold(_index).OnComplete = action;
        return this;
    }

    /// <summary>Called after every value the tween writes.</summary>
    public TweenHandle OnUpdate(Action action)
    {
        if (!Live) return this;
        _system!.Cold(_index).OnUpdate = action;
        ref var h = ref _system.Hot(_index);
        if (action is not null) h.Flags |= TweenFlags.HasOnUpdate;
        else h.Flags &= ~TweenFlags.HasOnUpdate;
        return this;
    }

    /// <summary>A completion callback that takes its target, so a static lambda needs no closure.</summary>
    public TweenHandle OnComplete<T>(T target, Action<T> action) where T : class
    {
        if (!Live) return this;
        ref var c = ref _system!.Cold(_index);
        // Safe: the stored callback is only ever called with this target, which is a T.
        c.OnCompleteOf = Unsafe.As<Action<object>>(action);
        c.OnCompleteTarget = target;
        return this;
    }

    // ----- control -----

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (Live) _system!.Kill(_index, complete);
    }

    public TweenHandle Pause()
    {
        if (Live) _system!.SetPlaying(_index, false);
        return this;
    }

    public TweenHandle Play()
    {
        if (Live) _system!.SetPlaying(_index, true);
        return this;
    }

    /// <summary>Sends the tween to a time (seconds, loops included); it then plays or stays paused.</summary>
    public TweenHandle Goto(float time, bool andPlay = false)
    {
        if (Live) _system!.Goto(_index, time, andPlay);
        return this;
    }

    /// <summary>Jumps to the end and completes (a tween looping for ever ends its current loop).</summary>
    public void Complete()
    {
        if (Live) _system!.Complete(_index);
    }

    /// <summary>Back to the start values and playing again, delay included.</summary>
    public TweenHandle Restart()
    {
        if (Live) _system!.Restart(_index);
        return this;
    }

    // ----- queries -----

    public bool IsActive => Live;
    public bool IsPlaying => Live && (_system!.Hot(_index).Flags & TweenFlags.Playing) != 0;
    public bool IsComplete => Live && (_system!.Hot(_index).Flags & TweenFlags.Complete) != 0;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Live ? _system!.Hot(_index).Duration : 0f;

    /// <summary>Seconds played since the start (loops included, delay not).</summary>
    public float Elapsed => Live ? _system!.ElapsedOf(_index) : 0f;

    public bool Equals(TweenHandle other) => ReferenceEquals(_system, other._system) && _index == other._index && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_index, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
