namespace Platform;

/// <summary>
/// Reads the frame's input from its <see cref="Source"/> before anything else runs, and derives what game
/// code asks for: the pointer button's edges, the touches with their phases (the pointer is the first
/// finger, further fingers follow in finger order), the axes and keys. Without a source there is no input
/// (pointer up, no fingers, no keys).
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Pointer movement in pixels times this gives the "Mouse X" and "Mouse Y" axes.</summary>
    public const float PointerAxisScale = 0.1f;

    /// <summary>Rate, in units a second, at which the smoothed keyboard axes move toward their raw value.</summary>
    public const float AxisSensitivity = 3f;

    private readonly InputFrame _current = new();
    private readonly InputFrame _previous = new();
    private readonly Touch[] _touches = new Touch[1 + InputFrame.MaxExtraFingers];
    private int _touchCount;
    private Vec2 _pointerDelta;
    private float _horizontal, _vertical;

    public override int Order => -10_000;

    public IInputSource? Source { get; set; }

    /// <summary>When set, every frame's input is appended to it (see <see cref="InputRecording"/>).</summary>
    public InputRecording? Recorder { get; set; }

    /// <summary>This frame's raw input, as the source reported it.</summary>
    public InputFrame Current => _current;

    public override void OnFrameBegin(float realDeltaTime)
    {
        _previous.CopyFrom(_current);
        _current.PointerWarped = false;
        _current.PointerTapped = false;
        if (Source is { } source) source.Poll(_current, realDeltaTime);
        else
        {
            _current.PointerDown = false;
            _current.Keys = 0;
            _current.ClearExtraFingers();
        }
        Recorder?.Capture(_current, Engine.Clock.FrameRealDelta);
        // A click that began and ended between two frames is one tap: held this frame, released the next.
        if (_current.PointerTapped && !_current.PointerDown && !_previous.PointerDown) _current.PointerDown = true;
        Derive(realDeltaTime);
    }

    private void Derive(float dt)
    {
        _pointerDelta = _current.PointerWarped ? Vec2.Zero : _current.PointerPosition - _previous.PointerPosition;

        _touchCount = 0;
        bool down = _current.PointerDown, wasDown = _previous.PointerDown;
        if (down || wasDown)
        {
            ref var t = ref _touches[_touchCount++];
            t.FingerId = 0;
            t.TapCount = 1;
            t.Position = _current.PointerPosition;
            if (down && !wasDown)
            {
                t.Phase = TouchPhase.Began;
                t.DeltaPosition = Vec2.Zero;
            }
            else
            {
                t.DeltaPosition = _pointerDelta;
                t.Phase = !down ? TouchPhase.Ended : _pointerDelta != Vec2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            }
        }
        for (int i = 0; i < InputFrame.MaxExtraFingers; i++)
        {
            var now = _current.ExtraFingers[i];
            var before = _previous.ExtraFingers[i];
            if (!now.Down && !before.Down) continue;
            ref var t = ref _touches[_touchCount++];
            t.FingerId = i + 1;
            t.TapCount = 1;
            if (!before.Down)
            {
                t.Phase = TouchPhase.Began;
                t.Position = now.Position;
                t.DeltaPosition = Vec2.Zero;
            }
            else if (!now.Down)
            {
                // A lifted finger ends where it was last seen.
                t.Phase = TouchPhase.Ended;
                t.Position = before.Position;
                t.DeltaPosition = Vec2.Zero;
            }
            else
            {
                t.Position = now.Position;
                t.DeltaPosition = now.Position - before.Position;
                t.Phase = t.DeltaPosition != Vec2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            }
        }

        _horizontal = Smooth(_horizontal, RawHorizontal, dt);
        _vertical = Smooth(_vertical, RawVertical, dt);
    }

    /// <summary>Moves toward the raw value at the axis sensitivity, jumping to 0 first when the direction reverses.</summary>
    private static float Smooth(float value, float raw, float dt)
    {
        if ((raw > 0f && value < 0f) || (raw < 0f && value > 0f)) value = 0f;
        float step = AxisSensitivity * dt;
        if (MathF.Abs(raw - value) <= step) return raw;
        return value + MathF.Sign(raw - value) * step;
    }

    private float RawHorizontal =>
        (KeyHeld(Key.D) || KeyHeld(Key.Right) ? 1f : 0f) - (KeyHeld(Key.A) || KeyHeld(Key.Left) ? 1f : 0f);

    private float RawVertical =>
        (KeyHeld(Key.W) || KeyHeld(Key.Up) ? 1f : 0f) - (KeyHeld(Key.S) || KeyHeld(Key.Down) ? 1f : 0f);

    private bool KeyHeld(Key key) => _current.IsKeyDown(key);

    // ----- what game code reads -----

    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= _touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"There is no touch {index} this frame (touch count {_touchCount}).");
        return _touches[index];
    }

    public bool GetMouseButton(int button) => button == 0 && _current.PointerDown;
    public bool GetMouseButtonDown(int button) => button == 0 && _current.PointerDown && !_previous.PointerDown;
    public bool GetMouseButtonUp(int button) => button == 0 && !_current.PointerDown && _previous.PointerDown;

    public Vec3 MousePosition => new(_current.PointerPosition.X, _current.PointerPosition.Y, 0f);

    /// <summary>Pointer movement this frame in pixels.</summary>
    public Vec2 PointerDelta => _pointerDelta;

    public bool GetKey(Key key) => _current.IsKeyDown(key);
    public bool GetKeyDown(Key key) => _current.IsKeyDown(key) && !_previous.IsKeyDown(key);
    public bool GetKeyUp(Key key) => !_current.IsKeyDown(key) && _previous.IsKeyDown(key);

    /// <summary>The smoothed value of an axis: "Horizontal", "Vertical", "Mouse X", "Mouse Y".</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        "Mouse X" => _pointerDelta.X * PointerAxisScale,
        "Mouse Y" => _pointerDelta.Y * PointerAxisScale,
        _ => throw UnknownAxis(name),
    };

    /// <summary>The unsmoothed value of an axis (-1, 0 or 1 for the keyboard axes).</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawHorizontal,
        "Vertical" => RawVertical,
        "Mouse X" => _pointerDelta.X * PointerAxisScale,
        "Mouse Y" => _pointerDelta.Y * PointerAxisScale,
        _ => throw UnknownAxis(name),
    };

    private static ArgumentException UnknownAxis(string name) =>
        new($"There is no input axis named \"{name}\" (known: \"Horizontal\", \"Vertical\", \"Mouse X\", \"Mouse Y\").", nameof(name));
}
