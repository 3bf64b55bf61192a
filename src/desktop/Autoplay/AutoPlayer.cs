using Platform;

namespace Desktop.Autoplay;

/// <summary>
/// The built-in player: an input source that plays the game as a person would. It looks at the screen
/// (<see cref="ScreenView"/>, <see cref="VisibleControls"/>) and answers with the finger and the keys only:
/// it taps a control once it has been showing for a moment (the ones that start over only when nothing
/// else is offered), and drags sideways to hold the web strand under falling hostages and out of the way
/// of hazards (<see cref="SteeringPlanner"/>), holding A or D the same way for levels steered by keys.
/// On the sling it drags until the drawn arc meets the venom creature and lets go (<see cref="ArcAimer"/>).
/// In a boss fight (<see cref="FightSight"/>) it punches by tapping steadily, and taps fast while the
/// tap-fast meter shows.
/// It has no randomness: with the same seed the game, and so every decision, repeats exactly.
/// </summary>
internal sealed class AutoPlayer : IInputSource
{
    /// <summary>Real seconds a control shows before the player taps it.</summary>
    public const double ReactionSeconds = 0.6;
    /// <summary>Real seconds a start-over control shows, with nothing else offered, before it is tapped.</summary>
    public const double StartOverSeconds = 6.0;
    private const double TapCooldownSeconds = 0.4;
    private const double IdleReleaseSeconds = 1.0;
    /// <summary>Real seconds between punches, and between taps on the tap-fast meter (a quick finger).</summary>
    private const double PunchSeconds = 0.25, FastTapSeconds = 0.1;
    private const float DragGain = 0.5f, MaxDragPerFrame = 40f, DeadZone = 4f, KeyDeadZone = 14f;

    private readonly Engine _engine;
    private readonly ScreenView _view = new();
    private readonly VisibleControls _controls = new();
    private readonly SteeringPlanner _planner = new();
    private readonly FightSight _fight = new();
    private readonly ArcAimer _aimer = new();
    private readonly Dictionary<int, double> _firstSeen = new();
    private readonly List<int> _gone = new();

    private double _time, _lastDt, _nextTapAt, _nextPunchAt, _idleSince;
    private bool _down, _tapRelease, _rePress;
    private Vec2 _finger;
    private Key? _heldKey;

    public AutoPlayer(Engine engine) => _engine = engine;

    /// <summary>False: the player only taps controls and never steers (a run that shows what happens to an idle hero).</summary>
    public bool Steers { get; init; } = true;

    /// <summary>False: in a boss fight the player stands there and never taps (a run that shows the boss winning).</summary>
    public bool Fights { get; init; } = true;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Makes a new automatic player the engine's input.</summary>
    public static AutoPlayer Attach(Engine engine)
    {
        var player = new AutoPlayer(engine);
        engine.GetSystem<InputSystem>().Source = player;
        return player;
    }

    public void Poll(InputFrame frame, float realDt)
    {
        _view.Look(_engine, _lastDt);
        _controls.Look(_engine);
        _fight.Look(_engine);
        frame.PointerWarped = false;
        frame.Keys = 0;

        if (_tapRelease) Release();
        else if (PickControl(out var at))
        {
            // A steering finger comes up before the tap.
            if (_down) Release();
            else Tap(at, frame);
        }
        else if (_fight.Fighting || _fight.TapFast)
        {
            // Nothing to steer in a fight: every touch there is a punch.
            if (Fights) Punch(frame);
            else if (_down) Release();
        }
        else if (Steers && Aim(frame)) { }
        else if (Steers) Steer(frame);

        frame.PointerDown = _down;
        frame.PointerPosition = _finger;
        _time += realDt;
        _lastDt = realDt;
    }

    // ----- controls -----

    private bool PickControl(out Vec2 at)
    {
        at = default;
        var controls = _controls.Controls;
        ForgetGoneControls(controls);
        if (_time < _nextTapAt) return false;
        int pick = -1;
        for (int i = 0; i < controls.Count; i++)
        {
            double shown = _time - _firstSeen[controls[i].Id];
            bool ready = shown >= (controls[i].StartsOver ? StartOverSeconds : ReactionSeconds);
            if (!ready) continue;
            if (pick < 0 || (controls[pick].StartsOver && !controls[i].StartsOver)) pick = i;
        }
        if (pick < 0) return false;
        // A start-over control waits while anything else is on offer, even if not yet tapped.
        if (controls[pick].StartsOver)
            for (int i = 0; i < controls.Count; i++)
                if (!controls[i].StartsOver) return false;
        at = controls[pick].Center;
        return true;
    }

