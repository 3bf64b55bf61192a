using System.Collections;
using Platform;

/// <summary>
/// The player's side of the boss fight: presses of the pointer button are punches at the boss, the
/// finisher runs the tap-fast meter, the boss's hits play the player's reactions, and the end of the
/// finisher raises <see cref="OnTapComplete"/>, on which the boss is knocked away.
/// </summary>
[NeedsInScene(typeof(FighSceneTarigger))]
public sealed class Fighter : Component
{
    private const float PunchGateSeconds = 0.6f;
    private const float PunchDamage = 10f;
    private const float FinisherHealth = 10f;
    private const float PunchEffectSeconds = 0.5f;
    private const float FinisherPoseSeconds = 1f;
    private const float TapFastSeconds = 3.7f;
    private const float FinalBlowSeconds = 1f;
    private const float TakePunchDelay = 0.5f;
    // The waits of routines started at every punch, made once (a wait is never changed).
    private static readonly WaitForSeconds PunchEffectWait = new(PunchEffectSeconds), TakePunchWait = new(TakePunchDelay);
    private static readonly WaitForSeconds FinisherPoseWait = new(FinisherPoseSeconds), TapFastWait = new(TapFastSeconds), FinalBlowWait = new(FinalBlowSeconds);
    private static readonly Vec3 HitTilt = new(-10f, 0f, 0f);
    // A punch comes at every press, so a fast tapper (about 8 presses a second) overlaps the routines
    // a punch starts; each has runs made up front for that.
    private const float FastestPressesASecond = 8f;

