using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Runs the engine's tweens. Tweens live in pooled, versioned slots: a finished tween's slot is reused
/// and its version moves on, so an old <see cref="TweenHandle"/> to it does nothing. Each update kind has
/// its own ordered list of slots; the frame loop reads and writes only these arrays.
/// </summary>
public sealed partial class TweenSystem : EngineSystem
{
    private sealed class SlotList
    {
        public int[] Items = new int[InitialSlots];
        public int Count;
        public bool Iterating;

        public void Add(int index)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = index;
        }
    }

    // Room for a level's busiest moment (the end run tweens every carried hostage at once), so the
    // arrays do not grow in the middle of play.
    private const int InitialSlots = 256;
    private TweenHot[] _hot = new TweenHot[InitialSlots];
    private TweenCold[] _cold = new TweenCold[InitialSlots];
    private int _used;
    private int[] _free = new int[InitialSlots];
    private int _freeCount;
    private readonly SlotList[] _lists = [new(), new(), new(), new()];

    /// <summary>Runs before the other systems, so tweens on the physics step move bodies before the world step.</summary>
    public override int Order => -100;

    /// <summary>Tweens created and not yet killed.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>The tween system of the current engine.</summary>
    public static TweenSystem Current => Engine.Current.GetSystem<TweenSystem>();

    // ----- frame hooks -----

    public override void OnUpdate(float deltaTime)
    {
        RunPass(TweenUpdateKind.Normal, deltaTime, Engine.Clock.RealDeltaTime);
        // Manual tweens may go long without an update; their killed slots still go back to the pool.
        var manual = _lists[(int)TweenUpdateKind.Manual];
        if (manual.Count > 0 && !manual.Iterating) Sweep((int)TweenUpdateKind.Manual);
    }

    public override void OnLateUpdate(float deltaTime) =>
        RunPass(TweenUpdateKind.Late, deltaTime, Engine.Clock.RealDeltaTime);

    public override void OnPhysicsStep(float fixedDeltaTime) =>
        RunPass(TweenUpdateKind.Fixed, fixedDeltaTime, fixedDeltaTime);

    /// <summary>Advances the tweens set to <see cref="TweenUpdateKind.Manual"/> by the given seconds.</summary>
    public void ManualUpdate(float deltaTime) => RunPass(TweenUpdateKind.Manual, deltaTime, deltaTime);

    public override void OnSceneUnloading(Scene scene)
    {
        // A scene load ends the old scene's tweens; tweens on objects kept across loads go on.
        var hot = _hot;
        for (int i = 0; i < _used; i++)
        {
            ref var h = ref hot[i];
            if ((h.Flags & TweenFlags.Dead) != 0) continue;
            if (KeptAcrossLoads(h.Owner)) continue;
            KillSlot(i);
        }
    }

    private bool KeptAcrossLoads(EngineObject? owner)
    {
        var so = owner switch
        {
            SceneObject o => o,
            Component c => c.OwnerUnchecked,
            _ => null,
        };
        return so is not null && !so.IsDestroyed && Engine.Scenes.IsPersistent(so);
    }

    // ----- the update loop -----

    private void RunPass(TweenUpdateKind kind, float dt, float realDt)
    {
        var list = _lists[(int)kind];
        if (list.Count == 0 || list.Iterating) return;
        list.Iterating = true;
        int n = list.Count, w = 0, i = 0;
        try
        {
            while (true)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        int index = list.Items[i];
                        ref var h = ref _hot[index];
                        if ((h.Flags & TweenFlags.Dead) != 0 || h.UpdateKind != kind)
                        {
                            LeaveList(index, kind);
                            continue;
                        }
                        list.Items[w++] = index;
                        var flags = h.Flags;
                        if ((flags & TweenFlags.Playing) == 0)
                        {
                            // A paused tween whose target is gone ends too.
                            if (h.Owner is { IsDestroyed: true }) KillSlot(index);
                            continue;
                        }
                        float d = (flags & TweenFlags.RealTime) != 0 ? realDt : dt;
                        // The common case, kept inline: a started tween inside a forward loop, target alive.
                        if ((flags & (TweenFlags.Captured | TweenFlags.InDelay | TweenFlags.Backward | TweenFlags.HasOnUpdate)) == TweenFlags.Captured
                            && h.Owner is not { IsDestroyed: true })
                        {
                            float time = h.LoopTime + d;
                            if (time < h.Duration - EndTolerance(h.Duration))
                            {
                                h.LoopTime = time;
                                if (!ApplyInline(ref h, time)) Apply(index);
                                continue;
                            }
                        }
                        Advance(index, d);
                    }
                    break;
                }
                catch (Exception ex)
                {
                    // A fault in a setter or callback ends that tween only.
                    GameConsole.Exception(ex, _hot[list.Items[w - 1]].Owner, "tween");
                    KillSlot(list.Items[w - 1]);
                    i++;
                }
            }
        }
        finally
        {
            // Entries added during the pass are kept after the ones that stayed.
            int tail = list.Count - i;
            if (tail > 0 && w != i) Array.Copy(list.Items, i, list.Items, w, tail);
            list.Count = w + tail;
            list.Iterating = false;
        }
    }

    /// <summary>Number and whole-position tweens written without the general path; false for the rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ApplyInline(ref TweenHot h, float time)
    {
        switch (h.Kind)
        {
            case TweenKind.FloatOf:
            {
                float e = Easing.Evaluate(h.Ease, time, h.Duration, h.Overshoot, h.Period);
                Unsafe.As<Action<object, float>>(h.Setter!)(h.Target!, h.Start.X + h.Change.X * e);
                return true;
            }
            case TweenKind.Float:
            {
                float e = Easing.Evaluate(h.Ease, time, h.Duration, h.Overshoot, h.Period);
                Unsafe.As<Action<float>>(h.Setter!)(h.Start.X + h.Change.X * e);
                return true;
            }
            case TweenKind.Position when (h.Mask & 0b0111) == 0b0111 && (h.Flags & TweenFlags.Snapping) == 0:
            {
                float e = Easing.Evaluate(h.Ease, time, h.Duration, h.Overshoot, h.Period);
                var v = h.Start + h.Change * e;
                Unsafe.As<Transform>(h.Target!).Position = new Vec3(v.X, v.Y, v.Z);
                return true;
            }
            case TweenKind.LocalPosition when (h.Mask & 0b0111) == 0b0111 && (h.Flags & TweenFlags.Snapping) == 0:
            {
                float e = Easing.Evaluate(h.Ease, time, h.Duration, h.Overshoot, h.Period);
                var v = h.Start + h.Change * e;
                Unsafe.As<Transform>(h.Target!).LocalPosition = new Vec3(v.X, v.Y, v.Z);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Drops dead entries from a list that is not running this frame.</summary>
    private void Sweep(int kind)
    {
        var list = _lists[kind];
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            int index = list.Items[i];
            ref var h = ref _hot[index];
            if ((h.Flags & TweenFlags.Dead) != 0 || (int)h.UpdateKind != kind) LeaveList(index, (TweenUpdateKind)kind);
            else list.Items[w++] = index;
        }
        list.Count = w;
    }

    private void LeaveList(int index, TweenUpdateKind kind)
    {
        ref var h = ref _hot[index];
        h.Lists &= (byte)~(1 << (int)kind);
        if (h.Lists == 0 && (h.Flags & TweenFlags.Dead) != 0) Release(index);
    }

    /// <summary>One step of one tween: delay, start, time, loops, value, callbacks.</summary>
    private void Advance(int index, float dt)
    {
        ref var h = ref _hot[index];
        if (h.Owner is { IsDestroyed: true })
        {
            KillSlot(index);
            return;
        }
        if ((h.Flags & TweenFlags.InDelay) != 0)
        {
            ref var c = ref _cold[index];
            c.DelayElapsed += dt;
            if (c.DelayElapsed < c.Delay) return;
            dt = c.DelayElapsed - c.Delay;
            h.Flags &= ~TweenFlags.InDelay;
            if ((h.Flags & TweenFlags.Captured) == 0)
            {
                Capture(index);
                h = ref _hot[index];
                if ((h.Flags & TweenFlags.Dead) != 0) return;
            }
        }
        else if ((h.Flags & TweenFlags.Captured) == 0)
        {
            Capture(index);
            h = ref _hot[index];
            if ((h.Flags & TweenFlags.Dead) != 0) return;
        }

        h.LoopTime += dt;
        if (h.LoopTime >= h.Duration - EndTolerance(h.Duration))
        {
            EndOfLoop(index);
            return;
        }
        Apply(index);
        h = ref _hot[index];
        if ((h.Flags & TweenFlags.HasOnUpdate) != 0) RaiseUpdate(index);
    }

    /// <summary>The loop time has reached the duration: start the next loop(s) or finish.</summary>
    private void EndOfLoop(int index)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        int version = c.Version;
        bool finished = false;
        while (h.LoopTime >= h.Duration - EndTolerance(h.Duration))
        {
            finished = c.Loops >= 0 ? c.CompletedLoops + 1 >= c.Loops : h.Duration <= 0f;
            if (finished)
            {
                h.LoopTime = h.Duration;
                break;
            }
            h.LoopTime = MathF.Max(0f, h.LoopTime - h.Duration);
            EnterLoop(index, c.CompletedLoops + 1);
        }
        Apply(index);
        if (!IsVersion(index, version)) return;
        if ((_hot[index].Flags & TweenFlags.HasOnUpdate) != 0) RaiseUpdate(index);
        if (finished && IsVersion(index, version)) Finish(index);
    }

    /// <summary>Frame times summed in floats fall a hair short; a tween that ends at 1 s ends on the frame that reaches 1 s.</summary>
    private static float EndTolerance(float duration) => 1e-5f * (1f + duration);

    private bool IsVersion(int index, int version) =>
        (_hot[index].Flags & TweenFlags.Dead) == 0 && _cold[index].Version == version;

    /// <summary>Makes loop number <paramref name="loop"/> (from 0) the current one.</summary>
    private void EnterLoop(int index, int loop)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        if (c.LoopKind == LoopKind.Incremental && h.Kind != TweenKind.LocalRotationTo)
            h.Start += h.Change * (loop - c.CompletedLoops);
        c.CompletedLoops = loop;
        if (c.LoopKind == LoopKind.Yoyo && (loop & 1) == 1) h.Flags |= TweenFlags.Backward;
        else h.Flags &= ~TweenFlags.Backward;
    }

    /// <summary>The tween has reached its end: completion callbacks, then the kill unless kept.</summary>
    private void Finish(int index)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        h.Flags = (h.Flags | TweenFlags.Complete) & ~TweenFlags.Playing;
        int version = c.Version;
        var onComplete = c.OnComplete;
        var onCompleteOf = c.OnCompleteOf;
        var onCompleteTarget = c.OnCompleteTarget;
        var owner = h.Owner;
        if (onComplete is not null) Invoke(onComplete, "tween completion callback", owner);
        if (onCompleteOf is not null && IsVersion(index, version)) InvokeOf(onCompleteOf, onCompleteTarget!, owner);
        if (IsVersion(index, version) && (_hot[index].Flags & (TweenFlags.AutoKill | TweenFlags.Complete)) == (TweenFlags.AutoKill | TweenFlags.Complete))
            KillSlot(index);
    }

    private void RaiseUpdate(int index)
    {
        var cb = _cold[index].OnUpdate;
        if (cb is not null) Invoke(cb, "tween update callback", _hot[index].Owner);
    }

    // A fault names the component whose method the callback is, or else the tween's owner.
    private static void Invoke(Action a, string what, EngineObject? owner)
    {
        try { a(); }
        catch (Exception ex) { GameConsole.Exception(ex, a.Target as Component ?? (object?)owner, what); }
    }

    private static void InvokeOf(Action<object> a, object target, EngineObject? owner)
    {
        try { a(target); }
        catch (Exception ex) { GameConsole.Exception(ex, a.Target as Component ?? (object?)owner, "tween completion callback"); }
    }

    // ----- slots -----

    /// <summary>Takes a free slot and fills in the library's defaults; the caller sets what it drives.</summary>
    internal int Allocate(TweenKind kind, object? target, EngineObject? owner, float duration, Vector4 given)
    {
        int index;
        if (_freeCount > 0) index = _free[--_freeCount];
        else
        {
            if (_used == _hot.Length)
            {
                Array.Resize(ref _hot, _hot.Length * 2);
                Array.Resize(ref _cold, _cold.Length * 2);
            }
            index = _used++;
        }
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        int version = c.Version + 1;
        h = default;
        c = default; // a killed slot has given its shake path back
        c.Version = version == 0 ? 1 : version;
        h.Kind = kind;
        h.Target = target;
        h.Owner = owner;
        h.Duration = duration > 0f ? duration : 0f;
        h.Ease = EaseCurve.OutQuad;
        h.Overshoot = Easing.DefaultOvershoot;
        h.Flags = TweenFlags.Playing | TweenFlags.AutoKill;
        h.Mask = 0b1111;
        c.Loops = 1;
        c.Given = given;
        h.UpdateKind = TweenUpdateKind.Normal;
        h.Lists = 1 << (int)TweenUpdateKind.Normal;
        _lists[(int)TweenUpdateKind.Normal].Add(index);
        ActiveCount++;
        return index;
    }

    internal TweenHandle HandleOf(int index) => new(this, index, _cold[index].Version);

    internal ref TweenHot Hot(int index) => ref _hot[index];
    internal ref TweenCold Cold(int index) => ref _cold[index];

    /// <summary>Ends a tween at once, without callbacks. Its slot is reused once no update list holds it.</summary>
    internal void KillSlot(int index)
    {
        ref var h = ref _hot[index];
        if ((h.Flags & TweenFlags.Dead) != 0) return;
        h.Flags = TweenFlags.Dead;
        h.Target = null;
        h.Owner = null;
        h.Setter = null;
        ref var c = ref _cold[index];
        c.Version++;
        if (c.Version == 0) c.Version = 1;
        c.Getter = null;
        c.OnComplete = null;
        c.OnUpdate = null;
        c.OnCompleteOf = null;
        c.OnCompleteTarget = null;
        c.Property = null;
        ReturnShakePath(ref c);
        ActiveCount--;
        if (h.Lists == 0) Release(index);
    }

    private void Release(int index)
    {
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
    }

    internal bool IsLive(int index, int version) =>
        (uint)index < (uint)_used && _cold[index].Version == version && (_hot[index].Flags & TweenFlags.Dead) == 0;

    // ----- control (through handles and the Tween facade) -----

    internal void SetUpdateKind(int index, TweenUpdateKind kind, bool realTime)
    {
        ref var h = ref _hot[index];
        if (realTime) h.Flags |= TweenFlags.RealTime;
        else h.Flags &= ~TweenFlags.RealTime;
        if (h.UpdateKind == kind) return;
        h.UpdateKind = kind;
        byte bit = (byte)(1 << (int)kind);
        if ((h.Lists & bit) == 0)
        {
            h.Lists |= bit;
            _lists[(int)kind].Add(index);
        }
    }

    internal void SetDelay(int index, float delay)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        c.Delay = delay > 0f ? delay : 0f;
        if (c.Delay > 0f && (h.Flags & TweenFlags.Captured) == 0 && c.DelayElapsed < c.Delay) h.Flags |= TweenFlags.InDelay;
        else h.Flags &= ~TweenFlags.InDelay;
    }

    /// <summary>Starts the tween now if it has not started: reads its start values, skipping any delay left.</summary>
    private bool EnsureCaptured(int index)
    {
        ref var h = ref _hot[index];
        h.Flags &= ~TweenFlags.InDelay;
        if ((h.Flags & TweenFlags.Captured) != 0) return true;
        int version = _cold[index].Version;
        Capture(index);
        return IsVersion(index, version);
    }

    internal void Complete(int index)
    {
        ref var h = ref _hot[index];
        if ((h.Flags & TweenFlags.Complete) != 0) return;
        if (!EnsureCaptured(index)) return;
        ref var c = ref _cold[index];
        // A tween looping for ever completes at the end of its current loop.
        int lastLoop = c.Loops >= 0 ? c.Loops - 1 : c.CompletedLoops;
        EnterLoop(index, lastLoop);
        _hot[index].LoopTime = _hot[index].Duration;
        int version = c.Version;
        Apply(index);
        if (IsVersion(index, version)) Finish(index);
    }

    internal void Kill(int index, bool complete)
    {
        if (complete)
        {
            int version = _cold[index].Version;
            Complete(index);
            if (!IsVersion(index, version)) return;
        }
        KillSlot(index);
    }

    internal void Goto(int index, float time, bool andPlay)
    {
        if (!EnsureCaptured(index)) return;
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        if (time < 0f) time = 0f;
        float total = c.Loops < 0 ? float.PositiveInfinity : h.Duration * c.Loops;
        if (time >= total)
        {
            h.Flags &= ~TweenFlags.Complete;
            Complete(index);
            return;
        }
        int loop = h.Duration > 0f ? (int)(time / h.Duration) : 0;
        EnterLoop(index, loop);
        h.LoopTime = time - loop * h.Duration;
        h.Flags &= ~TweenFlags.Complete;
        if (andPlay) h.Flags |= TweenFlags.Playing;
        else h.Flags &= ~TweenFlags.Playing;
        Apply(index);
    }

    internal void Restart(int index)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        h.Flags = (h.Flags | TweenFlags.Playing) & ~TweenFlags.Complete;
        c.DelayElapsed = 0f;
        if (c.Delay > 0f) h.Flags |= TweenFlags.InDelay;
        if ((h.Flags & TweenFlags.Captured) == 0) return;
        EnterLoop(index, 0);
        h.LoopTime = 0f;
        Apply(index);
    }

    internal void SetPlaying(int index, bool playing)
    {
        ref var h = ref _hot[index];
        if (playing && (h.Flags & TweenFlags.Complete) == 0) h.Flags |= TweenFlags.Playing;
        else if (!playing) h.Flags &= ~TweenFlags.Playing;
    }

    internal float ElapsedOf(int index)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        return h.Duration * c.CompletedLoops + h.LoopTime;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _used; i++)
        {
            if ((_hot[i].Flags & TweenFlags.Dead) != 0) continue;
            Kill(i, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween of a target (a transform, its object, a label, an image, a material or a number tween's target).</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        int killed = 0;
        for (int i = 0; i < _used; i++)
        {
            ref var h = ref _hot[i];
            if ((h.Flags & TweenFlags.Dead) != 0) continue;
            if (!ReferenceEquals(h.Target, target) && !ReferenceEquals(h.Owner, target)) continue;
            Kill(i, complete);
            killed++;
        }
        return killed;
    }
}