    private void ForgetGoneControls(IReadOnlyList<VisibleControl> controls)
    {
        _gone.Clear();
        foreach (var id in _firstSeen.Keys)
        {
            bool still = false;
            for (int i = 0; i < controls.Count; i++) if (controls[i].Id == id) still = true;
            if (!still) _gone.Add(id);
        }
        foreach (var id in _gone) _firstSeen.Remove(id);
        for (int i = 0; i < controls.Count; i++) _firstSeen.TryAdd(controls[i].Id, _time);
    }

    private void Tap(Vec2 at, InputFrame frame)
    {
        _finger = at;
        _down = true;
        frame.PointerWarped = true;
        _tapRelease = true;
        _nextTapAt = _time + TapCooldownSeconds;
        Taps++;
    }

    private void Release()
    {
        _down = false;
        _tapRelease = false;
    }

    // ----- the boss fight -----

    /// <summary>A tap in the open middle of the screen, steady while punching, fast on the meter.</summary>
    private void Punch(InputFrame frame)
    {
        if (_down) { Release(); return; }
        if (_time < _nextPunchAt) return;
        var at = new Vec2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        if (VisibleControls.IsOnControl(_engine, at)) return;
        Tap(at, frame);
        _nextTapAt = _time; // a punch holds no control back
        _nextPunchAt = _time + (_fight.TapFast ? FastTapSeconds : PunchSeconds);
    }

    // ----- the sling -----

    /// <summary>Aims and fires the sling while its arc is drawn; false when there is nothing to aim at.</summary>
    private bool Aim(InputFrame frame)
    {
        switch (_aimer.Plan(_view, _down, _finger))
        {
            case AimMove.None:
                return false;
            case AimMove.Lift:
            case AimMove.Release:
                Release();
                break;
            case AimMove.Press:
                _finger = _aimer.Step;
                _down = true;
                frame.PointerWarped = true;
                break;
            case AimMove.Drag:
                _finger = _aimer.Step;
                break;
        }
        _rePress = false;
        _idleSince = _time;
        return true;
    }

    // ----- steering -----

    private void Steer(InputFrame frame)
    {
        var plan = _planner.Plan(_view);
        SteerKeys(plan, frame);
        if (!plan.Active || MathF.Abs(plan.Error) < DeadZone)
        {
            if (_down && _time - _idleSince > IdleReleaseSeconds) Release();
            return;
        }
        _idleSince = _time;
        float w = Screen.Width;
        if (!_down || _rePress)
        {
            if (_down) { Release(); return; }
            _rePress = false;
            // Press where the drag has room to go: left of centre to drag right, and the other way.
            var start = new Vec2(w * (plan.Error > 0 ? 0.3f : 0.7f), Screen.Height * 0.2f);
            if (VisibleControls.IsOnControl(_engine, start)) start = new Vec2(start.X, Screen.Height * 0.45f);
            if (VisibleControls.IsOnControl(_engine, start)) return;
            _finger = start;
            _down = true;
            frame.PointerWarped = true;
            return;
        }
        float dx = Math.Clamp(plan.Error * DragGain, -MaxDragPerFrame, MaxDragPerFrame);
        float x = _finger.X + dx;
        if (x < 0.04f * w || x > 0.96f * w)
        {
            // Out of room: lift the finger and put it down again with room to spare.
            _rePress = true;
            Release();
            return;
        }
        _finger = new Vec2(x, _finger.Y);
    }

    /// <summary>The keys' share of the steering: hold toward the target, tap the other way once to stop.</summary>
    private void SteerKeys(SteeringPlan plan, InputFrame frame)
    {
        Key? want = !plan.Active ? null : plan.Error > KeyDeadZone ? Key.D : plan.Error < -KeyDeadZone ? Key.A : null;
        if (want is { } k) frame.SetKey(k, true);
        else if (_heldKey is { } held) frame.SetKey(held == Key.D ? Key.A : Key.D, true); // one frame the other way snaps the axis to rest
        _heldKey = want;
    }
}