    /// <summary>Runs of a routine of <paramref name="seconds"/> that fast punching overlaps.</summary>
    internal static int PunchOverlap(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds * FastestPressesASecond));

    /// <summary>The finisher is over; the boss reads the meter to decide how far it flies.</summary>
    public readonly GameEvent OnTapComplete = new();

    /// <summary>A punch was thrown (heard at once: the jab's clip starts a frame or two later).</summary>
    public readonly GameEvent OnPunch = new();

    /// <summary>A tap (a press, or Space going down) filled the tap-fast meter a step; holding Space fills it silently.</summary>
    public readonly GameEvent OnMeterTap = new();

    [LevelField] private Cameracontroller? _c;
    /// <summary>The punch effect; its animator has the trigger "Punch".</summary>
    [LevelField] private SceneObject? _donut;
    /// <summary>This same component: its every-frame work is off until the fight starts.</summary>
    [LevelField] private Fighter? _fighter;
    [LevelField] private FightManager? _manager;
    [LevelField] private FightPanel? _fightPanel;
    /// <summary>The player model's animator; its transform tilts when the player is hit.</summary>
    [LevelField] private Animator? _anim;
    public ParticleEffect? HitFX;

    /// <summary>The tap-fast meter is running.</summary>
    [NotLevelData] public bool StartTapRoutine;
    [LevelField] private float _userTapIncrement = 0.1f;
    /// <summary>Meter loss per second of real time.</summary>
    [LevelField] private float _tapDecrement = 0.5f;
    /// <summary>Game time the punch gate has waited.</summary>
    [NotLevelData] public float timer;
    /// <summary>Punches are let through (0.6 s after the fight began, for good).</summary>
    [NotLevelData] public bool canClick;
    /// <summary>Punches are over: the finisher has begun.</summary>
    [NotLevelData] public bool stopAttack;

    private Action? _untilt;
    // Routines started at every punch or hit, each made once and run again.
    private readonly WaitThenRoutine<Fighter> _punchEffect = new(static f => f.ShowPunchEffect(), PunchEffectWait, static f => f.HidePunchEffect(), PunchOverlap(PunchEffectSeconds));
    private readonly WaitThenRoutine<Fighter> _gotHit = new(null, TakePunchWait, static f => f.TakePunch());

    protected override void Start()
    {
        Need(_fighter).Enabled = false;
        FighSceneTarigger.Require().OnFightStart.Subscribe(EnableFight);
    }

    public void EnableFight() => Need(_fighter).Enabled = true;

    protected override void Update()
    {
        if (StartTapRoutine) TapMeter();
        if (!stopAttack) PunchGate();
    }

    // The meter fills by taps (or Space held) and drains on real time, so the slow motion that may
    // follow never changes how hard the player must tap.
    private void TapMeter()
    {
        var panel = Need(_fightPanel);
        var fill = Need(panel.Timer);
        if (Input.GetMouseButtonDown(0) || Input.GetKey(Key.Space))
        {
            if (panel.timerInitvalue < 1f)
            {
                panel.timerInitvalue += _userTapIncrement;
                fill.FillAmount = panel.timerInitvalue;
                ShakeCamera(1.5f, 0.2f);
                if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space)) OnMeterTap.Raise();
            }
        }
        if (panel.timerInitvalue > 0f)
        {
            panel.timerInitvalue -= _tapDecrement * Time.UnscaledDeltaTime;
            fill.FillAmount = panel.timerInitvalue;
        }
    }

    private void PunchGate()
    {
        // A dead player punches no more.
        if (Need(_manager).IsGameOver) return;
        timer += Time.DeltaTime;
        if (timer >= PunchGateSeconds)
        {
            timer = 0f;
            canClick = true;
        }
        if (Input.GetMouseButtonDown(0) && canClick) Attack();
    }

    /// <summary>One punch: 10 off the boss's bar; the ninth of a 100 bar starts the finisher.</summary>
    public void Attack()
    {
        OnPunch.Raise();
        _punchEffect.Start(this, this);
        var anim = Need(_anim);
        anim.SetTrigger(GameRandom.Range(0, 2) == 1 ? "Hit2" : "Hit1");
        var boss = Need(_manager).BossFighter;
        boss.timer = 0f;
        var panel = Need(_fightPanel);
        panel.ShowPraise(this);
        var bar = panel.EnemyBar;
        bar.Current -= PunchDamage;
        panel.BlinkEnemyBar(this);
        boss.GotHit();
        if (bar.Current == FinisherHealth) BeginFinisher(anim, panel);
        if (bar.Current <= 0f) boss.Death();
    }

    private void BeginFinisher(Animator anim, FightPanel panel)
    {
        anim.SetTrigger("Goku");
        Need(_c).ResetCamToFinal();
        // The banner moves out of the fight screen, which is hidden next, and stays up in its new place.
        var banner = Need(panel.FinishHim);
        var root = panel.Transform.Root;
        if (root.ChildCount == 0) throw new InvalidOperationException($"The fight screen's root '{root.Name}' has no child to hold the banner.");
        banner.Transform.SetParent(root.GetChild(0), false);
        panel.SceneObject.SetActive(false);
        panel.HidePunchHint(); // quick punches may end the fight before the opening hint has gone
        banner.SetActive(true);
        _finisher.Start(this);
    }

    private void ShowPunchEffect()
    {
        var donut = Need(_donut);
        donut.SetActive(true);
        var animator = donut.GetComponentInChildren<Animator>() ?? throw new InvalidOperationException($"The punch effect '{donut.Name}' has no animator.");
        animator.SetTrigger("Punch");
    }

    private void HidePunchEffect() => Need(_donut).SetActive(false);

    private readonly ResettableRoutine _finisher;

    public Fighter() => _finisher = new(() => new FinisherSteps(this));

    /// <summary>
    /// The finisher: the pose, the tap-fast meter, the final blow and its end. Written as steps (as an
    /// iterator would run them) so the fight makes its routine once.
    /// </summary>
    private sealed class FinisherSteps(Fighter f) : RoutineSteps
    {
        protected override bool Step(int step)
        {
            switch (step)
            {
                case 0:
                    f.stopAttack = true;
                    return WaitFor(FinisherPoseWait);
                case 1:
                    // A player the boss killed meanwhile has lost: the finisher stops there.
                    if (f.Need(f._manager).IsGameOver) return false;
                    var panel = f.Need(f._fightPanel);
                    f.Need(f._manager).BossFighter.Dizzy();
                    f.StartTapRoutine = true;
                    panel.EnableTapfast();
                    return WaitFor(TapFastWait);
                case 2:
                    f.StartTapRoutine = false;
                    f.Need(f._anim).SetTrigger("Attack2");
                    f.Need(f._fightPanel).DEnableTapfast();
                    return WaitFor(FinalBlowWait);
                case 3:
                    f.OnTapComplete.Raise();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The player takes the boss's punch, half a second after the boss swings.</summary>
    public void GotHit() => _gotHit.Start(this, this);

    private void TakePunch()
    {
        Need(HitFX).Play();
        var anim = Need(_anim);
        anim.SetTrigger("TakePunch");
        _untilt ??= Untilt;
        Tween.LocalRotate(anim.Transform, HitTilt, 0.2f).SetEase(EaseCurve.InSine).OnComplete(_untilt);
    }

    private void Untilt() => Tween.LocalRotate(Need(_anim).Transform, Vec3.Zero, 0.05f);

    public void DeathAnim() => Need(_anim).SetTrigger("Die");

    /// <summary>Shakes the main camera's position (none in a scene without one).</summary>
    internal static void ShakeCamera(float seconds, float strength)
    {
        if (Camera.Main is { } camera) Tween.ShakePosition(camera.Transform, seconds, strength, 10, 90f, false, true);
    }
}
