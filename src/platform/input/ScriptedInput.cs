namespace Platform;

/// <summary>
/// Input from a script, for tests and headless runs. Times are real seconds since the source was attached,
/// counted at the end of each frame (an action at 1.0 is seen by the frame that reaches 1.0); frames count
/// from 0 (the first frame the source is polled). Pointer actions run in the order they were added, and
/// the button changes at most once a frame, so a tap always shows a press frame and then a release frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private const double Epsilon = 1e-6;

    private enum ActionKind { Press, Release, Move }

    private struct PointerAction
    {
        public ActionKind Kind;
        public double Time;
        public int Frame; // -1 when timed
        public Vec2 Position;
        public double Duration;
    }

    private struct KeyHold
    {
        public Key Key;
        public double From, Until;
        public int FromFrame, UntilFrame; // -1 when timed
    }

    private readonly Queue<PointerAction> _pointer = new();
    private readonly List<KeyHold> _holds = new();
    private ulong _manualKeys;
    private readonly Finger[] _fingers = new Finger[InputFrame.MaxExtraFingers];
    private bool _down;
    private Vec2 _position;
    private bool _moving;
    private Vec2 _moveFrom, _moveTo;
    private double _moveStart, _moveDuration;

    /// <summary>Real seconds covered by the frames polled so far.</summary>
    public double Time { get; private set; }

    /// <summary>Frames polled so far.</summary>
    public int Frame { get; private set; }

    public bool PointerDown => _down;
    public Vec2 PointerPosition => _position;

    /// <summary>True while scripted pointer actions are still to come.</summary>
    public bool HasPendingActions => _pointer.Count > 0 || _moving;

    /// <summary>Makes a new scripted source the engine's input.</summary>
    public static ScriptedInput Attach(Engine engine)
    {
        var s = new ScriptedInput();
        engine.GetSystem<InputSystem>().Source = s;
        return s;
    }

    // ----- timed script -----

    public ScriptedInput Press(Vec2 at, double time) => Add(ActionKind.Press, time, -1, at, 0);
    public ScriptedInput Release(double time) => Add(ActionKind.Release, time, -1, default, 0);

    /// <summary>Moves the pointer (held or not) to a point, linearly over a duration starting at a time.</summary>
    public ScriptedInput MoveTo(Vec2 to, double time, double duration = 0) => Add(ActionKind.Move, time, -1, to, duration);

    /// <summary>Press at a point, release on the next frame.</summary>
    public ScriptedInput Tap(Vec2 at, double time) => Press(at, time).Release(time);

    /// <summary>Press at one point, move to another over a duration, release there.</summary>
    public ScriptedInput Drag(Vec2 from, Vec2 to, double time, double duration) =>
        Press(from, time).MoveTo(to, time, duration).Release(time + duration);

    /// <summary>Holds a key from one time until another (released at that time).</summary>
    public ScriptedInput HoldKey(Key key, double from, double until)
    {
        _holds.Add(new KeyHold { Key = key, From = from, Until = until, FromFrame = -1, UntilFrame = -1 });
        return this;
    }

    // ----- frame script -----

    public ScriptedInput PressAtFrame(Vec2 at, int frame) => Add(ActionKind.Press, 0, frame, at, 0);
    public ScriptedInput ReleaseAtFrame(int frame) => Add(ActionKind.Release, 0, frame, default, 0);
    public ScriptedInput MoveAtFrame(Vec2 to, int frame) => Add(ActionKind.Move, 0, frame, to, 0);
    public ScriptedInput TapAtFrame(Vec2 at, int frame) => PressAtFrame(at, frame).ReleaseAtFrame(frame + 1);

    /// <summary>Holds a key on frames from <paramref name="fromFrame"/> up to, not including, <paramref name="untilFrame"/>.</summary>
    public ScriptedInput HoldKeyFrames(Key key, int fromFrame, int untilFrame)
    {
        _holds.Add(new KeyHold { Key = key, FromFrame = fromFrame, UntilFrame = untilFrame });
        return this;
    }

    // ----- direct control, seen from the next frame -----

    public void SetPointer(Vec2 at, bool down)
    {
        _position = at;
        _down = down;
        _moving = false;
    }

    /// <summary>Puts a further finger (id 1 and up; the pointer is finger 0) down at a point, moves it, or lifts it.</summary>
    public void SetFinger(int finger, Vec2 at, bool down)
    {
        if (finger < 1 || finger > InputFrame.MaxExtraFingers)
            throw new ArgumentOutOfRangeException(nameof(finger), $"Finger {finger} does not exist: fingers 1 to {InputFrame.MaxExtraFingers} go with the pointer (finger 0).");
        _fingers[finger - 1] = new Finger { Down = down, Position = at };
    }

    public void SetKey(Key key, bool down)
    {
        if (down) _manualKeys |= InputFrame.Bit(key);
        else _manualKeys &= ~InputFrame.Bit(key);
    }

    private ScriptedInput Add(ActionKind kind, double time, int frame, Vec2 at, double duration)
    {
        _pointer.Enqueue(new PointerAction { Kind = kind, Time = time, Frame = frame, Position = at, Duration = duration });
        return this;
    }

    public void Poll(InputFrame frame, float realDt)
    {
        int f = Frame;
        double t = Time + realDt;
        bool changedButton = false, pressedNow = false;
        bool warp = false;

        while (_pointer.Count > 0)
        {
            var a = _pointer.Peek();
            if (!Due(a.Time, a.Frame, t, f)) break;
            if (a.Kind != ActionKind.Move && changedButton) break; // one button change a frame
            _pointer.Dequeue();
            switch (a.Kind)
            {
                case ActionKind.Press:
                    if (a.Position != _position) warp = true;
                    _position = a.Position;
                    _moving = false;
                    _down = changedButton = pressedNow = true;
                    break;
                case ActionKind.Release:
                    if (_moving) { _position = _moveTo; _moving = false; }
                    _down = false;
                    changedButton = true;
                    break;
                case ActionKind.Move:
                    if (a.Duration <= 0) { _position = a.Position; _moving = false; break; }
                    _moving = true;
                    _moveFrom = _position;
                    _moveTo = a.Position;
                    _moveStart = a.Frame >= 0 ? t : a.Time;
                    _moveDuration = a.Duration;
                    break;
            }
        }

        // A move that starts on a press frame begins on the next frame, so the press is seen where it was made.
        if (_moving && !pressedNow)
        {
            double k = Math.Clamp((t - _moveStart) / _moveDuration, 0.0, 1.0);
            _position = Vec2.Lerp(_moveFrom, _moveTo, (float)k);
            if (k >= 1.0) _moving = false;
        }

        ulong keys = _manualKeys;
        foreach (var h in _holds)
            if (Due(h.From, h.FromFrame, t, f) && !Due(h.Until, h.UntilFrame, t, f)) keys |= InputFrame.Bit(h.Key);

        frame.PointerDown = _down;
        frame.PointerPosition = _position;
        frame.PointerWarped = warp;
        frame.Keys = keys;
        Array.Copy(_fingers, frame.ExtraFingers, InputFrame.MaxExtraFingers);
        Time = t;
        Frame = f + 1;
    }

    private static bool Due(double time, int frame, double now, int frameIndex) =>
        frame >= 0 ? frameIndex >= frame : now + Epsilon >= time;
}
